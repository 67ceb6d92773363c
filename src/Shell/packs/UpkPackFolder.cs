using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// UPK packs: a directory tree in one file. Layout (little-endian): compressed flag (1 byte),
/// entry count (int32), then per entry its name (7-bit length-prefixed UTF-8), data length
/// (int32), the data, and when the flag is set the uncompressed size (int32). Compression is
/// whatever function the caller passes.
/// </summary>
/// <remarks>
/// A pack is outside input when unpacked: entry names may not climb out of the output folder,
/// every read must be complete, and lengths are bounded by the bytes the pack still holds.
/// </remarks>
public static class UpkPackFolder
{
    private const int WorkBufferSize = 5242880;
    private const int BufferSlack = 512000;

    /// <summary>
    /// Most bytes an entry may claim to decode to per stored byte. LZ4, the codec that fits the
    /// work-buffer function, cannot expand one stored byte into more than 255; a larger claim is a
    /// damaged or hostile pack and would otherwise size the work buffer.
    /// </summary>
    public const int MaxExpansionRatio = 256;

    /// <summary>Slack on top of the ratio, so tiny entries (a one-byte file) are never refused.</summary>
    private const int ExpansionSlack = 1024;

    private static readonly UTF8Encoding Utf8 = new(false, true);

    // ---- packing -----------------------------------------------------------------------------

    /// <summary>Packs every file below <paramref name="folderpath"/>; returns the pack's length, or 0 when nothing was packed.</summary>
    public static int Pack(string folderpath, string upkfilepath, List<string>? excludes, Func<byte[], byte[]>? compressFunc = null)
    {
        Print("Pack:folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath, JoinExcludes(excludes));
        folderpath = NormaliseSeparators(folderpath);
        upkfilepath = NormaliseSeparators(upkfilepath);
        string? dir = Path.GetDirectoryName(upkfilepath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        List<string> files = ListFiles(folderpath, excludes);
        if (files.Count == 0) return 0;

        bool compressed = compressFunc is not null;
        long sourceSize = 0, storedSize = 0, packSize;
        using (var fs = new FileStream(upkfilepath, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new BinaryWriter(fs, Utf8, leaveOpen: true))
        {
            writer.Write(compressed);
            writer.Write(files.Count);
            foreach (string file in files)
            {
                writer.Write(EntryName(folderpath, file));
                byte[] data = File.ReadAllBytes(file);
                int size = data.Length;
                if (compressFunc is not null) data = compressFunc(data);
                writer.Write(data.Length);
                writer.Write(data);
                if (compressed) writer.Write(size);
                writer.Flush();
                sourceSize += size;
                storedSize += data.Length;
            }
            packSize = fs.Length;
        }
        Print("Pack sources size={0},files size={1},upk size={2},count={3}", sourceSize, storedSize, packSize, files.Count);
        GC.Collect();
        return checked((int)packSize);
    }

    /// <summary>
    /// Packs like <see cref="Pack"/>, but <paramref name="compressFunc"/> produces each entry's
    /// stored bytes from the file's path. The pack's directory must exist.
    /// </summary>
    public static int Pack2(string folderpath, string upkfilepath, List<string>? excludes, Func<string, byte[]>? compressFunc = null)
    {
        Print("Pack:folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath, JoinExcludes(excludes));
        folderpath = NormaliseSeparators(folderpath);
        upkfilepath = NormaliseSeparators(upkfilepath);

        List<string> files = ListFiles(folderpath, excludes);
        if (files.Count == 0) return 0;

        bool compressed = compressFunc is not null;
        long storedSize = 0, packSize;
        using (var fs = new FileStream(upkfilepath, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new BinaryWriter(fs, Utf8, leaveOpen: true))
        {
            writer.Write(compressed);
            writer.Write(files.Count);
            foreach (string file in files)
            {
                writer.Write(EntryName(folderpath, file));
                byte[] data;
                int size = 0;
                if (compressFunc is not null)
                {
                    // Readers expect the uncompressed size after compressed data.
                    size = checked((int)new FileInfo(file).Length);
                    data = compressFunc(file);
                }
                else
                {
                    data = File.ReadAllBytes(file);
                }
                writer.Write(data.Length);
                writer.Write(data);
                if (compressed) writer.Write(size);
                writer.Flush();
                storedSize += data.Length;
            }
            packSize = fs.Length;
        }
        Print("Pack sources size={0},files size={1},upk size={2},count={3}", 0, storedSize, packSize, files.Count);
        GC.Collect();
        return checked((int)packSize);
    }

    // ---- unpacking ---------------------------------------------------------------------------

    /// <summary>
    /// Unpacks into <paramref name="outputpath"/>. <paramref name="deCompressFunc"/> decodes
    /// (data, size) into the start of a work buffer; without it, or for an uncompressed pack,
    /// the stored bytes are written as they are.
    /// </summary>
    public static void Unpack(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths = null, bool isOver = true, bool sleep = false)
    {
        Print("Unpack:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc);
        outputpath = NormaliseSeparators(outputpath);
        upkfilepath = NormaliseSeparators(upkfilepath);
        using var fs = new FileStream(upkfilepath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var reader = new PackReader(fs);
        long total = fs.Length;
        byte[] buffer = new byte[WorkBufferSize];
        bool compressed = reader.ReadBool();
        int count = reader.ReadInt32();
        long processed = 0, sizeSum = 0;
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadName();
            filepaths?.Add(name);
            int length = reader.ReadLength("data length");
            byte[] data = reader.ReadBytes(length);
            string outPath = OutputPath(outputpath, name);
            CreateParent(outPath);
            int size = compressed ? reader.ReadSize() : 0;
            if (isOver || !File.Exists(outPath))
            {
                if (deCompressFunc is null || !compressed)
                {
                    File.WriteAllBytes(outPath, data);
                }
                else
                {
                    CheckExpansion(name, length, size);
                    if (buffer.Length < size) buffer = new byte[(int)Math.Min((long)size + BufferSlack, Array.MaxLength)];
                    deCompressFunc(data, size, buffer);
                    using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None);
                    output.Write(buffer, 0, size);
                }
            }
            if (size >= WorkBufferSize) GC.Collect();
            progress?.Invoke(processed, total);
            if (sleep) Thread.Sleep(1);
            processed += length;
            sizeSum += size;
        }
        progress?.Invoke(total, total);
        Print("Unpack upk size={0},extra size={1}", processed, sizeSum);
        GC.Collect();
    }

    /// <summary>
    /// Unpacks like <see cref="Unpack"/>, but <paramref name="deCompressFunc"/>, when given,
    /// writes each entry's output file itself, whatever the pack's flag says.
    /// </summary>
    public static void Unpack2(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], string>? deCompressFunc, List<string>? filepaths = null, bool isOver = true)
    {
        Print("Unpack2:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc);
        outputpath = NormaliseSeparators(outputpath);
        upkfilepath = NormaliseSeparators(upkfilepath);
        using var fs = new FileStream(upkfilepath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var reader = new PackReader(fs);
        long total = fs.Length;
        bool compressed = reader.ReadBool();
        int count = reader.ReadInt32();
        long processed = 0, sizeSum = 0;
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadName();
            filepaths?.Add(name);
            int length = reader.ReadLength("data length");
            byte[] data = reader.ReadBytes(length);
            string outPath = OutputPath(outputpath, name);
            CreateParent(outPath);
            int size = compressed ? reader.ReadSize() : 0;
            if (isOver || !File.Exists(outPath))
            {
                if (deCompressFunc is not null) deCompressFunc(data, outPath);
                else File.WriteAllBytes(outPath, data);
            }
            if (size > WorkBufferSize)
            {
                Print("Unpack2 max file={0},extra size={1}", name, size);
                GC.Collect();
            }
            progress?.Invoke(processed, total);
            processed += length;
            sizeSum += size;
        }
        progress?.Invoke(total, total);
        Print("Unpack2 upk size={0},extra size={1}", processed, sizeSum);
        GC.Collect();
    }

    /// <summary>Formats one line and writes it to the engine's log, whatever the logger's level.</summary>
    public static void Print(string format, params object?[] args)
    {
        EngineLog.Info(args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args));
    }

    // ---- internals ---------------------------------------------------------------------------

    private static string NormaliseSeparators(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
    }

    private static string JoinExcludes(List<string>? excludes) => excludes is null ? "null" : string.Join(",", excludes);

    private static List<string> ListFiles(string folderpath, List<string>? excludes)
    {
        var files = new List<string>();
        foreach (string file in Directory.GetFiles(folderpath, "*.*", SearchOption.AllDirectories))
        {
            if (excludes is { Count: > 0 } && excludes.Contains(Path.GetExtension(file), StringComparer.Ordinal))
                continue;
            files.Add(file);
        }
        return files;
    }

    // The file's path with the folder's path taken off its front once; a folder name that
    // recurs deeper in the tree stays part of the entry's name.
    private static string EntryName(string folderpath, string file)
    {
        string prefix = folderpath.TrimEnd(Path.DirectorySeparatorChar);
        if (prefix.Length == 0) prefix = folderpath;
        return file.StartsWith(prefix, StringComparison.Ordinal) ? file[prefix.Length..] : file;
    }

    /// <summary>
    /// The output folder followed directly by the entry's name with "\" turned into "/",
    /// refused unless it stays inside the output folder.
    /// </summary>
    private static string OutputPath(string outputpath, string name)
    {
        string target = (outputpath + name).Replace('\\', '/');
        string relative = name.Replace('\\', '/');
        string? reason = null;
        if (relative.Contains('\0'))
            reason = "contains a NUL character";
        else if (relative.Split('/').Contains(".."))
            reason = "climbs with \"..\"";
        else if (relative.StartsWith("//", StringComparison.Ordinal)
                 || (relative.Length >= 2 && relative[1] == ':')
                 || (relative.Length >= 3 && relative[0] == '/' && relative[2] == ':'))
            reason = "is rooted";
        else
        {
            string root = Path.GetFullPath(outputpath.Length == 0 ? "." : outputpath);
            string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(target.Length == 0 ? "." : target);
            if (!full.StartsWith(rootWithSep, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                reason = "leaves the output folder";
        }
        if (reason is null) return target;
        GLogger.LogError("Unpack refused entry \"{0}\": the name {1}", name, reason);
        throw new InvalidDataException($"pack entry \"{name}\" {reason}");
    }

    private static void CheckExpansion(string name, int length, int size)
    {
        long limit = (long)length * MaxExpansionRatio + ExpansionSlack;
        if (size <= limit) return;
        GLogger.LogError("Unpack refused entry \"{0}\": {1} stored bytes cannot decode to {2}", name, length, size);
        throw new InvalidDataException($"pack entry \"{name}\" claims {size} bytes from {length} stored bytes (at most {limit})");
    }

    private static void CreateParent(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Exact reads of the pack's primitives, each bounded by what the pack still holds.</summary>
    private sealed class PackReader(FileStream fs)
    {
        private readonly byte[] _scalar = new byte[4];

        private long Remaining => fs.Length - fs.Position;

        public bool ReadBool()
        {
            Fill(_scalar.AsSpan(0, 1), "flag");
            return _scalar[0] != 0;
        }

        public int ReadInt32()
        {
            Fill(_scalar, "integer");
            return BinaryPrimitives.ReadInt32LittleEndian(_scalar);
        }

        /// <summary>A byte count that must fit in what is left of the pack.</summary>
        public int ReadLength(string what)
        {
            int n = ReadInt32();
            if (n < 0 || n > Remaining)
                throw new InvalidDataException($"pack {what} {n} at offset {fs.Position - 4} does not fit the {Remaining} bytes left");
            return n;
        }

        public int ReadSize()
        {
            int n = ReadInt32();
            if (n < 0) throw new InvalidDataException($"pack entry size {n} is negative");
            return n;
        }

        public string ReadName()
        {
            int length = 0, shift = 0;
            while (true)
            {
                Fill(_scalar.AsSpan(0, 1), "name length");
                byte b = _scalar[0];
                if (shift == 28 && b > 0x07) throw new InvalidDataException("pack name length is malformed");
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            if (length > Remaining)
                throw new InvalidDataException($"pack name of {length} bytes does not fit the {Remaining} bytes left");
            byte[] bytes = ReadBytes(length);
            try { return Utf8.GetString(bytes); }
            catch (DecoderFallbackException e) { throw new InvalidDataException("pack name is not UTF-8", e); }
        }

        public byte[] ReadBytes(int count)
        {
            byte[] bytes = new byte[count];
            Fill(bytes, "data");
            return bytes;
        }

        private void Fill(Span<byte> target, string what)
        {
            try { fs.ReadExactly(target); }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException($"pack is truncated: its {what} at offset {fs.Position} is cut off", e);
            }
        }
    }
}
