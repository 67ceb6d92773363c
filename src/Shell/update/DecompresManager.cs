using System.Diagnostics;
using System.Globalization;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Installs downloaded files: copies them from a version folder into the cache on the shared
/// worker thread, skipping filtered paths, then deletes the version folder. Each run works on its
/// own copy of the lists, so <see cref="Clear"/> from the main thread only asks it to stop; the
/// run ends with an explicit done signal, never by comparing byte counts.
/// </summary>
public sealed class DecompresManager
{
    public const string stringFormat2 = "{0}{1}";

    /// <summary>The shell runtime's installer.</summary>
    public static DecompresManager instance => ShellRuntime.current.decompress;

    private sealed class Run
    {
        public required List<string> files;
        public required IReadOnlyDictionary<string, string> sizes;
        public required HashSet<string> filter;
        public required string from;
        public required string to;
        public Action<long, long>? progress;
        public Action<ErrorType, string>? onError;
        public Action<bool>? onDone;
        public volatile bool stop;
        // Replaced by a newer run that may read the same folder: that folder must stay.
        public volatile bool superseded;
        // Queued, running, ended, or cancelled before it started.
        public int phase;
        public readonly ManualResetEventSlim ended = new(false);
    }

    private const int Queued = 0, Running = 1, Ended = 2, CancelledBeforeStart = 3;

    // How long a clear waits for the file being copied; one file takes far less.
    private static readonly TimeSpan s_clearWait = TimeSpan.FromSeconds(10);

    private Run? _current;
    public readonly Stopwatch sw = new();

    /// <summary>True once the last run was asked to stop (or has ended).</summary>
    public bool isClear => _current?.stop ?? true;

    /// <summary>
    /// Queues the install of <paramref name="fileList"/> from <paramref name="fromPath"/> into
    /// <paramref name="toPath"/>. <paramref name="onDone"/> gets true after every file was
    /// copied (the version folder is then deleted) and false when the run was stopped or failed
    /// (the version folder stays for a retry). Callbacks run on the worker thread.
    /// </summary>
    public void DecompresRes(IEnumerable<string> fileList, IReadOnlyDictionary<string, string> fileDefaultSizes,
        IEnumerable<string>? filterFileList, string fromPath, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action<bool>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentNullException.ThrowIfNull(fileDefaultSizes);
        var filter = new HashSet<string>(StringComparer.Ordinal);
        if (filterFileList is not null)
            foreach (var f in filterFileList) filter.Add(VersionMgr.NormalizeResKey(f));
        var run = new Run
        {
            files = new List<string>(fileList),
            sizes = new Dictionary<string, string>(fileDefaultSizes, StringComparer.Ordinal),
            filter = filter,
            from = fromPath ?? "",
            to = toPath ?? "",
            progress = progressFunc,
            onError = onError,
            onDone = onDone,
        };
        if (_current is { } old)
        {
            old.superseded = true;
            old.stop = true;
        }
        _current = run;
        ThreadInstance.RunFunc(() => Install(run));
    }

    /// <summary>
    /// Stops the install after its current file and drops its callbacks. When it returns, the
    /// cleared run touches no file any more (a run still queued never starts), so a new update
    /// can download into and install from the same version folder.
    /// </summary>
    public void Clear()
    {
        var run = _current;
        if (run is not null)
        {
            run.stop = true;
            run.progress = null;
            run.onError = null;
            if (Interlocked.CompareExchange(ref run.phase, CancelledBeforeStart, Queued) == Running
                && Thread.CurrentThread != ThreadInstance.WorkerThread
                && !run.ended.Wait(s_clearWait))
                GLogger.LogError("DecompresManager, the cleared install did not stop within " + s_clearWait.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        sw.Stop();
    }

    private void Install(Run run)
    {
        // A run cleared while it waited in the queue leaves its folder as it is.
        if (Interlocked.CompareExchange(ref run.phase, Running, Queued) != Queued) return;
        try { InstallFiles(run); }
        finally
        {
            Volatile.Write(ref run.phase, Ended);
            run.ended.Set();
        }
    }

    private void InstallFiles(Run run)
    {
        var watch = Stopwatch.StartNew();
        if (run == _current) sw.Restart();
        long total = 0, done = 0;
        foreach (var path in run.files) total += SizeOf(run, path, "GetCurTotalSize， 获取资源大小异常：");
        bool completed = false;
        try
        {
            foreach (var path in run.files)
            {
                if (run.stop) break;
                long size = SizeOf(run, path, "GetCurFileSize, 获取资源大小异常:");
                if (run.filter.Count > 0 && run.filter.Contains(VersionMgr.NormalizeResKey(path)))
                {
                    run.progress?.Invoke(done, total);
                    done += size;
                    continue;
                }
                if (!DownloadManager.IsSafeRelativePath(path, run.to))
                {
                    Fail(run, ErrorType.other, path + "::unsafe path in the install list");
                    return;
                }
                string src = string.Format(stringFormat2, run.from, path);
                string dst = string.Format(stringFormat2, run.to, path);
                if (!File.Exists(src))
                {
                    Fail(run, ErrorType.io, src + "::复制异常:source file is missing");
                    return;
                }
                try
                {
                    // Neither a link in the download folder nor one planted in the cache is followed.
                    ContainedPath.CopyFile(run.from, src, run.to, dst);
                }
                catch (IOException e)
                {
                    GLogger.LogError(e);
                    Fail(run, ErrorType.io, dst + "::复制异常:copy failed: " + e.Message);
                    return;
                }
                run.progress?.Invoke(done, total);
                done += size;
                Thread.Sleep(VersionMgr.b_isLoadingPanelState ? 1 : 50);
            }
            completed = !run.stop;
        }
        catch (ThreadInterruptedException)
        {
            // The worker was cleared: the run stops here like a stopped one.
        }

        // A stopped install leaves a half-filled cache either way; its folder goes like a finished one's.
        if (!run.superseded) FileKit.DeleteDirectory(run.from, true);
        if (completed)
        {
            run.progress?.Invoke(total, total);
            EngineLog.Error("DecompresManager， 复制结束， 总时间：" + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture)
                + ", 总大小：" + total.ToString(CultureInfo.InvariantCulture) + ", 文件数量：" + run.files.Count.ToString(CultureInfo.InvariantCulture));
        }
        Finish(run, completed);
    }

    private void Fail(Run run, ErrorType type, string text)
    {
        // The error goes first: whoever waits on the finish must already hold its type and text.
        var onError = run.onError;
        run.onError = null;
        onError?.Invoke(type, text);
        Finish(run, false);
    }

    private void Finish(Run run, bool ok)
    {
        var onDone = run.onDone;
        run.stop = true;
        run.progress = null;
        run.onError = null;
        run.onDone = null;
        if (run == _current) sw.Stop();
        onDone?.Invoke(ok);
    }

    private static long SizeOf(Run run, string path, string message)
    {
        if (run.sizes.TryGetValue(path, out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) return v;
        EngineLog.Error(message + path);
        return 0;
    }
}
