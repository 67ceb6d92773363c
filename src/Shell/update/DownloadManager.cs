using System.Globalization;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// One batch of content files from one base URL into one folder, several at a time, each resumed
/// from its ".temp" file and checked before it is moved in place. Reports combined progress, the
/// first error (which ends the batch) and completion. Main thread only.
/// </summary>
public sealed class DownloadManager
{
    /// <summary>Tries per file when a finished file is missing or fails its size or digest check.</summary>
    public const int MaxFileAttempts = 3;

    /// <summary>The shell runtime's downloader.</summary>
    public static DownloadManager instance => ShellRuntime.current.downloads;

    /// <summary>The concurrency limit; every batch sets it from its argument.</summary>
    public static int m_maxDownloadNum = 8;

    /// <summary>The limit while an update panel is shown, half of it (at least one) during play.</summary>
    public static int MaxDownloadNum => VersionMgr.b_isLoadingPanelState ? m_maxDownloadNum : Math.Max(1, m_maxDownloadNum / 2);

    public const string format2 = "{0}{1}";

    private int _startCount;
    private long _totalSize;
    private long _completeSize;
    private List<string>? _fileList;
    private IReadOnlyDictionary<string, string>? _fileSizeList;
    private IReadOnlyDictionary<string, string>? _fileMd5List;
    private string _fromUrl = "";
    private string _toPath = "";
    private Action<long, long>? _progressFunc;
    private Action<ErrorType, string>? _onError;
    private Action<bool>? _onLoaded;
    public bool b_isPause;

    private readonly Dictionary<string, string> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _downloadingDic = new(StringComparer.Ordinal);
    private long _downloadingSize;
    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MyDownloadHandler> _live = new(StringComparer.Ordinal);
    // Bumped by Clear, so callbacks of an older batch are recognised and ignored.
    private int _batch;
    private bool _walking;

    public long totalSize => _totalSize;

    /// <summary>Number of transfers started by this batch and not finished.</summary>
    public int RunningCount => _handlers.Count;

    /// <summary>
    /// Starts a batch. <paramref name="fileSizeList"/> maps each path to its decimal size and
    /// <paramref name="fileMd5List"/> to its MD5; a file is installed only when both match. An entry
    /// to be fetched without a listed MD5 (or with no map at all) ends the batch with an io error.
    /// Errors, including a file system that refuses the target folder, reach
    /// <paramref name="onError"/>; nothing is thrown to the caller once the arguments are non-null.
    /// </summary>
    public void DownloadRes(IEnumerable<string> fileList, IReadOnlyDictionary<string, string> fileSizeList, string fromUrl, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action<bool>? onLoaded, int maxDownload,
        IReadOnlyDictionary<string, string>? fileMd5List = null)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentNullException.ThrowIfNull(fileSizeList);
        if (IsDownloading()) Pause(true);
        Clear();

        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fileList)
            if (seen.Add(p)) list.Add(p);

        _fileList = list;
        _fileSizeList = fileSizeList;
        _fileMd5List = fileMd5List;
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
            if (!IsSafeRelativePath(path, _toPath))
            {
                ReportError(ErrorType.other, path + "::unsafe path in the download list");
                return;
            }
        }

        _totalSize = 0;
        foreach (var path in list)
        {
            long size = ListedSize(path);
            if (size < 0) EngineLog.Error("_GetCurDownloadTotalSize, 获取资源大小失败:" + path);
            else _totalSize += size;
        }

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
            b_isPause = true;
            foreach (var (local, entry) in _handlers.ToArray())
            {
                // A file whose transfer is over and whose digest is being computed has nothing to
                // stop; its verdict still arrives and is taken while paused.
                if (IsChecking(local)) continue;
                DownlaodFile.Instance.StopDownload(UrlOf(entry));
                _live.Remove(local);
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
                if (IsChecking(local) || !_handlers.ContainsKey(local)) continue;
                StartTransfer(entry);
            }
            // Files finished while paused may have left free slots, or the whole batch done.
            if (batch == _batch) FillSlots();
        }
    }

    private bool IsChecking(string local) => _live.TryGetValue(local, out var h) && h.CheckPending;

    /// <summary>Files of this batch fully received whose digest is still being computed.</summary>
    public int CheckingCount
    {
        get
        {
            int n = 0;
            foreach (var local in _handlers.Keys)
                if (IsChecking(local)) n++;
            return n;
        }
    }

    /// <summary>Stops every transfer and forgets the batch.</summary>
    public void Clear()
    {
        DownlaodFile.Instance.Clear();
        _batch++;
        _startCount = 0;
        _totalSize = 0;
        _completeSize = 0;
        _fileList = null;
        _fileSizeList = null;
        _fileMd5List = null;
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
        b_isPause = false;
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
                while (_handlers.Count < limit && _fileList is not null && _startCount < _fileList.Count && batch == _batch)
                    TryStartOne();
            }
            finally { if (batch == _batch) _walking = false; }
        }
        // Completion is reported after the walk, so a batch started from the callback is not cleared by this one.
        if (batch == _batch && _fileList is not null && _done.Count == _fileList.Count) FinishBatch();
    }

    private void TryStartOne()
    {
        var list = _fileList!;
        while (_startCount < list.Count)
        {
            string entry = list[_startCount++];
            string local = LocalOf(entry);
            if (File.Exists(local))
            {
                CompleteFile(entry);
                continue;
            }
            if (DownlaodFile.Instance.IsDownloading(UrlOf(entry))) continue;
            _handlers[local] = entry;
            try
            {
                string? dir = Path.GetDirectoryName(local);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (IsFileSystemRefusal(e))
            {
                ReportError(KindOf(e), local + "::" + e.Message);
                return;
            }
            StartTransfer(entry);
            return;
        }
    }

    private void StartTransfer(string entry)
    {
        string local = LocalOf(entry);
        int batch = _batch;
        long size = ListedSize(entry);
        string? md5 = _fileMd5List is not null && _fileMd5List.TryGetValue(entry, out var m) && !string.IsNullOrEmpty(m) ? m : null;
        if (md5 is null)
        {
            // Nothing unchecked is installed: a file the list gives no digest for cannot pass.
            GLogger.LogError("DownloadManager, no md5 listed, the file is refused: " + entry);
            ReportError(ErrorType.io, local + "::no md5 listed");
            return;
        }
        MyDownloadHandler? handler;
        try
        {
            handler = DownlaodFile.Instance.StartDownload(UrlOf(entry), local,
                (path, done, _) => { if (batch == _batch) OnProgress(path, done); },
                (path, type, message) => { if (batch == _batch) OnError(path, type, message); },
                (path, ok) => { if (batch == _batch) OnLoaded(path, ok); },
                size, md5);
        }
        catch (Exception e) when (IsFileSystemRefusal(e) || e is UriFormatException)
        {
            ReportError(e is UriFormatException ? ErrorType.other : KindOf(e), local + "::" + e.Message);
            return;
        }
        if (handler is null)
        {
            if (!DownlaodFile.listRequest.ContainsKey(UrlOf(entry)))
                ReportError(ErrorType.io, local + "::the download file cannot be opened");
            return;
        }
        _live[local] = handler;
        // Bytes already in the ".temp" file count as progress at once.
        OnProgress(local, handler.DownedLength);
    }

    private void OnProgress(string local, long bytes)
    {
        if (!_handlers.ContainsKey(local)) return;
        _downloadingDic[local] = bytes;
        if (_progressFunc is null) return;
        long sum = 0;
        foreach (var v in _downloadingDic.Values) sum += v;
        _downloadingSize = sum;
        _progressFunc(_downloadingSize + _completeSize, _totalSize);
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

    private static bool IsFileSystemRefusal(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    // A path the file system cannot even express is a fault of the list, not of the disk.
    private static ErrorType KindOf(Exception e) => e is ArgumentException or NotSupportedException ? ErrorType.other : ErrorType.io;

    private long ListedSize(string entry) =>
        _fileSizeList is not null && _fileSizeList.TryGetValue(entry, out var s)
        && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;

    private string UrlOf(string entry) => string.Format(format2, _fromUrl, entry);

    private string LocalOf(string entry) => string.Format(format2, _toPath, entry).Replace('\\', '/');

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
