using Lanternfolk.Shell.Core;
namespace Lanternfolk.Shell.Tests.Core;

/// <summary>A fresh folder below the system temp folder, deleted on dispose.</summary>
internal sealed class KitTempDir : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lf-kit-" + Guid.NewGuid().ToString("N"));

    public KitTempDir() => Directory.CreateDirectory(Root);

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        string p = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
