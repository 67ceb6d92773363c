using System.Buffers;
using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// LZMA in the layout shared by the content tools and the client: the 5 coder property bytes,
/// the uncompressed length as a signed 32-bit little-endian value, then the range-coded data
/// without an end marker.
/// </summary>
/// <remarks>
/// Every call builds its own coder, so calls from several threads never share coder state; only
/// the fixed encoder settings and their property bytes are shared, and both are read-only.
/// </remarks>
public static class LZMATool
{
    public const int propertiesSize = 5;
    public const int fileLengthSize = 4;

    /// <summary>Header bytes in front of the coded data.</summary>
    public const int HeaderSize = propertiesSize + fileLengthSize;

    /// <summary>Largest dictionary a stream may ask the decoder for (the window is allocated up front).</summary>
    public const int MaxDictionarySize = 1 << 26;

    /// <summary>Largest result the in-memory forms produce; bigger streams decode file to file.</summary>
    public const int MaxArrayLength = 1 << 30;

    private const int DictionarySize = 1 << 22;
    private const int NumFastBytes = 32;
    private const int CopyChunk = 1 << 20;

    // lc 3, lp 0, pb 2, binary-tree match finder with 4-byte hashing, no end marker.
    private static readonly LzmaEncoderProperties encoder = new(false, DictionarySize, NumFastBytes);
    private static readonly byte[] properties = EncoderProperties();

    /// <summary>The property bytes every stream written here begins with.</summary>
    public static ReadOnlySpan<byte> EncoderPropertyBytes => properties;

    // ---- core ------------------------------------------------------------------------------

    /// <summary>Writes the header and encodes the rest of <paramref name="inputFS"/>.</summary>
    public static void Compress(Stream inputFS, Stream outputFS, CCodeProgress? progress)
    {
        ArgumentNullException.ThrowIfNull(inputFS);
        ArgumentNullException.ThrowIfNull(outputFS);
        long length = inputFS.Length - inputFS.Position;
        // The length field is 32 bits wide; anything longer would be written as a wrong size.
        if (length > int.MaxValue)
            throw new ArgumentException($"LZMA input of {length} bytes is too long: the layout holds less than 2 GiB", nameof(inputFS));

        Span<byte> header = stackalloc byte[HeaderSize];
        properties.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[propertiesSize..], (int)length);
        outputFS.Write(header);

        byte[] chunk = ArrayPool<byte>.Shared.Rent((int)Math.Min(CopyChunk, Math.Max(length, 1)));
        try
        {
            // The coder's stream finishes the range coder on dispose; the caller's stream stays open.
            using (var lzma = LzmaStream.Create(encoder, false, new CountingWriteStream(outputFS)))
            {
                long done = 0;
                while (done < length)
                {
                    int n = inputFS.Read(chunk, 0, (int)Math.Min(chunk.Length, length - done));
                    if (n <= 0)
                        throw new EndOfStreamException($"LZMA input ended after {done} of {length} bytes");
                    lzma.Write(chunk, 0, n);
                    done += n;
                    progress?.SetProgress(done, -1);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Reads the header and decodes exactly the stored number of bytes.</summary>
    public static void DeCompress(Stream inputFS, Stream outputFS, CCodeProgress? progress)
    {
        ArgumentNullException.ThrowIfNull(inputFS);
        ArgumentNullException.ThrowIfNull(outputFS);
        Span<byte> header = stackalloc byte[HeaderSize];
        try
        {
            inputFS.ReadExactly(header);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("LZMA stream shorter than its header", e);
        }
        var (props, length) = ReadHeader(header);
        Decode(props, length, inputFS, outputFS, progress);
    }

    // ---- files -----------------------------------------------------------------------------

    public static void Compress(string inpath, string outpath, CCodeProgress? progress)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        Compress(input, output, progress);
    }

    /// <summary>Compresses a file into another; returns the source file's length.</summary>
    public static long Compress(string inpath, string outpath)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        long length = input.Length;
        Compress(input, output, null);
        return length;
    }

    public static void DeCompress(string inpath, string outpath, CCodeProgress? progress)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        DeCompress(input, output, progress);
    }

    /// <summary>The compressed form of a file.</summary>
    public static byte[] Compress(string inpath)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var output = new MemoryStream(1024);
        Compress(input, output, null);
        return output.ToArray();
    }

    public static void DeCompress(byte[] inData, string outpath)
    {
        ArgumentNullException.ThrowIfNull(inData);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        DeCompress(new MemoryStream(inData, false), output, null);
    }

    // ---- arrays ----------------------------------------------------------------------------

    public static byte[] Compress(byte[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        var output = new MemoryStream(inData.Length / 2 + 64);
        Compress(new MemoryStream(inData, false), output, null);
        return output.ToArray();
    }

    /// <summary>Exactly the number of bytes the header announces.</summary>
    public static byte[] DeCompress(byte[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        if (inData.Length < HeaderSize)
            throw new InvalidDataException("LZMA stream shorter than its header");
        var (props, length) = ReadHeader(inData.AsSpan(0, HeaderSize));
        if (length > MaxArrayLength)
            throw new InvalidDataException($"LZMA length {length} exceeds the in-memory limit of {MaxArrayLength} bytes");
        if (length == 0) return [];

        // The header is outside input: grow towards its length instead of trusting it with one allocation.
        long start = Math.Min(length, Math.Max(1L << 20, inData.Length * 16L));
        var output = new MemoryStream((int)start);
        Decode(props, length, new MemoryStream(inData, HeaderSize, inData.Length - HeaderSize, false), output, null);
        return output.Capacity == length ? output.GetBuffer() : output.ToArray();
    }

    // ---- internals -------------------------------------------------------------------------

    private static byte[] EncoderProperties()
    {
        using var probe = LzmaStream.Create(encoder, false, Stream.Null);
        return probe.Properties.AsSpan(0, propertiesSize).ToArray();
    }

    private static (byte[] Props, int Length) ReadHeader(ReadOnlySpan<byte> header)
    {
        byte[] props = header[..propertiesSize].ToArray();
        if (props[0] >= 9 * 5 * 5)
            throw new InvalidDataException($"LZMA properties byte {props[0]} is not valid");
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(header[1..]);
        if (dictionary > MaxDictionarySize)
            throw new InvalidDataException($"LZMA dictionary of {dictionary} bytes exceeds the limit of {MaxDictionarySize}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(header[propertiesSize..]);
        if (length < 0)
            throw new InvalidDataException($"LZMA length {length} is negative");
        return (props, length);
    }

    private static void Decode(byte[] props, int length, Stream input, Stream output, CCodeProgress? progress)
    {
        // The coder reads "no size" into a zero limit and would then run to an end marker.
        if (length == 0) return;
        var counted = new CountingWriteStream(output);
        try
        {
            var decoder = new Decoder();
            decoder.SetDecoderProperties(props);
            decoder.Code(new EndCheckedReadStream(input), counted, -1, length, progress);
        }
        catch (Exception e) when (e.GetType().Assembly == typeof(Decoder).Assembly || e is IndexOutOfRangeException)
        {
            throw new InvalidDataException("corrupt LZMA stream: " + e.Message, e);
        }
        // An end marker inside the data can stop the coder early without complaint.
        if (counted.Written != length)
            throw new InvalidDataException($"LZMA stream ended after {counted.Written} of {length} bytes");
    }
}
