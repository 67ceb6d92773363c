namespace Lanternfolk.Tests.Shared;

/// <summary>A fresh folder below the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "lf-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string File(string name) => this[name];

    public string Write(string relative, byte[] bytes)
    {
        string path = Prepare(relative);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text)
    {
        string path = Prepare(relative);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Every file below the folder (or below <paramref name="relative"/>), relative, "/"-separated, sorted.</summary>
    public List<string> Files(string relative = "") =>
        Directory.GetFiles(this[relative], "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Prepare(string relative)
    {
        string path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return path;
    }
}
