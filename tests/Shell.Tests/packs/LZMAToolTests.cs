using System.Buffers.Binary;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public class LZMAToolTests
{
    public static TheoryData<int> Sizes => new() { 0, 1, 7, 100, 3 << 20 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ArrayRoundTripRestoresEveryByte(int size)
    {
        byte[] data = SampleData.Text(size);
        byte[] packed = LZMATool.Compress(data);

        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(5)));
        byte[] restored = LZMATool.DeCompress(packed);
        Assert.Equal(data, restored);
    }

    [Fact]
    public void IncompressibleDataRoundTrips()
    {
        byte[] data = SampleData.Noise(200_000);
        Assert.Equal(data, LZMATool.DeCompress(LZMATool.Compress(data)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(70_000)]
    public void HeaderCarriesTheFixedPropertiesAndTheLength(int size)
    {
        byte[] packed = LZMATool.Compress(SampleData.Text(size));
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }, packed[..5]);
        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(5, 4)));
    }

    [Fact]
    public void EmptyInputIsTheHeaderAndTheRangeCoderFlush()
    {
        byte[] packed = LZMATool.Compress([]);
        Assert.Equal(9 + 5, packed.Length);
        Assert.Equal(new byte[] { 0x5D, 0, 0, 0x40, 0, 0, 0, 0, 0 }, packed[..9]);
        Assert.Empty(LZMATool.DeCompress(packed));
    }

    [Fact]
    public void HundredByteResultIsExactlyHundredBytes()
    {
        byte[] data = SampleData.Text(100, seed: 9);
        byte[] restored = LZMATool.DeCompress(LZMATool.Compress(data));
        Assert.Equal(100, restored.Length);
        Assert.Equal(data, restored);
    }

    [Fact]
    public void FileAndStreamFormsAgreeWithTheArrayForms()
    {
        using var dir = new TempFolder();
        byte[] data = SampleData.Text(300_000, seed: 4);
        string src = dir.Write("src.bin", data);

        Assert.Equal(data.Length, LZMATool.Compress(src, dir["a.lzma"]));
        Assert.Equal(LZMATool.Compress(data), File.ReadAllBytes(dir["a.lzma"]));
        Assert.Equal(File.ReadAllBytes(dir["a.lzma"]), LZMATool.Compress(src));

        var reports = new List<(long, long)>();
        var progress = new CCodeProgress((a, b) => reports.Add((a, b)));
        LZMATool.Compress(src, dir["b.lzma"], progress);
        LZMATool.DeCompress(dir["b.lzma"], dir["b.out"], progress);
        Assert.Equal(data, File.ReadAllBytes(dir["b.out"]));
        Assert.Empty(reports); // the coder's own notices are not passed on

        LZMATool.DeCompress(File.ReadAllBytes(dir["a.lzma"]), dir["c.out"]);
        Assert.Equal(data, File.ReadAllBytes(dir["c.out"]));
    }

    [Fact]
    public void StreamCoreEncodesFromTheCurrentPositionAndLeavesStreamsOpen()
    {
        byte[] data = SampleData.Text(5000);
        var input = new MemoryStream(data) { Position = 1000 };
        var output = new MemoryStream();
        LZMATool.Compress(input, output, null);
        Assert.True(output.CanWrite);

        output.Position = 0;
        var restored = new MemoryStream();
        LZMATool.DeCompress(output, restored, null);
        Assert.Equal(data[1000..], restored.ToArray());
    }

    [Fact]
    public void ProgressCallbackReceivesItsOwnersReports()
    {
        var seen = new List<(long, long)>();
        var p = new CCodeProgress((a, b) => seen.Add((a, b)));
        p.SetProgress(5, 6);
        p.SetProgressPercent(100, 40);
        Assert.Equal([(100L, 40L)], seen);
    }

    public static TheoryData<string, byte[]> BadHeaders => new()
    {
        { "negative length", Header(0x5D, 1u << 22, -1) },
        { "huge dictionary", Header(0x5D, 0xFFFF_FFFFu, 10) },
        { "dictionary over the cap", Header(0x5D, (uint)LZMATool.MaxDictionarySize + 1, 10) },
        { "properties byte out of range", Header(225, 1u << 22, 10) },
        { "length over the in-memory cap", Header(0x5D, 1u << 22, LZMATool.MaxArrayLength + 1) },
        { "shorter than the header", new byte[] { 0x5D, 0, 0, 0x40 } },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void UntrustworthyHeadersAreRefused(string why, byte[] stream)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(stream));
    }

    [Fact]
    public void StreamFormRefusesANegativeLengthBeforeWriting()
    {
        var output = new MemoryStream();
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(new MemoryStream(Header(0x5D, 1u << 22, int.MinValue)), output, null));
        Assert.Equal(0, output.Length);
    }

    private static readonly Lazy<byte[]> s_packed200k = new(() => LZMATool.Compress(SampleData.Text(200_000)));

    // Bytes kept of the 200,000-byte sample's stream: every cut near the end, where the coder's
    // missing bytes would be read as 0xFF without complaint, and a few deep inside it.
    public static TheoryData<int> Truncations()
    {
        var cuts = new TheoryData<int>();
        for (int dropped = 1; dropped <= 200; dropped++) cuts.Add(-dropped);
        foreach (int kept in new[] { LZMATool.HeaderSize, LZMATool.HeaderSize + 1, LZMATool.HeaderSize + 5, 1000, 20_000, 40_000 })
            cuts.Add(kept);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(Truncations))]
    public void TruncatedStreamFails(int cut)
    {
        byte[] packed = s_packed200k.Value;
        byte[] truncated = cut < 0 ? packed[..(packed.Length + cut)] : packed[..cut];
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(truncated));

        using var output = new MemoryStream();
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(new MemoryStream(truncated), output, null));
    }

    [Fact]
    public void TrailingBytesAfterACompleteStreamAreLeftUnread()
    {
        byte[] data = SampleData.Text(200_000);
        byte[] packed = s_packed200k.Value;
        var input = new MemoryStream([.. packed, 1, 2, 3]);
        using var output = new MemoryStream();
        LZMATool.DeCompress(input, output, null);
        Assert.Equal(data, output.ToArray());
        Assert.Equal(packed.Length, input.Position);
    }

    [Fact]
    public void LengthLargerThanTheDataFails()
    {
        byte[] packed = LZMATool.Compress(SampleData.Text(10_000));
        BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(5), 50_000);
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(packed));
    }

    [Fact]
    public void InputsOfTwoGibibytesOrMoreAreRefusedBeforeAnythingIsWritten()
    {
        var output = new MemoryStream();
        var ex = Assert.Throws<ArgumentException>(() => LZMATool.Compress(new SizedStream(1L << 31), output, null));
        Assert.Contains("2 GiB", ex.Message);
        Assert.Equal(0, output.Length);
    }

    [Fact]
    public void ConcurrentCallsDoNotDisturbEachOther()
    {
        var inputs = Enumerable.Range(0, 8).Select(i => SampleData.Text(150_000 + i * 1000, seed: 20 + i)).ToArray();
        byte[][] expectedPacked = inputs.Select(LZMATool.Compress).ToArray();
        var results = new byte[inputs.Length][];
        var packedResults = new byte[inputs.Length][];
        using var start = new Barrier(inputs.Length);
        var threads = Enumerable.Range(0, inputs.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            packedResults[i] = LZMATool.Compress(inputs[i]);
            results[i] = LZMATool.DeCompress(expectedPacked[i]);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (int i = 0; i < inputs.Length; i++)
        {
            Assert.Equal(expectedPacked[i], packedResults[i]);
            Assert.Equal(inputs[i], results[i]);
        }
    }

    private static byte[] Header(byte props, uint dictionary, int length)
    {
        var h = new byte[9 + 16];
        h[0] = props;
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(1), dictionary);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(5), length);
        return h;
    }

    /// <summary>Claims a length it does not hold; reading it fails.</summary>
    private sealed class SizedStream(long length) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get; set; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("must not be read");
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
