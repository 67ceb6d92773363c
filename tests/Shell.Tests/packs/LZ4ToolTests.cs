using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public class LZ4ToolTests
{
    public static TheoryData<int> Sizes => new() { 0, 1, 7, 100, 5 << 20 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RoundTripRestoresEveryByte(int size)
    {
        byte[] data = SampleData.Text(size);
        byte[] block = LZ4Tool.Compress(data);
        Assert.Equal(data, LZ4Tool.DeCompress(block, size));
    }

    [Fact]
    public void IncompressibleDataRoundTrips()
    {
        byte[] data = SampleData.Noise(300_000);
        Assert.Equal(data, LZ4Tool.DeCompress(LZ4Tool.Compress(data), data.Length));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1 << 20)]
    public void SizeOneShortFailsInsteadOfTruncating(int size)
    {
        byte[] block = LZ4Tool.Compress(SampleData.Text(size));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, size - 1));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, size - 1, new byte[size - 1]));
    }

    [Fact]
    public void SizeOneLongFails()
    {
        byte[] block = LZ4Tool.Compress(SampleData.Text(1000));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, 1001));
        // A roomy buffer must not hide the short block either.
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, 1001, new byte[4096]));
    }

    [Fact]
    public void ZeroSizeMeansEmptyNotUnknown()
    {
        byte[] block = LZ4Tool.Compress(SampleData.Text(100));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, 0));
        Assert.Empty(LZ4Tool.DeCompress(LZ4Tool.Compress([]), 0));
    }

    [Fact]
    public void LongerBufferKeepsTheBytesAfterTheDecodedSize()
    {
        byte[] data = SampleData.Text(1000, seed: 3);
        byte[] buffer = Enumerable.Repeat((byte)0xEE, 1500).ToArray();
        LZ4Tool.DeCompress(LZ4Tool.Compress(data), data.Length, buffer);
        Assert.Equal(data, buffer[..1000]);
        Assert.All(buffer[1000..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void BufferShorterThanTheSizeIsRefused()
    {
        byte[] block = LZ4Tool.Compress(SampleData.Text(100));
        Assert.Throws<ArgumentException>(() => LZ4Tool.DeCompress(block, 100, new byte[99]));
    }

    [Fact]
    public void CorruptBlockFails()
    {
        byte[] block = LZ4Tool.Compress(SampleData.Text(10_000));
        block[0] = 0xFF;
        Array.Resize(ref block, block.Length / 3);
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, 10_000));
    }

    [Fact]
    public void FileFormsRoundTrip()
    {
        using var dir = new TempFolder();
        byte[] data = SampleData.Text(400_000, seed: 5);
        string src = dir.Write("a.bin", data);
        Assert.Equal(data.Length, LZ4Tool.Compress(src, dir["a.lz4"]));
        Assert.Equal(LZ4Tool.Compress(data), File.ReadAllBytes(dir["a.lz4"]));
        LZ4Tool.DeCompress(dir["a.lz4"], dir["a.out"], data.Length);
        Assert.Equal(data, File.ReadAllBytes(dir["a.out"]));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(dir["a.lz4"], dir["b.out"]));
    }
}
