using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using K4os.Compression.LZ4;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// LZ4 as bare blocks in the standard block format: no frame, no magic, no size. The
/// decompressed size travels elsewhere, and every decoding form requires it exactly.
/// </summary>
public static class LZ4Tool
{
    // A standard encoder writes one zero token for an empty input; the managed codec writes
    // nothing and refuses the token, so both ends of the empty case are handled here.
    private static readonly byte[] EmptyBlock = [0];

    /// <summary>Writes one block of the whole file; returns the source length, which the caller keeps.</summary>
    public static int Compress(string inpath, string outpath)
    {
        byte[] source = File.ReadAllBytes(inpath);
        File.WriteAllBytes(outpath, Compress(source));
        return source.Length;
    }

    /// <summary>Decodes the whole file as one block of <paramref name="deSize"/> bytes.</summary>
    public static void DeCompress(string inpath, string outpath, int deSize = 0)
    {
        byte[] block = File.ReadAllBytes(inpath);
        File.WriteAllBytes(outpath, DeCompress(block, deSize));
    }

    public static byte[] Compress(byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        if (bs.Length == 0) return (byte[])EmptyBlock.Clone();
        // The worst-case target is only scratch: pooled and never cleared, so large inputs do
        // not pay for zeroing and first-touching a fresh array on every call.
        byte[] scratch = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(bs.Length));
        try
        {
            int n = LZ4Codec.Encode(bs, scratch);
            if (n <= 0) throw new InvalidOperationException($"LZ4 could not encode {bs.Length} bytes");
            byte[] block = GC.AllocateUninitializedArray<byte>(n);
            scratch.AsSpan(0, n).CopyTo(block);
            return block;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public static byte[] DeCompress(byte[] bs, int decompressedSize)
    {
        ArgumentNullException.ThrowIfNull(bs);
        ArgumentOutOfRangeException.ThrowIfNegative(decompressedSize);
        // Every byte is overwritten by a successful decode, and a failed one is not returned.
        byte[] result = GC.AllocateUninitializedArray<byte>(decompressedSize);
        Decode(bs, result, decompressedSize);
        return result;
    }

    /// <summary>Decodes into the start of the caller's buffer; bytes after the decoded size stay as they were.</summary>
    public static void DeCompress(byte[] bs, int decompressedSize, byte[] decompressedBuffer)
    {
        ArgumentNullException.ThrowIfNull(bs);
        ArgumentNullException.ThrowIfNull(decompressedBuffer);
        ArgumentOutOfRangeException.ThrowIfNegative(decompressedSize);
        if (decompressedBuffer.Length < decompressedSize)
            throw new ArgumentException($"buffer of {decompressedBuffer.Length} bytes cannot hold {decompressedSize}", nameof(decompressedBuffer));
        Decode(bs, decompressedBuffer, decompressedSize);
    }

    private static void Decode(byte[] block, byte[] target, int size)
    {
        if (size == 0 && (block.Length == 0 || block.AsSpan().SequenceEqual(EmptyBlock))) return;
        // The target is exactly the expected size: a block that would produce more fails inside
        // the codec, one that produces less is caught by the count.
        int n = LZ4Codec.Decode(block, target.AsSpan(0, size));
        if (n != size) ThrowSizeMismatch(n, size);
    }

    // Kept out of the decoding method so the codec's hot loop is compiled without it.
    [DoesNotReturn]
    private static void ThrowSizeMismatch(int decoded, int expected) =>
        throw new InvalidDataException(decoded < 0
            ? $"LZ4 block does not decode to {expected} bytes"
            : $"LZ4 block decodes to {decoded} bytes, expected {expected}");
}
