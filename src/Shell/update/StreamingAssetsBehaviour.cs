using Lanternfolk.Engine.Networking;
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Copies the packaged content into the cache: up to <see cref="ResConst.maxDecompressionFileNum"/>
/// frame-resumed copy tasks, each starting the next unstarted file one frame after it finished.
/// The tasks and their counts live on the main thread; each file's bytes are read and written on a worker. Every failure —
/// an unreadable or empty packaged file, a cache file that cannot be written — is an
/// <see cref="ErrorType.io"/> error; the run reports done only after every file was written.
/// </summary>
public sealed class StreamingAssetsBehaviour : MonoBehaviour
{
    public const string stringFormat2 = "{0}{1}";

    private List<string>? _fileList;
    private IReadOnlyDictionary<string, string>? _fileDefaultSizes;
    private string _fromPath = "";
    private string _toPath = "";
    private Action<long, long>? _progressFunc;
    private Action<ErrorType, string>? _onError;
    private Action? _onDone;
    private bool _isStart;
    private long _totalSize;
    private long _curSize;
    public int iDecompressionFileNum;

    /// <summary>Files started and finished in the current run.</summary>
    public static int decodeLoadIndex, completeNum;

    public readonly Stopwatch sw = new();

    // Bumped by every run and every clear, so a task of an older run ends without touching this one.
    private int _run;

    public long totalSize => _totalSize;
    public long curSize => _curSize;

    /// <summary>Starts a run; the copy begins on the next frame. <paramref name="onDone"/> follows the final progress report.</summary>
    public void StartDecompres(List<string> fileList, IReadOnlyDictionary<string, string> fileDefaultSizes, string fromPath, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentNullException.ThrowIfNull(fileDefaultSizes);
        StopAllCoroutines();
        _run++;
        _fileList = new List<string>(fileList);
        _fileDefaultSizes = fileDefaultSizes;
        _fromPath = fromPath ?? "";
        _toPath = toPath ?? "";
        _progressFunc = progressFunc;
        _onError = onError;
        _onDone = onDone;
        _isStart = true;
        _totalSize = 0;
        foreach (var path in _fileList) _totalSize += SizeOf(path, "GetCurTotalSize， 获取资源大小异常：");
        _curSize = 0;
        iDecompressionFileNum = _fileList.Count;
        decodeLoadIndex = 0;
        completeNum = 0;
        sw.Restart();
    }

    public void Clear()
    {
        sw.Stop();
        StopAllCoroutines();
        _run++;
        _fileList = null;
        _fileDefaultSizes = null;
        _fromPath = "";
        _toPath = "";
        _progressFunc = null;
        _onError = null;
        _onDone = null;
        _isStart = false;
        _totalSize = 0;
        _curSize = 0;
        iDecompressionFileNum = 0;
    }

    protected override void Update()
    {
        if (!_isStart || _fileList is null) return;
        _isStart = false;
        int run = _run;
        for (int i = 0; i < ResConst.maxDecompressionFileNum; i++)
        {
            if (run != _run || decodeLoadIndex >= _fileList.Count) break;
            decodeLoadIndex++;
            StartCoroutine(CopyFile(i, run));
        }
        // An empty package has nothing to copy and is complete at once.
        if (run == _run && _fileList is { Count: 0 }) Complete();
    }

    private IEnumerator CopyFile(int index, int run)
    {
        var list = _fileList;
        if (list is null || index >= list.Count) yield break;
        string path = list[index];
        if (string.IsNullOrEmpty(path)) yield break;
        if (!DownloadManager.IsSafeRelativePath(path, _toPath))
        {
            ReportError(run, ErrorType.other, path + "::unsafe path in the packaged file list");
            yield break;
        }

        string url = string.Format(stringFormat2, _fromPath, path);
        string root = _toPath, target = string.Format(stringFormat2, root, path);
        // The file's bytes never pass through the main thread: a packaged file on disk is copied on a
        // worker, and one behind another kind of URL is only fetched here and written on a worker.
        Task<(ErrorType Type, string Text)?> copy;
        if (EngineWebRequest.LocalFilePath(url) is { } source)
        {
            copy = Task.Run(() => CopyLocal(source, url, path, root, target));
        }
        else
        {
            using var request = EngineWebRequest.Get(url);
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (run != _run) yield break;
            if (request.isHttpError || request.isNetworkError)
            {
                ReportError(run, ErrorType.io, url + "::解压异常:" + request.error);
                yield break;
            }
            byte[]? bytes = request.bytes;
            if (bytes is null || bytes.Length == 0)
            {
                ReportError(run, ErrorType.io, url + "::解压异常:wwwBytes == null || wwwBytes.Length == 0");
                yield break;
            }
            copy = Task.Run(() => WriteBytes(bytes, path, root, target));
        }
        while (!copy.IsCompleted) yield return null;
        if (run != _run) yield break;
        if (copy.Result is { } failure)
        {
            ReportError(run, failure.Type, failure.Text);
            yield break;
        }

        completeNum++;
        _curSize += SizeOf(path, "GetCurFileSize, 获取资源大小异常:");
        _progressFunc?.Invoke(_curSize, _totalSize);

        yield return null;
        if (run != _run || _fileList is null) yield break;
        if (decodeLoadIndex < _fileList.Count)
        {
            decodeLoadIndex++;
            StartCoroutine(CopyFile(decodeLoadIndex - 1, run));
        }
        if (completeNum >= _fileList.Count) Complete();
    }

    private void Complete()
    {
        var progress = _progressFunc;
        var onDone = _onDone;
        long total = _totalSize;
        sw.Stop();
        EngineLog.Error("StreamingAssetsBehaviour，解压结束， 总时间：" + sw.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        Clear();
        progress?.Invoke(total, total);
        onDone?.Invoke();
    }

    private void ReportError(int run, ErrorType type, string text)
    {
        if (run != _run) return;
        _onError?.Invoke(type, text);
    }

    /// <summary>Worker: copies a packaged file on disk into the cache; the failure, or null.</summary>
    private static (ErrorType Type, string Text)? CopyLocal(string source, string url, string path, string root, string target)
    {
        long length;
        try
        {
            length = new FileInfo(source).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (ErrorType.io, url + "::解压异常:Cannot read " + source + ": " + e.Message);
        }
        if (!File.Exists(source)) return (ErrorType.io, url + "::解压异常:Cannot read " + source + ": the file does not exist");
        if (length == 0) return (ErrorType.io, url + "::解压异常:wwwBytes == null || wwwBytes.Length == 0");
        try
        {
            // Written beside the target and moved over it, so a stopped process never leaves half a
            // file in the cache; a link planted in the cache is refused, never written through.
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            ContainedPath.WriteFile(root, target, s => input.CopyTo(s), target + ".copy");
            return null;
        }
        catch (FileNotFoundException e)
        {
            return (ErrorType.io, url + "::解压异常:Cannot read " + source + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (ErrorType.io, path + "::复制异常:" + e.Message);
        }
    }

    /// <summary>Worker: writes a fetched packaged file into the cache; the failure, or null.</summary>
    private static (ErrorType Type, string Text)? WriteBytes(byte[] bytes, string path, string root, string target)
    {
        try
        {
            ContainedPath.WriteFile(root, target, bytes, target + ".copy");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (ErrorType.io, path + "::复制异常:" + e.Message);
        }
    }

    private long SizeOf(string path, string message)
    {
        if (_fileDefaultSizes is not null && _fileDefaultSizes.TryGetValue(path, out var s)
            && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) return v;
        EngineLog.Error(message + path);
        return 0;
    }
}
