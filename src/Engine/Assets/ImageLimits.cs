using System.Buffers.Binary;
using StbImageSharp;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// What an image file's header may ask of the decoder. Decoders size their buffers from the
/// header's width and height before they read a pixel, so a few hundred bytes that declare a huge
/// image would otherwise cost gigabytes; the header is read first and checked against fixed
/// limits and against what the file's own compressed data could possibly hold.
/// </summary>
internal static class ImageLimits
{
    /// <summary>Largest image side accepted.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Deflate's best case: a 258-byte match coded in two bits. No PNG's pixel data can be more
    /// than this many times larger than its compressed data.
    /// </summary>
    public const int MaxDeflateRatio = 1032;

    // Block headers and the zlib frame cost bytes without producing any; this covers them.
    private const int DeflateSlack = 4096;

    /// <summary>
    /// Pixels one byte of a file in any other format may stand for. Run-length TGA and BMP reach
    /// about 128, a progressive JPEG's first scan codes every 8x8 block in at least a bit (512
    /// pixels a byte); a header declaring more than this over its whole file cannot be an image
    /// of the size it claims.
    /// </summary>
    public const int MaxPixelsPerByte = 4096;

    // Small images stay decodable whatever their encoding.
    private const int PixelSlack = 65536;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the image may not be decoded, or null when its header is within bounds.</summary>
    public static string? Check(byte[] data)
    {
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { return "not a readable image: " + e.Message; }
        if (info is not { } i) return "not a readable image";
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            return "image size " + i.Width + "x" + i.Height + " is outside 1.." + MaxSide;
        if (data.AsSpan().StartsWith(PngSignature)) return CheckPng(data);
        long pixels = (long)i.Width * i.Height;
        if (pixels > (long)data.Length * MaxPixelsPerByte + PixelSlack)
            return "image declares " + i.Width + "x" + i.Height + " pixels, more than its " + data.Length + " bytes can hold";
        return null;
    }

    private static string? CheckPng(byte[] b)
    {
        // Signature, then the IHDR chunk: length, type, width, height, depth, colour type.
        if (b.Length < 33) return "PNG header is cut off";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        int depth = b[24];
        int channels = b[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return "PNG colour type " + b[25] + " with depth " + depth + " is not valid";
        if (w is 0 or > MaxSide || h is 0 or > MaxSide) return "image size " + w + "x" + h + " is outside 1.." + MaxSide;

        long compressed = 0;
        for (long p = 8; p + 12 <= b.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)p));
            var type = b.AsSpan((int)p + 4, 4);
            // The decoder sizes its buffer from a chunk's length before it reads the chunk.
            if (p + 12L + length > b.Length) return "PNG chunk of " + length + " bytes runs past the end of the file";
            if (type.SequenceEqual("IDAT"u8)) compressed += length;
            if (type.SequenceEqual("IEND"u8)) break;
            p += 12L + length;
        }
        // Each row is its filter byte and its packed samples; interlacing only adds to this.
        ulong rowBytes = ((ulong)w * (ulong)channels * (ulong)depth + 7) / 8 + 1;
        ulong raw = rowBytes * h;
        ulong possible = (ulong)compressed * MaxDeflateRatio + DeflateSlack;
        if (raw > possible)
            return "PNG declares " + w + "x" + h + " pixels (" + raw + " bytes of rows), more than its " + compressed + " compressed bytes can hold";
        return null;
    }
}
