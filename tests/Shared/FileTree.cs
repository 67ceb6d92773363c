namespace Lanternfolk.Tests.Shared;

/// <summary>Whole folders copied for fixtures (built content, a package, a content source).</summary>
public static class FileTree
{
    /// <summary>Copies every file below <paramref name="from"/> to the same relative place below <paramref name="to"/>.</summary>
    public static void Copy(string from, string to, bool overwrite = false)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite);
        }
    }
}
