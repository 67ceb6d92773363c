using System.Security.Cryptography;

namespace Lanternfolk.Shell.Tests;

/// <summary>A served content folder with known files, plus an empty download target folder.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly string _base = Path.Combine(Path.GetTempPath(), "lf-content-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _order = new();
    private readonly Dictionary<string, byte[]> _files = new();

    public ContentFixture()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Target);
    }

    public string Root => Path.Combine(_base, "served");

    /// <summary>Download target, ending with "/" as the downloader expects.</summary>
    public string Target => Path.Combine(_base, "target") + "/";

    public IReadOnlyList<string> Paths => _order;

    public byte[] this[string path] => _files[path];

    public ContentFixture Add(string path, int size, int seed = 1)
    {
        var data = new byte[size];
        new Random(seed * 7919 + size).NextBytes(data);
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        _order.Add(path);
        _files[path] = data;
        return this;
    }

    public Dictionary<string, string> Sizes() => _order.ToDictionary(p => p, p => _files[p].Length.ToString());

    public Dictionary<string, string> Md5s() => _order.ToDictionary(p => p, p => Convert.ToHexStringLower(MD5.HashData(_files[p])));

    public string TargetOf(string path) => Target + path;

    public void Dispose()
    {
        try { Directory.Delete(_base, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
