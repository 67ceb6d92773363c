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
    /// Most bytes one entry may decode to. The work buffer grows to an entry's stated size, so
    /// the size field of a damaged or hostile pack may not ask for more than this; codecs reach
    /// ratios far beyond any fixed factor on repetitive data, so the stored length is no bound.
    /// The same ceiling as a bundle's largest asset.
    /// </summary>
    public const int MaxEntrySize = 512 << 20;

    /// <summary>Longest name of one folder or file on the way, in UTF-8 bytes, as common file systems allow.</summary>
    public const int MaxNameComponentBytes = 255;

    /// <summary>Longest entry name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 4096;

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
    /// <exception cref="InvalidDataException">
    /// The pack is damaged or hostile: it is cut off, a length does not fit, an entry states more
    /// than <see cref="MaxEntrySize"/> bytes, or an entry's name is empty, names a folder, is too
    /// long, or would be written outside the output folder (by climbing, by a rooted name, or
    /// through a symbolic link inside it). Entries before it stay unpacked.
    /// </exception>
    /// <exception cref="IOException">The pack cannot be read or an output file cannot be written.</exception>
    public static void Unpack(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths = null, bool isOver = true, bool sleep = false) =>
        Unpack(upkfilepath, outputpath, progress, deCompressFunc, filepaths, isOver, sleep, MaxEntrySize);

    /// <summary><see cref="Unpack(string, string, Action{long, long}?, Action{byte[], int, byte[]}?, List{string}?, bool, bool)"/> with its own ceiling on an entry's size.</summary>
    internal static void Unpack(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths, bool isOver, bool sleep, int maxEntrySize)
    {
        Print("Unpack:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc);
        outputpath = NormaliseSeparators(outputpath);
        upkfilepath = NormaliseSeparators(upkfilepath);
        using var fs = OpenPack(upkfilepath);
        var reader = new PackReader(fs);
        long total = fs.Length;
        byte[]? buffer = null;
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
            CreateParent(outputpath, outPath, name);
            int size = compressed ? reader.ReadSize() : 0;
            if (isOver || !File.Exists(outPath))
            {
                if (deCompressFunc is null || !compressed)
                {
                    WriteEntry(outputpath, outPath, name, data);
                }
                else
                {
                    CheckSize(name, size, maxEntrySize);
                    // The buffer starts at the work size (smaller when the ceiling is) and grows only
                    // to sizes entries state, each within the ceiling.
                    int start = Math.Min(WorkBufferSize, maxEntrySize);
                    if (buffer is null || buffer.Length < size)
                        buffer = GC.AllocateUninitializedArray<byte>(Math.Max(start, (int)Math.Min((long)size + BufferSlack, (long)maxEntrySize + BufferSlack)));
                    deCompressFunc(data, size, buffer);
                    WriteEntry(outputpath, outPath, name, buffer.AsMemory(0, size));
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
    /// Unpacks like <see cref="Unpack(string, string, Action{long, long}?, Action{byte[], int, byte[]}?, List{string}?, bool, bool)"/>,
    /// but <paramref name="deCompressFunc"/>, when given, writes each entry's output file itself,
    /// whatever the pack's flag says. Its output path is checked before and after the call.
    /// </summary>
    /// <exception cref="InvalidDataException">As for <c>Unpack</c>.</exception>
    /// <exception cref="IOException">The pack cannot be read or an output file cannot be written.</exception>
    public static void Unpack2(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], string>? deCompressFunc, List<string>? filepaths = null, bool isOver = true)
    {
        Print("Unpack2:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc);
        outputpath = NormaliseSeparators(outputpath);
        upkfilepath = NormaliseSeparators(upkfilepath);
        using var fs = OpenPack(upkfilepath);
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
            CreateParent(outputpath, outPath, name);
            int size = compressed ? reader.ReadSize() : 0;
            if (isOver || !File.Exists(outPath))
            {
                if (deCompressFunc is not null)
                {
                    CheckContained(outputpath, outPath, name);
                    try { deCompressFunc(data, outPath); }
                    catch (UnauthorizedAccessException e) { throw new IOException($"cannot write \"{outPath}\": {e.Message}", e); }
                    CheckContained(outputpath, outPath, name);
                }
                else
                {
                    WriteEntry(outputpath, outPath, name, data);
                }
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
    /// refused unless it names a file that stays inside the output folder.
    /// </summary>
    private static string OutputPath(string outputpath, string name)
    {
        string target = (outputpath + name).Replace('\\', '/');
        string relative = name.Replace('\\', '/');
        string? reason = null;
        if (relative.Trim('/').Length == 0)
            reason = "is empty";
        else if (relative.Contains('\0'))
            reason = "contains a NUL character";
        else if (relative.EndsWith('/'))
            reason = "names a folder";
        else if (relative.Split('/').Contains(".."))
            reason = "climbs with \"..\"";
        else if (relative.StartsWith("//", StringComparison.Ordinal)
                 || (relative.Length >= 2 && relative[1] == ':')
                 || (relative.Length >= 3 && relative[0] == '/' && relative[2] == ':'))
            reason = "is rooted";
        else if (Utf8.GetByteCount(relative) > MaxNameBytes)
            reason = $"is longer than {MaxNameBytes} bytes";
        else if (relative.Split('/').Any(part => Utf8.GetByteCount(part) > MaxNameComponentBytes))
            reason = $"has a part longer than {MaxNameComponentBytes} bytes";
        else
        {
            string root = Path.GetFullPath(outputpath.Length == 0 ? "." : outputpath);
            string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(target.Length == 0 ? "." : target);
            if (!full.StartsWith(rootWithSep, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                reason = "leaves the output folder";
            else if (ContainedPath.FindEscape(root, full) is { } escape)
                reason = escape;
            else if (Directory.Exists(full))
                reason = "names an existing folder";
        }
        if (reason is null) return target;
        throw Refused(name, reason);
    }

    private static InvalidDataException Refused(string name, string reason)
    {
        GLogger.LogError("Unpack refused entry \"{0}\": the name {1}", name, reason);
        return new InvalidDataException($"pack entry \"{name}\" {reason}");
    }

    private static void CheckContained(string outputpath, string outPath, string name)
    {
        if (ContainedPath.FindEscape(outputpath.Length == 0 ? "." : outputpath, outPath) is { } escape) throw Refused(name, escape);
    }

    private static void CheckSize(string name, int size, int maxEntrySize)
    {
        if (size <= maxEntrySize) return;
        GLogger.LogError("Unpack refused entry \"{0}\": it states {1} bytes, more than the limit of {2}", name, size, maxEntrySize);
        throw new InvalidDataException($"pack entry \"{name}\" states {size} bytes (at most {maxEntrySize})");
    }

    private static void CreateParent(string outputpath, string outPath, string name)
    {
        CheckContained(outputpath, outPath, name);
        string root = outputpath.Length == 0 ? "." : outputpath;
        try
        {
            ContainedPath.CreateParent(root, outPath);
        }
        catch (IOException) when (ContainedPath.FindEscape(root, outPath) is { } escape)
        {
            throw Refused(name, escape);
        }
    }

    // A fresh file renamed over the target: a link planted at the name is replaced, never followed.
    private static void WriteEntry(string outputpath, string outPath, string name, ReadOnlyMemory<byte> bytes)
    {
        string root = outputpath.Length == 0 ? "." : outputpath;
        CheckContained(outputpath, outPath, name);
        // A short name of its own, so an entry name at the length limit still has room for it.
        string temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outPath)) ?? root, ".upk-" + Guid.NewGuid().ToString("N"));
        ContainedPath.WriteFile(root, outPath, bytes, temp);
    }

    private static FileStream OpenPack(string upkfilepath)
    {
        try
        {
            return new FileStream(upkfilepath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot read the pack \"{upkfilepath}\": {e.Message}", e);
        }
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
