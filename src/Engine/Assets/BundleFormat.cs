using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// The ".ravel3d" layout (see docs/formats.md): a 20-byte header, the asset table, then the
/// entries' stored bytes. All numbers little-endian.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "RVL3"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 20;
    public const ushort FlagScene = 1;
    public const byte CodecStored = 0;
    public const byte CodecLz4 = 1;

    // Limits keep a damaged or hostile file from asking for absurd amounts of memory.
    public const int MaxEntries = 1 << 16;
    public const int MaxNameBytes = 1024;
    public const int MaxTableBytes = 16 << 20;
    public const uint MaxRawSize = 512u << 20;
    /// <summary>LZ4 cannot expand a block by more than about 255 times.</summary>
    public const uint MaxLz4Ratio = 255;

    public sealed record Table(ushort flags, BundleEntry[] entries, long dataStart);

    /// <summary>Reads and checks the header and table from the start of a bundle of <paramref name="fileLength"/> bytes.</summary>
    /// <param name="read">Reads exactly the given number of bytes at an offset (or fewer at the end).</param>
    public static Table ReadTable(long fileLength, Func<long, int, byte[]> read)
    {
        if (fileLength < HeaderSize) throw new InvalidDataException("file too short for a bundle header (" + fileLength + " bytes)");
        var h = read(0, HeaderSize);
        if (h.Length < HeaderSize) throw new InvalidDataException("file too short for a bundle header");
        if (!h.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a bundle (bad magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(4));
        if (version != Version) throw new InvalidDataException("bundle format version " + version + " is not supported (expected " + Version + ")");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(6));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(8));
        uint tableLen = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(12));
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(16));
        if (count > MaxEntries) throw new InvalidDataException("asset table claims " + count + " entries (limit " + MaxEntries + ")");
        if (tableLen > MaxTableBytes || HeaderSize + (long)tableLen > fileLength)
            throw new InvalidDataException("asset table of " + tableLen + " bytes runs past the end of the file (" + fileLength + " bytes)");
        var t = read(HeaderSize, (int)tableLen);
        if (t.Length != tableLen) throw new InvalidDataException("file truncated inside the asset table");
        if (Crc32.HashToUInt32(t) != tableCrc) throw new InvalidDataException("asset table checksum mismatch (damaged file)");

        long dataStart = HeaderSize + (long)tableLen, dataLen = fileLength - dataStart;
        var entries = new BundleEntry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (p + 2 > t.Length) throw new InvalidDataException("asset table ends inside entry " + i);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(t.AsSpan(p));
            p += 2;
            if (nameLen == 0 || nameLen > MaxNameBytes || p + nameLen + 22 > t.Length) throw new InvalidDataException("entry " + i + " has a bad name length " + nameLen);
            string name;
            try { name = new UTF8Encoding(false, true).GetString(t, p, nameLen); }
            catch (DecoderFallbackException) { throw new InvalidDataException("entry " + i + " name is not UTF-8"); }
            p += nameLen;
            var kind = (AssetKind)t[p];
            byte codec = t[p + 1];
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(t.AsSpan(p + 2));
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(t.AsSpan(p + 6));
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(t.AsSpan(p + 10));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(t.AsSpan(p + 18));
            p += 22;
            string where = "entry '" + name + "'";
            if (!AssetKinds.IsDefined(kind)) throw new InvalidDataException(where + " has unknown asset kind " + (int)kind);
            if (codec is not (CodecStored or CodecLz4)) throw new InvalidDataException(where + " has unknown codec " + codec);
            if (raw > MaxRawSize) throw new InvalidDataException(where + " claims " + raw + " bytes (limit " + MaxRawSize + ")");
            if (codec == CodecStored ? raw != stored : (ulong)raw > (ulong)stored * MaxLz4Ratio + 64)
                throw new InvalidDataException(where + " sizes do not agree (raw " + raw + ", stored " + stored + ")");
            if (offset > (ulong)dataLen || stored > (ulong)dataLen - offset)
                throw new InvalidDataException(where + " lies past the end of the file (file truncated?)");
            if (!names.Add(name)) throw new InvalidDataException(where + " is listed twice");
            entries[i] = new BundleEntry(name, kind, codec, raw, stored, offset, crc);
        }
        if (p != t.Length) throw new InvalidDataException("asset table has " + (t.Length - p) + " stray bytes");
        return new Table(flags, entries, dataStart);
    }

    /// <summary>Checks and unpacks an entry's stored bytes.</summary>
    public static byte[] Unpack(in BundleEntry e, byte[] stored)
    {
        if (stored.Length != e.storedSize) throw new InvalidDataException("entry '" + e.name + "' is truncated");
        if (Crc32.HashToUInt32(stored) != e.crc) throw new InvalidDataException("entry '" + e.name + "' checksum mismatch (damaged file)");
        if (e.codec == CodecStored) return stored;
        var raw = new byte[e.rawSize];
        int n = K4os.Compression.LZ4.LZ4Codec.Decode(stored, 0, stored.Length, raw, 0, raw.Length);
        if (n != raw.Length) throw new InvalidDataException("entry '" + e.name + "' does not decompress to its " + e.rawSize + " bytes");
        return raw;
    }
}
