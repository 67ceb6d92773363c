using Microsoft.Extensions.FileProviders;

namespace Lanternfolk.ContentServer;

/// <summary>
/// A file found inside the root. It offers no physical path, so the server sends it through its
/// stream, and the stream checks, once open, that the file really opened is still inside the
/// root: a link swapped in after the lookup is caught there. Size and time are the real file's
/// (a link's own would describe the link).
/// </summary>
internal sealed class ContainedFileInfo(string name, string realPath, string realRoot) : IFileInfo
{
    private readonly FileInfo _real = new(realPath);

    public bool Exists => _real.Exists;
    public long Length => _real.Length;
    public string? PhysicalPath => null;
    public string Name => name;
    public DateTimeOffset LastModified => _real.LastWriteTimeUtc;
    public bool IsDirectory => false;

    public Stream CreateReadStream()
    {
        var fs = new FileStream(realPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        if (OperatingSystem.IsLinux())
        {
            string? opened = null;
            try { opened = new FileInfo("/proc/self/fd/" + fs.SafeFileHandle.DangerousGetHandle().ToInt64()).LinkTarget; }
            catch (IOException) { }
            if (opened is not null && opened.StartsWith('/') && !RealPaths.IsInside(realRoot, opened))
            {
                fs.Dispose();
                throw new FileNotFoundException("the file left the content folder", name);
            }
        }
        return fs;
    }
}
