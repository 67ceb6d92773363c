namespace SceneLib;

/// <summary>
/// Serves raw data assets from a folder of loose files: the asset path below the folder, tried as
/// given and in lower case, bare and with the ".bytes" extension. Paths that would leave the folder
/// are refused.
/// </summary>
public sealed class ContentFolderBytesSource : ITerrainBytesSource
{
    private readonly string _root;
    // What every served file's full path starts with: the folder and one separator.
    private readonly string _prefix;

    public ContentFolderBytesSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        // A folder given as "content/" must serve the same files as "content"; the drive or file
        // system root keeps its one separator.
        string full = Path.GetFullPath(root);
        string volume = Path.GetPathRoot(full) ?? "";
        string trimmed = full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        _root = trimmed.Length > volume.Length ? trimmed : volume;
        _prefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
    }

    public string root => _root;

    public byte[]? GetBytes(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || Path.IsPathRooted(assetPath) || assetPath.IndexOf('\0') >= 0) return null;
        foreach (string candidate in Candidates(assetPath))
        {
            string full = Path.GetFullPath(Path.Combine(_root, candidate));
            if (!full.StartsWith(_prefix, StringComparison.Ordinal)) return null;
            try
            {
                if (File.Exists(full)) return File.ReadAllBytes(full);
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string path)
    {
        string lower = path.ToLowerInvariant();
        yield return path;
        yield return path + ".bytes";
        if (lower != path)
        {
            yield return lower;
            yield return lower + ".bytes";
        }
    }
}
