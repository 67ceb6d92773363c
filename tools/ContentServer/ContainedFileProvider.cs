using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Lanternfolk.ContentServer;

/// <summary>
/// The content folder's files, but only those whose real path (every symbolic link resolved)
/// lies inside the folder: a link inside the root that points elsewhere serves nothing.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public ContainedFileProvider(string root)
    {
        _inner = new PhysicalFileProvider(root);
        _realRoot = Path.TrimEndingDirectorySeparator(RealPaths.Resolve(root));
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.PhysicalPath is null || info.IsDirectory) return info;
        string? real = RealOf(info.PhysicalPath);
        return real is not null && RealPaths.IsInside(_realRoot, real) ? new ContainedFileInfo(info.Name, real, _realRoot) : new NotFoundFileInfo(subpath);
    }

    // Listings are never served; a folder reached through a link answers as missing.
    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var contents = _inner.GetDirectoryContents(subpath);
        var probe = _inner.GetFileInfo(subpath);
        return probe.PhysicalPath is null || IsContained(probe.PhysicalPath) ? contents : NotFoundDirectoryContents.Singleton;
    }

    public IChangeToken Watch(string filter) => _inner.Watch(filter);

    public void Dispose() => _inner.Dispose();

    private bool IsContained(string physicalPath) => RealOf(physicalPath) is { } real && RealPaths.IsInside(_realRoot, real);

    private static string? RealOf(string physicalPath)
    {
        try
        {
            return RealPaths.Resolve(physicalPath);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
