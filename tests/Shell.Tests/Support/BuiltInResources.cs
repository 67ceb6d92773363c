namespace Lanternfolk.Shell.Tests;

/// <summary>
/// A temporary built-in resources folder holding one text bundle per given resource path (as the
/// content builder packages them), put back to the previous folder on dispose.
/// </summary>
internal sealed class BuiltInResources : IDisposable
{
    private readonly string _saved = Lanternfolk.Engine.Assets.Resources.root;
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-res-").FullName;

    public BuiltInResources(params (string resPath, string text)[] texts)
    {
        foreach (var (resPath, text) in texts)
        {
            string full = Path.Combine(_dir, resPath + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string asset = Path.GetFileName(resPath) + ".txt";
            File.WriteAllBytes(full, new Lanternfolk.Engine.Assets.AssetBundleBuilder().Add(asset, Lanternfolk.Engine.Assets.AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text)).ToArray());
        }
        Lanternfolk.Engine.Assets.Resources.root = _dir;
        Lanternfolk.Engine.Assets.Resources.Refresh();
    }

    public void Dispose()
    {
        Lanternfolk.Engine.Assets.Resources.root = _saved;
        Lanternfolk.Engine.Assets.Resources.Refresh();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
