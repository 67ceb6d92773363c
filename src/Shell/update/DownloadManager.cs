using System.Globalization;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// One batch of content files from one base URL into one folder, several at a time, each resumed
/// from its ".temp" file and checked before it is moved in place. Reports combined progress, the
/// first error (which ends the batch) and completion, all on the main thread. The transfers run in
/// lanes on workers: a lane that installed a file takes the next one of the list itself, so the
/// pace of the frame loop does not limit the download.
/// </summary>
public sealed class DownloadManager
{
    /// <summary>Tries per file when a finished file is missing or fails its size or digest check.</summary>
    public const int MaxFileAttempts = 3;

    /// <summary>Default of the stall time-out: a transfer with no byte for this long fails.</summary>
    public const double DefaultStallTimeoutSeconds = 30;

    /// <summary>The shell runtime's downloader.</summary>
    public static DownloadManager instance => ShellRuntime.current.downloads;

    /// <summary>The concurrency limit; every batch sets it from its argument.</summary>
    public static int m_maxDownloadNum = 8;

    /// <summary>The limit while an update panel is shown, half of it (at least one) during play. Read by workers too.</summary>
    public static int MaxDownloadNum => VersionMgr.b_isLoadingPanelState ? m_maxDownloadNum : Math.Max(1, m_maxDownloadNum / 2);

    private static TimeSpan? s_stallTimeout;

    /// <summary>
    /// How long a transfer may wait for its answer or its next byte before it fails as a network
    /// error: the setting "download.stallTimeoutSeconds", 30 s without it.
    /// </summary>
    public static TimeSpan StallTimeout
    {
        get => s_stallTimeout ??= ReadStallTimeout();
        set => s_stallTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public const string format2 = "{0}{1}";

    // Guards the claim of list entries, shared by the main thread and the lanes' workers, and the pause flag they read.
    private readonly object _claimLock = new();
    private int _startCount;
    private long _totalSize;
    private long _completeSize;
    private List<string>? _fileList;
    private string[] _urls = [];
    private string[] _locals = [];
    private long[] _sizes = [];
    private string?[] _md5s = [];
    private readonly Dictionary<string, int> _indexOf = new(StringComparer.Ordinal);
    private string _fromUrl = "";
    private string _toPath = "";
    private Action<long, long>? _progressFunc;
    private Action<ErrorType, string>? _onError;
    private Action<bool>? _onLoaded;
    private volatile bool _paused;

    /// <summary>The batch is paused.</summary>
    public bool b_isPause
    {
        get => _paused;
        set { lock (_claimLock) _paused = value; }
    }

    // Main-thread state: the files started and not finished (kept while paused), their bytes, the finished ones.
    private readonly Dictionary<string, string> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _downloadingDic = new(StringComparer.Ordinal);
    private long _downloadingSize;
    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MyDownloadHandler> _live = new(StringComparer.Ordinal);
    // Lanes running for the current batch; a new counter per batch, so lanes of a cleared batch count nothing.
    private LaneCount _lanes = new();
    // Bumped by Clear, so callbacks of an older batch are recognised and ignored.
    private volatile int _batch;
    private bool _walking;

    private sealed class LaneCount
    {
        public int value;
    }

    public long totalSize => _totalSize;

    /// <summary>Bytes of the batch done: finished files by their listed size plus what the running ones hold.</summary>
    public long doneSize => _completeSize + _downloadingSize;

    /// <summary>Number of transfers started by this batch and not finished.</summary>
    public int RunningCount => _handlers.Count;

    /// <summary>
    /// Fills <paramref name="into"/> with the files being fetched: list path, bytes held, listed size
    /// (-1 when the list gives none). Answers how many were added.
    /// </summary>
    public int GetFileProgress(List<DownloadFileProgress> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = 0;
        foreach (var (local, entry) in _handlers)
        {
            into.Add(new DownloadFileProgress(entry, _downloadingDic.GetValueOrDefault(local), ListedSize(entry)));
            n++;
        }
        return n;
    }

    /// <summary>
    /// Starts a batch. <paramref name="fileSizeList"/> maps each path to its decimal size and
    /// <paramref name="fileMd5List"/> to its checksum field: a file is installed only when its length
    /// matches, and, when its field is an MD5 (32 hexadecimal digits), its digest too. Fields of
    /// another kind, or no map, check the length only (one warning per list). Errors, including a
    /// file system that refuses the target folder, reach <paramref name="onError"/>; nothing is
    /// thrown to the caller once the arguments are non-null.
    /// </summary>
    public void DownloadRes(IEnumerable<string> fileList, IReadOnlyDictionary<string, string> fileSizeList, string fromUrl, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action<bool>? onLoaded, int maxDownload)
        => DownloadRes(fileList, fileSizeList, fromUrl, toPath, progressFunc, onError, onLoaded, maxDownload, null);

    /// <inheritdoc cref="DownloadRes(IEnumerable{string}, IReadOnlyDictionary{string, string}, string, string, Action{long, long}?, Action{ErrorType, string}?, Action{bool}?, int)"/>
    public void DownloadRes(IEnumerable<string> fileList, IReadOnlyDictionary<string, string> fileSizeList, string fromUrl, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action<bool>? onLoaded, int maxDownload,
        IReadOnlyDictionary<string, string>? fileMd5List)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentNullException.ThrowIfNull(fileSizeList);
        if (IsDownloading()) Pause(true);
        Clear();

        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fileList)
            if (seen.Add(p)) list.Add(p);

        _fromUrl = fromUrl ?? "";
        _toPath = toPath ?? "";
        _progressFunc = progressFunc;
        _onError = onError;
        _onLoaded = onLoaded;
        m_maxDownloadNum = maxDownload;
        _startCount = 0;
        _completeSize = 0;

        // Without a target folder the files would land relative to the working directory or the root.
        if (string.IsNullOrEmpty(_toPath))
        {
            ReportError(ErrorType.other, "::no target folder for the download");
            return;
        }
        foreach (var path in list)
        {
            if (!IsSafeRelativePath(path, _toPath) || HasLinkOnTheWay(path))
            {
                ReportError(ErrorType.other, path + "::unsafe path in the download list");
                return;
            }
        }

        // The workers read the list from these arrays only, never from the caller's maps.
        int count = list.Count;
        _urls = new string[count];
        _locals = new string[count];
        _sizes = new long[count];
        _md5s = new string?[count];
        _indexOf.EnsureCapacity(count);
        for (int i = 0; i < count; i++) _indexOf[list[i]] = i;
        _totalSize = 0;
        int lengthOnly = 0;
        string? firstLengthOnly = null;
        for (int i = 0; i < count; i++)
        {
            string path = list[i];
            _urls[i] = string.Format(format2, _fromUrl, path);
            _locals[i] = string.Format(format2, _toPath, path).Replace('\\', '/');
            long size = fileSizeList.TryGetValue(path, out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;
            _sizes[i] = size;
            if (size < 0) EngineLog.Error("_GetCurDownloadTotalSize, 获取资源大小失败:" + path);
            else _totalSize += size;
            string? field = fileMd5List is not null && fileMd5List.TryGetValue(path, out var m) ? m : null;
            if (MyDownloadHandler.IsMd5(field)) _md5s[i] = field;
            else if (lengthOnly++ == 0) firstLengthOnly = path;
        }
        if (lengthOnly > 0)
        {
            GLogger.LogWarning(fileMd5List is null
                ? "DownloadManager, the list gives no md5 digests: its {0} files are checked by length only"
                : "DownloadManager, {0} list entries have no md5 digest (the first: " + firstLengthOnly + "): they are checked by length only", lengthOnly);
        }
        _done.EnsureCapacity(count);
        _fileList = list;

        b_isPause = false;
        FillSlots();
    }

    /// <summary>True while this batch has transfers running.</summary>
    public bool IsDownloading()
    {
        if (_fileList is null || _handlers.Count == 0 || _startCount <= 0 || _done.Count == _fileList.Count) return false;
        foreach (var local in _handlers.Keys)
            if (DownlaodFile.Instance.IsDownloading(UrlOf(_handlers[local]))) return true;
        return false;
    }

    /// <summary>With true stops the batch's transfers (their ".temp" files stay); with false starts them again.</summary>
    public void Pause(bool state)
    {
        if (_fileList is null || _startCount == 0) return;
        if (state)
        {
            // From here no lane takes another file.
            b_isPause = true;
            int batch = _batch;
            // Verdicts already reached by the workers are taken in now: a file on disk is finished,
            // not paused, whatever frame its notice would have come in.
            foreach (var (_, t) in DownlaodFile.checking)
            {
                if (batch != _batch) return;
                if (t.lane is null || t.batch != batch) continue;
                if ((t.verdict ?? (t.handler.IsInstalled ? DownloadVerdict.Installed : null)) is { } v) DownlaodFile.OnVerdict(t, v);
            }
            if (batch != _batch || !b_isPause) return;
            foreach (var (url, t) in DownlaodFile.listRequest)
            {
                if (t.lane is null || t.batch != batch || t.entry is null) continue;
                // A file whose body is in and is being checked has nothing to stop; its verdict still
                // arrives and is taken while paused.
                if (t.handler.CheckPending) continue;
                DownlaodFile.Instance.StopDownload(url);
                // A lane may have taken the file since the last frame: it is the batch's all the same.
                _handlers[t.handler.savePath] = t.entry;
                _live.Remove(t.handler.savePath);
            }
        }
        else
        {
            if (!b_isPause) return;
            b_isPause = false;
            int batch = _batch;
            foreach (var (local, entry) in _handlers.ToArray())
            {
                if (batch != _batch) return;
                // Restarting a file under check would ask for the range past its end.
                string url = UrlOf(entry);
                if (!_handlers.ContainsKey(local) || DownlaodFile.listRequest.ContainsKey(url) || DownlaodFile.checking.ContainsKey(url)) continue;
                StartTransfer(entry);
            }
            // Files finished while paused may have left free slots, or the whole batch done.
            if (batch == _batch) FillSlots();
        }
    }

    /// <summary>Files of this batch fully received whose verdict has not reached the main thread yet.</summary>
    public int CheckingCount
    {
        get
        {
            int n = 0, batch = _batch;
            foreach (var (_, t) in DownlaodFile.checking)
                if (t.lane is not null && t.batch == batch) n++;
            return n;
        }
    }

    /// <summary>Stops every transfer and forgets the batch.</summary>
    public void Clear()
    {
        lock (_claimLock)
        {
            _batch++;
            _paused = false;
            _lanes = new LaneCount();
            _fileList = null;
        }
        DownlaodFile.Instance.Clear();
        _startCount = 0;
        _totalSize = 0;
        _completeSize = 0;
        _urls = [];
        _locals = [];
        _sizes = [];
        _md5s = [];
        _indexOf.Clear();
        _fromUrl = "";
        _toPath = "";
        _progressFunc = null;
        _onError = null;
        _onLoaded = null;
        _handlers.Clear();
        _downloadingDic.Clear();
        _downloadingSize = 0;
        _done.Clear();
        _attempts.Clear();
        _live.Clear();
        // A batch started from a callback of this one runs its own walk.
        _walking = false;
    }

    private void FillSlots()
    {
        if (_fileList is null || _walking) return;
        int batch = _batch;
        if (!b_isPause)
        {
            _walking = true;
            try
            {
                int limit = MaxDownloadNum;
                while (_fileList is not null && batch == _batch && _handlers.Count < limit && Volatile.Read(ref _lanes.value) < limit
                       && Volatile.Read(ref _startCount) < _fileList.Count)
                    TryStartOne();
            }
            finally { if (batch == _batch) _walking = false; }
        }
        // Completion is reported after the walk, so a batch started from the callback is not cleared by this one.
        if (batch == _batch && _fileList is not null && _done.Count == _fileList.Count) FinishBatch();
    }

    /// <summary>Main thread: takes the next entry to fetch and starts a lane on it.</summary>
    private void TryStartOne()
    {
        int batch = _batch;
        var lanes = _lanes;
        var lane = NewLane(batch, lanes);
        var claim = Claim(batch, lane, onWorker: false);
        if (batch != _batch) return;
        if (claim.Error is { } error)
        {
            ReportError(error.Type, error.Message);
            return;
        }
        if (claim.Transfer is not { } t) return;
        Interlocked.Increment(ref lanes.value);
        Started(t);
        t.Start();
    }

    private DownloadLane NewLane(int batch, LaneCount lanes) =>
        new(lane => Claim(batch, lane, onWorker: true).Transfer, _ => Interlocked.Decrement(ref lanes.value));

    private readonly record struct ClaimResult(DownloadTransfer? Transfer, (ErrorType Type, string Message)? Error);

    /// <summary>
    /// Takes list entries from the shared position until one needs fetching and registers its
    /// transfer. Files already present complete (at once on the main thread, by a notice from a
    /// worker). On a worker the lane gives up its slot when the batch is paused, cleared, or over its limit.
    /// </summary>
    private ClaimResult Claim(int batch, DownloadLane lane, bool onWorker)
    {
        lock (_claimLock)
        {
            if (batch != _batch || _fileList is null) return default;
            if (onWorker && (_paused || Volatile.Read(ref _lanes.value) > MaxDownloadNum)) return default;
            int count = _locals.Length;
            while (_startCount < count)
            {
                int i = _startCount++;
                string entry = _fileList[i], local = _locals[i], url = _urls[i];
                if (File.Exists(local))
                {
                    if (onWorker) MainThreadQueue.Post(() => { if (batch == _batch) CompleteFileAndMaybeFinish(entry); });
                    else CompleteFile(entry);
                    continue;
                }
                if (DownlaodFile.listRequest.ContainsKey(url) || DownlaodFile.checking.ContainsKey(url)) continue;
                try
                {
                    string? dir = Path.GetDirectoryName(local);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                }
                catch (Exception e) when (IsFileSystemRefusal(e))
                {
                    return Failed(KindOf(e), local + "::" + e.Message, batch, onWorker);
                }
                DownloadTransfer? t;
                try
                {
                    t = Create(batch, i, lane);
                }
                catch (Exception e) when (IsFileSystemRefusal(e) || e is UriFormatException)
                {
                    return Failed(e is UriFormatException ? ErrorType.other : KindOf(e), local + "::" + e.Message, batch, onWorker);
                }
                if (t is null)
                {
                    if (DownlaodFile.listRequest.ContainsKey(url) || DownlaodFile.checking.ContainsKey(url)) continue;
                    return Failed(ErrorType.io, local + "::the download file cannot be opened", batch, onWorker);
                }
                if (onWorker) MainThreadQueue.Post(() => { if (batch == _batch) Started(t); });
                return new ClaimResult(t, null);
            }
            return default;
        }
    }

    private ClaimResult Failed(ErrorType type, string message, int batch, bool onWorker)
    {
        if (!onWorker) return new ClaimResult(null, (type, message));
        MainThreadQueue.Post(() => { if (batch == _batch) ReportError(type, message); });
        return default;
    }

    private DownloadTransfer? Create(int batch, int i, DownloadLane lane)
    {
        string entry = _fileList![i];
        return DownlaodFile.Create(_urls[i], _locals[i],
            (path, done, _) => { if (batch == _batch) OnProgress(path, done); },
            (path, type, message) => { if (batch == _batch) OnError(path, type, message); },
            (path, ok) => { if (batch == _batch) OnLoaded(path, ok); },
            _sizes[i], _md5s[i], lane, entry, batch);
    }

    /// <summary>Main thread: a transfer of the batch has started (here or in a lane).</summary>
    private void Started(DownloadTransfer t)
    {
        string local = t.handler.savePath;
        if (_done.Contains(t.entry!)) return;
        _handlers[local] = t.entry!;
        if ((DownlaodFile.listRequest.TryGetValue(t.url, out var current) || DownlaodFile.checking.TryGetValue(t.url, out current))
            && ReferenceEquals(current, t)) _live[local] = t.handler;
        // Bytes already in the ".temp" file count as progress at once.
        OnProgress(local, t.handler.DownedLength);
    }

    /// <summary>Main thread: starts the entry again in a lane of its own (a retry, or a resume after a pause).</summary>
    private void StartTransfer(string entry)
    {
        int i = _indexOf[entry];
        string local = LocalOf(entry);
        int batch = _batch;
        var lanes = _lanes;
        DownloadTransfer? t;
        try
        {
            t = Create(batch, i, NewLane(batch, lanes));
        }
        catch (Exception e) when (IsFileSystemRefusal(e) || e is UriFormatException)
        {
            ReportError(e is UriFormatException ? ErrorType.other : KindOf(e), local + "::" + e.Message);
            return;
        }
        if (t is null)
        {
            if (!DownlaodFile.listRequest.ContainsKey(UrlOf(entry)) && !DownlaodFile.checking.ContainsKey(UrlOf(entry)))
                ReportError(ErrorType.io, local + "::the download file cannot be opened");
            return;
        }
        Interlocked.Increment(ref lanes.value);
        Started(t);
        t.Start();
    }

    private void OnProgress(string local, long bytes)
    {
        if (!_handlers.ContainsKey(local)) return;
        _downloadingDic[local] = bytes;
        long sum = 0;
        foreach (var v in _downloadingDic.Values) sum += v;
        _downloadingSize = sum;
        _progressFunc?.Invoke(_downloadingSize + _completeSize, _totalSize);
    }

    private void OnLoaded(string local, bool ok)
    {
        if (!_handlers.TryGetValue(local, out var entry)) return;
        _live.Remove(local, out var handler);
        if (ok)
        {
            _handlers.Remove(local);
            _downloadingDic.Remove(local);
            CompleteFile(entry);
            FillSlots();
            return;
        }
        int tries = _attempts[local] = _attempts.GetValueOrDefault(local) + 1;
        string reason = handler?.FailureText ?? "下载的文件不存在";
        if (tries >= MaxFileAttempts)
        {
            ReportError(ErrorType.io, local + "::" + reason);
            return;
        }
        GLogger.LogError("DownloadManager, 下载失败，重新下载， path:" + local + ", flag:" + "False");
        _downloadingDic[local] = 0;
        // While paused the entry waits in _handlers; resuming starts it again.
        if (b_isPause) return;
        StartTransfer(entry);
    }

    private void OnError(string local, ErrorType type, string message)
    {
        if (!_handlers.ContainsKey(local)) return;
        ReportError(type, message);
    }

    private void CompleteFileAndMaybeFinish(string entry)
    {
        CompleteFile(entry);
        if (!_walking && _fileList is not null && _done.Count == _fileList.Count) FinishBatch();
    }

    private void CompleteFile(string entry)
    {
        if (!_done.Add(entry)) return;
        long size = ListedSize(entry);
        if (size > 0) _completeSize += size;
    }

    private void FinishBatch()
    {
        var onLoaded = _onLoaded;
        Clear();
        onLoaded?.Invoke(true);
    }

    private void ReportError(ErrorType type, string message)
    {
        var onError = _onError;
        Clear();
        onError?.Invoke(type, message);
    }

    private static TimeSpan ReadStallTimeout()
    {
        if (ShellSettings.TryGetSection("download", out var section) && section.TryGetProperty("stallTimeoutSeconds", out var v)
            && v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetDouble(out double seconds) && seconds > 0)
            return TimeSpan.FromSeconds(seconds);
        return TimeSpan.FromSeconds(DefaultStallTimeoutSeconds);
    }

    private static bool IsFileSystemRefusal(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    // A path the file system cannot even express is a fault of the list, not of the disk.
    private static ErrorType KindOf(Exception e) => e is ArgumentException or NotSupportedException ? ErrorType.other : ErrorType.io;

    private long ListedSize(string entry) => _indexOf.TryGetValue(entry, out int i) ? _sizes[i] : -1;

    private string UrlOf(string entry) => string.Format(format2, _fromUrl, entry);

    private string LocalOf(string entry) => string.Format(format2, _toPath, entry).Replace('\\', '/');

    // A link already in the cache would take the saved file (or its ".temp") somewhere else.
    private bool HasLinkOnTheWay(string path) =>
        ContainedPath.FindEscape(_toPath, LocalOf(path)) is not null
        || ContainedPath.FindEscape(_toPath, LocalOf(path) + MyDownloadHandler.TempExtension) is not null;

    /// <summary>A list path may only name a file inside the target folder.</summary>
    internal static bool IsSafeRelativePath(string path, string toPath)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || (toPath?.Contains('\0') ?? false)) return false;
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return false;
        foreach (var segment in p.Split('/'))
            if (segment == "..") return false;
        // The folder itself is checked by the callers (a batch refuses an empty one).
        if (string.IsNullOrEmpty(toPath)) return true;
        try
        {
            string root = Path.GetFullPath(toPath.Replace('\\', '/'));
            string full = Path.GetFullPath(toPath.Replace('\\', '/') + p);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
