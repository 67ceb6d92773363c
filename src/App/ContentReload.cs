using System.Diagnostics;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Core;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.App;

/// <summary>
/// The content author's loop of a developer build: watches a content source folder, rebuilds what
/// changed with the content builder (incrementally), publishes it as the next content version to the
/// folder the embedded content server serves, and restarts the game through its restart sequence, so
/// the fresh scripts run after a real update to the new version. Nothing in the cache has to be
/// deleted by hand.
/// </summary>
public sealed class ContentReload : IDisposable
{
    /// <summary>Folder below the data folder where the watched content is built and published.</summary>
    public const string WorkFolder = "dev-content";

    // Editors save in bursts (temporary file, rename, attributes); one build follows the last event.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(120);

    private readonly string _source;
    private readonly string _work;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly object _buildLock = new();
    private readonly Stopwatch _sinceChange = new();
    private bool _disposed;

    /// <summary>The folder the content server serves: version records and the published files.</summary>
    public string serverRoot => Path.Combine(_work, ContentBuild.ServerDir);

    private ContentReload(string source, string work)
    {
        _source = source;
        _work = work;
        // The builder loads every asset back to check it, which belongs on the main thread like any asset work.
        // The rebuild runs on the timer's thread, so a window keeps drawing while content builds; only
        // the restart goes to the main thread.
        _timer = new Timer(_ => Rebuild(), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = new FileSystemWatcher(source)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, _) => Changed();
        _watcher.Created += (_, _) => Changed();
        _watcher.Deleted += (_, _) => Changed();
        _watcher.Renamed += (_, _) => Changed();
        _watcher.Error += (_, e) => EngineLog.Warning("content watch: " + e.GetException().Message);
    }

    /// <summary>
    /// Prepares the published content from <paramref name="source"/> and starts watching it.
    /// <paramref name="packagedServer"/> holds the version records of the content packaged with the
    /// program: a first run starts from them, so sources edited since the program was built are
    /// published at once as the next version and the first update brings them in.
    /// </summary>
    public static ContentReload? Start(string source, string dataDir, string packagedServer)
    {
        string work = Path.Combine(dataDir, WorkFolder);
        var reload = new ContentReload(source, work);
        try
        {
            if (!Directory.Exists(reload.serverRoot)) CopyTree(packagedServer, reload.serverRoot);
            if (!reload.Build(out _)) { reload.Dispose(); return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("content watch: cannot prepare " + work + ": " + e.Message);
            reload.Dispose();
            return null;
        }
        reload._watcher.EnableRaisingEvents = true;
        EngineLog.Info("watching " + source + " for content changes");
        return reload;
    }

    /// <summary>The content folder of the checkout the program was built from, if it runs from one.</summary>
    public static string? CheckoutContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln")))
            {
                string content = Path.Combine(dir.FullName, "content");
                return Directory.Exists(content) ? content : null;
            }
        }
        return null;
    }

    private void Changed()
    {
        lock (_buildLock)
        {
            if (_disposed) return;
            if (!_sinceChange.IsRunning) _sinceChange.Restart();
            _timer.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    private void Rebuild()
    {
        lock (_buildLock)
        {
            if (_disposed) return;
            bool built = Build(out int? published);
            long ms = _sinceChange.ElapsedMilliseconds;
            _sinceChange.Reset();
            if (!built || published is null) return;
            EngineLog.Info("content version " + published + " published " + ms + " ms after the change; restarting the game");
            // The restart sequence clears the scripts and runs the update again, which brings the new version in.
            MainThreadQueue.Post(() =>
            {
                if (!_disposed && GameControl.instance is { } control) control.ReStartGame();
            });
        }
    }

    private bool Build(out int? published)
    {
        published = null;
        var log = new StringWriter();
        try
        {
            var result = new ContentBuild(new BuilderOptions { source = _source, output = _work, publish = true, log = log }).Run();
            published = result.publishedVersion;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            // A half-saved or broken file: the game keeps running the last good version.
            EngineLog.Error("content build failed: " + e.Message);
            return false;
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string dst = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(file, dst, true);
        }
    }

    public void Dispose()
    {
        lock (_buildLock)
        {
            _disposed = true;
            _watcher.Dispose();
            _timer.Dispose();
        }
    }
}
