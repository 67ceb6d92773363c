namespace Lanternfolk.Shell.Scene;

/// <summary>
/// Serves raw data assets from a folder of loose files: the asset path below the folder, tried as
/// given and in lower case, bare and with the ".bytes" extension. Paths that would leave the folder
/// are refused.
/// </summary>
public sealed class ContentFolderBytesSource : ITerrainBytesSource
{
    private readonly string _root;

    public ContentFolderBytesSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    public string root => _root;

    public byte[]? GetBytes(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || Path.IsPathRooted(assetPath) || assetPath.IndexOf('\0') >= 0) return null;
        foreach (string candidate in Candidates(assetPath))
        {
            string full = Path.GetFullPath(Path.Combine(_root, candidate));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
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
