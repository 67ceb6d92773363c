using System.Buffers.Binary;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

/// <summary>Our layouts against the standard xz (lzma_alone) and lz4 (legacy frame) tools.</summary>
public class NativeCrossCheckTests
{
    private const uint Lz4LegacyMagic = 0x184C2102;
    private const int Lz4LegacyBlock = 8 << 20;

    public static TheoryData<int> Sizes => new() { 0, 100, 1 << 20 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void OurLzmaWithItsSizeWidenedDecodesWithXz(int size)
    {
        byte[] data = SampleData.Text(size, seed: 11);
        byte[] ours = LZMATool.Compress(data);
        // lzma_alone: the same 5 property bytes, then a 64-bit size.
        byte[] alone = new byte[ours.Length + 4];
        ours.AsSpan(0, 5).CopyTo(alone);
        BinaryPrimitives.WriteInt64LittleEndian(alone.AsSpan(5), BinaryPrimitives.ReadInt32LittleEndian(ours.AsSpan(5)));
        ours.AsSpan(9).CopyTo(alone.AsSpan(13));

        byte[] decoded = NativeTool.Check("xz", ["--format=lzma", "-d", "-c"], alone);
        Assert.Equal(data, decoded);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void XzLzmaWithItsHeaderNarrowedDecodesWithOurs(int size)
    {
        byte[] data = SampleData.Text(size, seed: 12);
        byte[] alone = NativeTool.Check("xz", ["--format=lzma", "-c"], data);
        // xz writes "size unknown" and an end marker; the narrowed header states the size instead.
        byte[] ours = new byte[alone.Length - 4];
        alone.AsSpan(0, 5).CopyTo(ours);
        BinaryPrimitives.WriteInt32LittleEndian(ours.AsSpan(5), size);
        alone.AsSpan(13).CopyTo(ours.AsSpan(9));

        Assert.Equal(data, LZMATool.DeCompress(ours));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void OurLz4BlockInALegacyFrameDecodesWithLz4(int size)
    {
        byte[] data = SampleData.Text(size, seed: 13);
        byte[] block = LZ4Tool.Compress(data);
        var frame = new byte[8 + block.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, Lz4LegacyMagic);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), block.Length);
        block.CopyTo(frame, 8);

        byte[] decoded = NativeTool.Check("lz4", ["-d", "-c"], frame);
        Assert.Equal(data, decoded);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1 << 20)]
    [InlineData(Lz4LegacyBlock + 300_000)]
    public void Lz4LegacyFrameBlocksDecodeWithOurs(int size)
    {
        byte[] data = SampleData.Text(size, seed: 14);
        byte[] frame = NativeTool.Check("lz4", ["-l", "-c"], data);
        Assert.Equal(Lz4LegacyMagic, BinaryPrimitives.ReadUInt32LittleEndian(frame));

        // Legacy blocks are independent and each holds 8 MiB except the last.
        var restored = new MemoryStream();
        int pos = 4;
        while (pos < frame.Length)
        {
            int blockLength = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(pos));
            byte[] block = frame.AsSpan(pos + 4, blockLength).ToArray();
            int expect = (int)Math.Min(Lz4LegacyBlock, size - restored.Length);
            restored.Write(LZ4Tool.DeCompress(block, expect));
            pos += 4 + blockLength;
        }
        Assert.Equal(data, restored.ToArray());
    }
}
