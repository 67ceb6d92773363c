using System.Globalization;
using System.Security.Cryptography;
using Lanternfolk.Engine.Networking;
using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The receiver of one file transfer: appends the body to "savePath.temp" (resuming what is
/// there), and on completion checks the length, the listed size when there is one, and the
/// listed MD5 before moving the file to its final path. Without an MD5 nothing is installed.
/// </summary>
public sealed class MyDownloadHandler : DownloadHandlerScript
{
    public const int BufferSize = 204800;

    // The handler that last opened each ".temp" file (main thread only).
    private static readonly Dictionary<string, MyDownloadHandler> s_tempOwners = new(StringComparer.Ordinal);

    // Only its length matters: it sets the receive chunk size of every transfer.
    private static readonly byte[] s_receiveBufferShape = new byte[BufferSize];
    public const string TempExtension = ".temp";

    // Files up to this size are hashed at once on the main thread (a few microseconds); larger ones on a worker.
    private const long SyncDigestLimit = 64 * 1024;

    private FileStream? fs;
    private long _contentLength;
    private bool _contentLengthKnown;
    private long _downedLength;
    private readonly string _fileName;
    private readonly long _expectedSize;
    private readonly string? _expectedMd5;
    private bool _discardBody;
    private bool _writeFailed;
    private bool isDispose;

    public readonly string savePath;

    /// <summary>(save path, bytes so far, expected length)</summary>
    public event Action<string, long, long>? _eventProgress;
    /// <summary>(save path, success)</summary>
    public event Action<string, bool>? _eventComplete;
    /// <summary>(save path, kind, message)</summary>
    public event Action<string, ErrorType, string>? _eventUpdateError;
    /// <summary>(expected length)</summary>
    public event Action<long>? _eventTotalLength;

    /// <param name="savePath">Final path of the file, "/"-separated.</param>
    /// <param name="expectedSize">Size listed for the file, or -1 when the list gives none.</param>
    /// <param name="expectedMd5">MD5 listed for the file (hexadecimal); null or empty fails the check.</param>
    public MyDownloadHandler(string savePath, long expectedSize = -1, string? expectedMd5 = null) : base(s_receiveBufferShape)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        this.savePath = savePath;
        int slash = savePath.LastIndexOf('/');
        _fileName = slash < 0 ? savePath : savePath[(slash + 1)..];
        _expectedSize = expectedSize;
        _expectedMd5 = string.IsNullOrEmpty(expectedMd5) ? null : expectedMd5;
        try
        {
            fs = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            s_tempOwners[TempPath] = this;
            fs.Seek(0, SeekOrigin.End);
            _downedLength = fs.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GLogger.LogError("cannot open the download file {0}: {1}", TempPath, e.Message);
            Close();
        }
    }

    /// <summary>True from the end of a transfer until the verdict of its background digest is in.</summary>
    public bool CheckPending { get; private set; }

    public long ContentLength => _contentLength;
    public long DownedLength => _downedLength;
    public string FileName => _fileName;
    public string FileNameTemp => _fileName + TempExtension;
    public string DirectoryPath => savePath.LastIndexOf('/') is var i and >= 0 ? savePath[..i] : "";
    public bool IsDispose => isDispose;

    /// <summary>Why the last completion was refused (length, listed size or digest), or null.</summary>
    public string? FailureText { get; private set; }

    /// <summary>Set when the transfer stopped because the body could not be taken; the reason is in <see cref="FailureText"/>.</summary>
    public bool Refused { get; private set; }

    /// <summary>True when writing to the disk failed (an io problem, not a network one).</summary>
    public bool WriteFailed => _writeFailed;

    internal string TempPath => savePath + TempExtension;

    /// <summary>The request this handler receives for; its response headers are read at the status.</summary>
    internal EngineWebRequest? Request { get; set; }

    protected override void ReceiveResponseCode(long responseCode)
    {
        if (isDispose) return;
        if (responseCode >= 400)
        {
            // An error page is never part of the file.
            _discardBody = true;
            return;
        }
        if (responseCode == 200 && _downedLength > 0)
        {
            // The server sent the whole file instead of the rest: start the file over.
            GLogger.Log("range not honoured, {0} starts again from 0 (had {1} bytes)", savePath, _downedLength);
            Truncate();
            return;
        }
        if (responseCode == 206)
        {
            long start = ParseContentRangeStart(Request?.GetResponseHeader("Content-Range"));
            if (start != _downedLength)
            {
                Refuse($"Content-Range starts at {start}, the file has {_downedLength} bytes");
            }
        }
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (isDispose || _discardBody) return;
        if (_contentLength != 0 || _contentLengthKnown) return;
        _contentLength = (long)contentLength + _downedLength;
        _contentLengthKnown = true;
        _eventTotalLength?.Invoke(_contentLength);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_discardBody) return !Refused;
        if (data is null || dataLength <= 0)
        {
            GLogger.Log("没有获取到数据缓存！");
            return false;
        }
        if (fs is null) return false;
        try
        {
            fs.Write(data, 0, dataLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _writeFailed = true;
            Refuse("write failed: " + e.Message);
            return false;
        }
        _downedLength += dataLength;
        _eventProgress?.Invoke(savePath, _downedLength, _contentLength);
        return true;
    }

    // The transfer finishes the file itself (Complete) once the request is unregistered.
    protected override void CompleteContent() { }

    /// <summary>
    /// Ends a transfer whose request succeeded: checks the file and moves it in place, or reports
    /// why not. Called by the transfer after the request is disposed and unregistered.
    /// </summary>
    internal void Complete()
    {
        // The save path itself: a bare file name stays where it was meant to go.
        string finalPath = savePath;
        if (Refused)
        {
            Close();
            RaiseError(_writeFailed ? ErrorType.io : ErrorType.net, finalPath + "::" + FailureText);
            return;
        }
        long length = fs?.Length ?? (File.Exists(TempPath) ? new FileInfo(TempPath).Length : -1);
        // Without a Content-Length (a chunked reply) the listed size is what the body must come to.
        long expected = _contentLengthKnown ? _contentLength : _expectedSize;
        if (expected >= 0 && length >= 0 && length != expected)
        {
            DeleteTemp();
            Close();
            RaiseError(ErrorType.net, finalPath + "::fileLength != _contentLength");
            return;
        }
        // Still the temp file's owner: a background digest must be able to tell if a newer transfer took it over.
        CloseFile();
        if (!File.Exists(TempPath))
        {
            TryDelete(finalPath);
            GLogger.LogError("生成文件失败=>下载的文件不存在！");
            Release();
            FailureText = "下载的文件不存在";
            _eventComplete?.Invoke(savePath, false);
            return;
        }
        if (_expectedSize >= 0 && length != _expectedSize)
        {
            Reject(finalPath, $"size {length} != listed {_expectedSize}");
            return;
        }
        if (_expectedMd5 is null)
        {
            Reject(finalPath, "no md5 listed");
            return;
        }
        if (length <= SyncDigestLimit)
        {
            Verify(finalPath, DigestOf(TempPath));
            return;
        }
        // Large files are hashed off the main thread; the verdict comes back through the main-thread queue.
        string temp = TempPath;
        CheckPending = true;
        Task.Run(() => DigestOf(temp)).ContinueWith(t =>
        {
            string? digest = t.IsCompletedSuccessfully ? t.Result : null;
            MainThreadQueue.Post(() => Verify(finalPath, digest));
        }, TaskScheduler.Default);
    }

    private void Verify(string finalPath, string? digest)
    {
        CheckPending = false;
        // A newer transfer took the temp file over while it was being hashed: the verdict is stale.
        if (s_tempOwners.TryGetValue(TempPath, out var owner) && !ReferenceEquals(owner, this)) return;
        if (digest is null)
        {
            Reject(finalPath, "md5 could not be computed");
            return;
        }
        if (!string.Equals(digest, _expectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            Reject(finalPath, $"md5 {digest} != listed {_expectedMd5}");
            return;
        }
        Install(finalPath);
    }

    private void Install(string finalPath)
    {
        Release();
        try
        {
            // One rename replaces any older file at the final path.
            File.Move(TempPath, finalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RaiseError(ErrorType.io, finalPath + "::" + e.Message);
            return;
        }
        FailureText = null;
        _eventComplete?.Invoke(savePath, true);
    }

    private static string? DigestOf(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Deletes the ".temp" file after an HTTP error, with the log line for it.</summary>
    internal void DeleteTemp()
    {
        GLogger.LogError("网络异常，删除下载的资源！" + TempPath);
        Close();
        TryDelete(TempPath);
    }

    internal void RaiseError(ErrorType type, string message)
    {
        Release();
        _eventUpdateError?.Invoke(savePath, type, message);
    }

    private void Release()
    {
        if (s_tempOwners.TryGetValue(TempPath, out var owner) && ReferenceEquals(owner, this)) s_tempOwners.Remove(TempPath);
    }

    /// <summary>
    /// Closes the ".temp" file; the transfer can no longer write. The handler stops owning the
    /// file unless its digest is still being computed (the verdict must know whether a newer
    /// transfer took the file over).
    /// </summary>
    public void Close()
    {
        if (!CheckPending) Release();
        CloseFile();
    }

    private void CloseFile()
    {
        if (isDispose) return;
        isDispose = true;
        try { fs?.Dispose(); } catch (IOException) { }
        fs = null;
    }

    /// <summary>Whether some live handler holds <paramref name="tempPath"/> open or under check.</summary>
    internal static bool IsTempOwned(string tempPath) => s_tempOwners.ContainsKey(tempPath);

    public override void Dispose() => Close();

    private void Reject(string finalPath, string reason)
    {
        Release();
        FailureText = reason;
        GLogger.LogError("downloaded file fails its check and is deleted: {0} ({1})", finalPath, reason);
        TryDelete(TempPath);
        _eventComplete?.Invoke(savePath, false);
    }

    private void Refuse(string reason)
    {
        Refused = true;
        _discardBody = true;
        FailureText = reason;
    }

    private void Truncate()
    {
        try
        {
            if (fs is null) throw new IOException("the download file is closed");
            fs.SetLength(0);
            fs.Seek(0, SeekOrigin.Begin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _writeFailed = true;
            Refuse("write failed: " + e.Message);
            return;
        }
        _downedLength = 0;
        _contentLength = 0;
        _contentLengthKnown = false;
    }

    /// <summary>The first byte of "bytes START-END/TOTAL", or -1 when the header is missing or malformed.</summary>
    internal static long ParseContentRangeStart(string? header)
    {
        if (header is null) return -1;
        var h = header.AsSpan().Trim();
        if (!h.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        h = h[6..].TrimStart();
        int dash = h.IndexOf('-');
        if (dash <= 0) return -1;
        return long.TryParse(h[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : -1;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GLogger.LogError("cannot delete {0}: {1}", path, e.Message);
        }
    }
}
