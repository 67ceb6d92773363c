namespace Lanternfolk.ContentServer;

/// <summary>Paths with every symbolic link on them resolved, as the operating system walks them.</summary>
internal static class RealPaths
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison Comparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <exception cref="IOException">The links form a loop or a chain too long to follow.</exception>
    public static string Resolve(string path)
    {
        int hops = 0;
        return Resolve(Path.GetFullPath(path), ref hops);
    }

    /// <summary>Whether the real path <paramref name="real"/> lies strictly inside the real folder <paramref name="realRoot"/>.</summary>
    public static bool IsInside(string realRoot, string real)
    {
        string prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, Comparison) && real.Length > prefix.Length;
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
            if (++hops > MaxLinkHops) throw new IOException("too many symbolic links on the way to " + full);
            // The folder walked so far is real already, so a relative target resolves against it as text.
            current = Resolve(Path.GetFullPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link)), ref hops);
        }
        return current;
    }
}
