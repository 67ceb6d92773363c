namespace Lanternfolk.Shell.Tests;

/// <summary>A temporary built-in resources folder with the given files, put back to the previous one on dispose.</summary>
internal sealed class BuiltInResources : IDisposable
{
    private readonly string _saved = Lanternfolk.Engine.Resources.root;
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-res-").FullName;

    public BuiltInResources(params (string path, string text)[] files)
    {
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Lanternfolk.Engine.Resources.root = _dir;
        Lanternfolk.Engine.Resources.Refresh();
    }

    public void Dispose()
    {
        Lanternfolk.Engine.Resources.root = _saved;
        Lanternfolk.Engine.Resources.Refresh();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
