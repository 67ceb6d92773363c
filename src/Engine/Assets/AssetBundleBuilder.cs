/*
 * Collects named assets in memory and lays them out as one bundle: a fixed header, a table with
 * one row per entry, then the stored bytes back to back. Add checks and queues entries, ToArray
 * compresses them and fills table and data in one pass, and WriteTo puts the result on disk.
 * Limits, codec numbers and header constants come from BundleFormat, which AssetBundle also reads
 * bundles with, so a layout change must be made on both sides.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// Writes ".ravel3d" bundles. Entries keep the order they were added in (the first is the
/// bundle's main asset); the same entries always give the same bytes.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly List<(string name, AssetKind kind, byte[] data)> m_entries = new();
    private readonly HashSet<string> m_names = new(StringComparer.Ordinal);

    /// <summary>Marks the bundle as a scene bundle (set automatically when a scene is added).</summary>
    public bool isSceneBundle { get; set; }

    /// <summary>LZ4 level used for entries; entries that do not shrink are stored as they are.</summary>
    public LZ4Level level { get; set; } = LZ4Level.L09_HC;

    public int count => m_entries.Count;

    /// <summary>
    /// Keeps the array itself, not a copy, and reads it only in ToArray, so the caller must leave
    /// it unchanged until then.
    /// </summary>
    public AssetBundleBuilder Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (!AssetKinds.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException("asset name too long: " + name, nameof(name));
        if ((uint)data.Length > BundleFormat.MaxRawSize) throw new ArgumentException("asset '" + name + "' is larger than a bundle entry may be", nameof(data));
        // This check comes last because it also reserves the name: a refused entry leaves the
        // builder as it was.
        if (!m_names.Add(name)) throw new ArgumentException("asset '" + name + "' is already in the bundle", nameof(name));
        m_entries.Add((name, kind, data));
        if (kind == AssetKind.Scene) isSceneBundle = true;
        return this;
    }

    public byte[] ToArray()
    {
        var table = new MemoryStream();
        var data = new MemoryStream();
        // The part of a table row after the name: kind 1, codec 1, raw size 4, stored size 4,
        // offset 8, checksum 4, together 22 bytes.
        Span<byte> row = stackalloc byte[22];
        Span<byte> len = stackalloc byte[2];
        foreach (var (name, kind, raw) in m_entries)
        {
            byte codec = BundleFormat.CodecStored;
            byte[] stored = raw;
            if (raw.Length > 0)
            {
                var buf = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
                int n = LZ4Codec.Encode(raw, 0, raw.Length, buf, 0, buf.Length, level);
                if (n > 0 && n < raw.Length) { codec = BundleFormat.CodecLz4; stored = buf.AsSpan(0, n).ToArray(); }
            }
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)nameBytes.Length);
            table.Write(len);
            table.Write(nameBytes);
            row[0] = (byte)kind;
            row[1] = codec;
            BinaryPrimitives.WriteUInt32LittleEndian(row[2..], (uint)raw.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(row[6..], (uint)stored.Length);
            // The offset counts from the start of the data section, so it must be taken before
            // this entry's bytes are appended: stored sizes 10 and 5 give offsets 0 and 10.
            BinaryPrimitives.WriteUInt64LittleEndian(row[10..], (ulong)data.Length);
            // Covers the stored form, compressed or not, so it can be checked without
            // decompressing.
            BinaryPrimitives.WriteUInt32LittleEndian(row[18..], Crc32.HashToUInt32(stored));
            table.Write(row);
            data.Write(stored);
        }
        var t = table.ToArray();
        var output = new byte[BundleFormat.HeaderSize + t.Length + data.Length];
        BundleFormat.Magic.CopyTo(output);
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(4), BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(6), isSceneBundle ? BundleFormat.FlagScene : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)m_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)t.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), Crc32.HashToUInt32(t));
        t.CopyTo(output, BundleFormat.HeaderSize);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice.
        data.GetBuffer().AsSpan(0, (int)data.Length).CopyTo(output.AsSpan(BundleFormat.HeaderSize + t.Length));
        return output;
    }

    public void WriteTo(string path)
    {
        // A bare file name has no directory part, and CreateDirectory would throw on an empty one.
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToArray());
    }
}
