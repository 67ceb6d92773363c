namespace Lanternfolk.Shell.Core;

/// <summary>
/// Writing files whose paths come from content or packs without ever leaving a root folder.
/// A path is refused when it lies outside the root as text, or when anything that already exists
/// on its way below the root is a symbolic link: a link may point anywhere, and following it is
/// how a planted link in a cache or output folder turns a harmless name into a write elsewhere.
/// </summary>
/// <remarks>
/// Files are written as fresh files beside the target, created exclusively (an exclusive create
/// never follows a link at its own name), checked once open, and then renamed over the target;
/// a rename replaces a link that sits at the target instead of writing through it. The root
/// itself may be a link (a data folder moved elsewhere); only what lies below it is checked.
/// </remarks>
public static class ContainedPath
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Why writing <paramref name="target"/> could leave <paramref name="root"/>, or null when it cannot.</summary>
    public static string? FindEscape(string root, string target)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        string fullRoot, full;
        try
        {
            fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root.Length == 0 ? "." : root));
            full = Path.GetFullPath(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path (" + e.Message + ")";
        }
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, PathComparison) || full.Length == prefix.Length)
            return "lies outside " + fullRoot;

        string current = prefix;
        foreach (string part in full[prefix.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            // A link answers with its target whether or not that target exists.
            if (info.LinkTarget is not null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint)))
                return "passes through the symbolic link " + current;
            if (!info.Exists && !Directory.Exists(current)) break;
        }
        return null;
    }

    /// <summary>Throws unless writing <paramref name="target"/> stays inside <paramref name="root"/>.</summary>
    /// <exception cref="IOException">The path leaves the root or passes through a symbolic link.</exception>
    public static void Check(string root, string target)
    {
        string? why = FindEscape(root, target);
        if (why is not null) throw new IOException("refusing to write \"" + target + "\": the path " + why);
    }

    /// <summary>Creates the folders on the way to <paramref name="target"/>, checked before and after.</summary>
    /// <exception cref="IOException">The path leaves the root, or a folder cannot be made.</exception>
    public static void CreateParent(string root, string target)
    {
        Check(root, target);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(target));
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("cannot create the folder \"" + dir + "\": " + e.Message, e);
        }
        // A link planted while the folders were made would show here.
        Check(root, target);
    }

    /// <summary>Writes <paramref name="data"/> as the file <paramref name="target"/> (see <see cref="WriteFile(string, string, Action{Stream}, string?)"/>).</summary>
    public static void WriteFile(string root, string target, ReadOnlyMemory<byte> data, string? tempPath = null) =>
        WriteFile(root, target, s => s.Write(data.Span), tempPath);

    /// <summary>
    /// Makes <paramref name="target"/> a new file with what <paramref name="write"/> puts in it: the
    /// bytes go to <paramref name="tempPath"/> (default: the target's path + ".tmp"), created
    /// exclusively, which is then renamed over the target. Nothing is left at the temporary path
    /// when writing fails.
    /// </summary>
    /// <exception cref="IOException">The path leaves the root, or the file cannot be written.</exception>
    public static void WriteFile(string root, string target, Action<Stream> write, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        tempPath ??= target + ".tmp";
        Check(root, target);
        CreateParent(root, tempPath);
        bool moved = false;
        try
        {
            // Left over from a stopped run, or planted: either way the name goes, never what it points to.
            if (File.Exists(tempPath) || new FileInfo(tempPath).LinkTarget is not null) File.Delete(tempPath);
            using (var fs = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                CheckOpened(root, fs, tempPath);
                write(fs);
            }
            Check(root, target);
            File.Move(tempPath, target, overwrite: true);
            moved = true;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("cannot write \"" + target + "\": " + e.Message, e);
        }
        finally
        {
            if (!moved) TryDelete(tempPath);
        }
    }

    /// <summary>Copies <paramref name="source"/> (which must stay inside <paramref name="sourceRoot"/>) to <paramref name="target"/> inside <paramref name="root"/>.</summary>
    /// <exception cref="IOException">Either path leaves its root, or the copy fails.</exception>
    public static void CopyFile(string sourceRoot, string source, string root, string target, string? tempPath = null)
    {
        Check(sourceRoot, source);
        try
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            WriteFile(root, target, s => input.CopyTo(s), tempPath);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("cannot read \"" + source + "\": " + e.Message, e);
        }
    }

    /// <summary>
    /// The path with every symbolic link on it resolved, the way the operating system would walk
    /// it. Parts that do not exist are kept as they are.
    /// </summary>
    /// <exception cref="IOException">The links form a loop or a chain too long to follow.</exception>
    public static string RealPath(string path)
    {
        int hops = 0;
        return Resolve(Path.GetFullPath(path), ref hops);
    }

    /// <summary>Whether <paramref name="path"/>, links resolved, lies inside <paramref name="root"/>, links resolved.</summary>
    public static bool IsInsideReal(string root, string path)
    {
        string realRoot = Path.TrimEndingDirectorySeparator(RealPath(root));
        string real = RealPath(path);
        string prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, PathComparison) && real.Length > prefix.Length;
    }

    private static string Resolve(string full, ref int hops)
    {
        string current = Path.GetPathRoot(full) ?? "";
        foreach (string part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? link = new FileInfo(next).LinkTarget;
            if (link is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException("too many symbolic links on the way to \"" + full + "\"");
            // The folder walked so far is already real, so a relative target resolves against it as text.
            current = Resolve(Path.GetFullPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link)), ref hops);
        }
        return current;
    }

    // Where the system can name the file behind an open handle, the file actually opened is checked:
    // a folder swapped for a link between the check and the open is caught here.
    private static void CheckOpened(string root, FileStream fs, string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        string fdPath = "/proc/self/fd/" + fs.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? opened;
        try { opened = new FileInfo(fdPath).LinkTarget; }
        catch (IOException) { return; }
        if (opened is null || !opened.StartsWith('/')) return;
        if (!IsInsideReal(root, opened))
            throw new IOException("refusing to write \"" + path + "\": it was opened at " + opened + ", outside " + root);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
