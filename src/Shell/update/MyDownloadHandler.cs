using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The receiver of one file transfer. On the transfer's worker it appends the body to
/// "savePath.temp" (resuming what is there) while hashing it, never writes past the listed size,
/// and at the end checks the length, the listed size and, when the list gives one, the MD5 before
/// renaming the file to its final path. Its events are raised on the main thread by the transfer
/// layer once the outcome has been handed over.
/// </summary>
public sealed class MyDownloadHandler : IStreamingReceiver, IDisposable
{
    public const int BufferSize = 204800;
    public const string TempExtension = ".temp";

    // The handler that last opened each ".temp" file. Written on the main thread and on workers.
    private static readonly ConcurrentDictionary<string, MyDownloadHandler> s_tempOwners = new(StringComparer.Ordinal);

    // Guards the file between the worker's writes and the main thread's Close: once Close returns,
    // nothing more reaches the disk for this handler.
    private readonly object _gate = new();
    private FileStream? fs;
    private IncrementalHash? _hash;
    private long _contentLength;
    private bool _contentLengthKnown;
    private long _downedLength;
    private readonly string _fileName;
    private readonly long _expectedSize;
    private readonly string? _expectedMd5;
    private bool _writeFailed;
    private bool _overflow;
    private volatile bool _stopRequested;
    private volatile bool isDispose;
    private volatile bool _checkPending;
    private bool _installed;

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
    /// <param name="expectedMd5">MD5 listed for the file as 32 hexadecimal digits; anything else checks the length only.</param>
    public MyDownloadHandler(string savePath, long expectedSize = -1, string? expectedMd5 = null)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        this.savePath = savePath;
        int slash = savePath.LastIndexOf('/');
        _fileName = slash < 0 ? savePath : savePath[(slash + 1)..];
        _expectedSize = expectedSize;
        _expectedMd5 = IsMd5(expectedMd5) ? expectedMd5 : null;
        try
        {
            fs = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            s_tempOwners[TempPath] = this;
            if (_expectedSize >= 0 && fs.Length > _expectedSize)
            {
                // Longer than the file can be: no part of it can be trusted as a prefix.
                GLogger.LogWarning("download file {0} holds {1} bytes, more than the listed {2}; it starts again", TempPath, fs.Length, _expectedSize);
                fs.SetLength(0);
            }
            fs.Seek(0, SeekOrigin.End);
            _downedLength = fs.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GLogger.LogError("cannot open the download file {0}: {1}", TempPath, e.Message);
            Close();
        }
    }

    /// <summary>Whether a list's checksum field is an MD5 digest (32 hexadecimal digits), the only kind compared by digest.</summary>
    public static bool IsMd5(string? field)
    {
        if (field is null || field.Length != 32) return false;
        foreach (char c in field)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// True once the file was renamed to its final path. Taken under the file's lock, so whoever
    /// saw the final file exist also sees this.
    /// </summary>
    internal bool IsInstalled
    {
        get { lock (_gate) return _installed; }
    }

    /// <summary>True from the end of a transfer's body until its verdict has reached the main thread.</summary>
    public bool CheckPending => _checkPending;

    public long ContentLength => Volatile.Read(ref _contentLength);
    public long DownedLength => Volatile.Read(ref _downedLength);
    public long ExpectedSize => _expectedSize;
    public string FileName => _fileName;
    public string FileNameTemp => _fileName + TempExtension;
    public string DirectoryPath => savePath.LastIndexOf('/') is var i and >= 0 ? savePath[..i] : "";
    public bool IsDispose => isDispose;

    /// <summary>True when the file is checked by its MD5; false when only its length is.</summary>
    public bool ChecksDigest => _expectedMd5 is not null;

    /// <summary>Why the last attempt was refused (answer, length, listed size or digest), or null.</summary>
    public string? FailureText { get; private set; }

    /// <summary>Set when the transfer stopped because the answer or its body could not be taken; the reason is in <see cref="FailureText"/>.</summary>
    public bool Refused { get; private set; }

    /// <summary>True when writing to the disk failed (an io problem, not a network one).</summary>
    public bool WriteFailed => _writeFailed;

    /// <summary>True when the server sent more than the file's listed size (declared or not).</summary>
    public bool Overflowed => _overflow;

    internal string TempPath => savePath + TempExtension;

    /// <summary>
    /// A ".temp" file that already has the listed length and can be checked by digest needs no
    /// request: it is checked and installed as it is (a run stopped between the last byte and the rename).
    /// </summary>
    internal bool IsWholeAlready => _expectedMd5 is not null && _expectedSize >= 0 && DownedLength == _expectedSize;

    /// <summary>
    /// Worker: hashes the bytes already in the ".temp" file, so the digest of the whole file is ready
    /// at its end. Reads through a stream of its own, so a stop from the main thread never waits for it.
    /// </summary>
    internal bool PrepareDigest()
    {
        if (_expectedMd5 is null) return true;
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long left = DownedLength;
        if (left > 0)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                using var read = new FileStream(TempPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
                while (left > 0)
                {
                    if (_stopRequested) break;
                    int n = read.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0) throw new IOException("the download file is shorter than it was");
                    hash.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hash.Dispose();
                _writeFailed = true;
                Refuse("read failed: " + e.Message);
                return false;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        lock (_gate)
        {
            if (fs is null || _stopRequested)
            {
                hash.Dispose();
                return false;
            }
            _hash = hash;
        }
        return true;
    }

    /// <summary>Worker: frees the digest state once the attempt is over.</summary>
    internal void ReleaseDigest()
    {
        _hash?.Dispose();
        _hash = null;
    }

    string? IStreamingReceiver.OnResponse(long status, long? contentLength, string? contentRange)
    {
        long held = DownedLength;
        if (status == 206)
        {
            if (!TryParseContentRange(contentRange, out long start, out long end, out long total))
                return Refuse("a partial answer without a usable Content-Range: " + (contentRange ?? "none"));
            if (start != held) return Refuse($"Content-Range starts at {start}, the file has {held} bytes");
            if (total >= 0 && _expectedSize >= 0 && total != _expectedSize)
                return Refuse($"Content-Range gives a length of {total}, the list {_expectedSize}");
            if (contentLength is { } cl && end >= start && end - start + 1 != cl)
                return Refuse($"Content-Range {start}-{end} does not match Content-Length {cl}");
        }
        // A whole-file answer (200) replaces what is held; a partial one continues it.
        long kept = status == 206 ? held : 0;
        if (contentLength is { } announced && announced >= 0 && _expectedSize >= 0 && announced + kept > _expectedSize)
        {
            // Refused before anything is written or truncated: what was held stays a valid prefix.
            _overflow = true;
            return Refuse($"Content-Length {announced} is more than the listed size {_expectedSize} less the {kept} bytes held");
        }
        if (status != 206 && held > 0)
        {
            // The server sent the whole file instead of the rest: start the file over.
            GLogger.Log("range not honoured, {0} starts again from 0 (had {1} bytes)", savePath, held);
            if (!Truncate()) return FailureText;
            held = 0;
        }
        if (contentLength is { } len && len >= 0)
        {
            Volatile.Write(ref _contentLength, len + held);
            _contentLengthKnown = true;
        }
        return null;
    }

    string? IStreamingReceiver.OnData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            GLogger.Log("没有获取到数据缓存！");
            return "no data";
        }
        lock (_gate)
        {
            if (fs is null) return "the download file is closed";
            long limit = _expectedSize >= 0 ? _expectedSize : _contentLengthKnown ? _contentLength : long.MaxValue;
            long room = limit - _downedLength;
            int take = room >= data.Length ? data.Length : (int)Math.Max(0, room);
            if (take > 0)
            {
                try
                {
                    fs.Write(data[..take]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    _writeFailed = true;
                    return Refuse("write failed: " + e.Message);
                }
                _hash?.AppendData(data[..take]);
                Volatile.Write(ref _downedLength, _downedLength + take);
            }
            if (take < data.Length)
            {
                // The excess is never written: a failed file holds at most its listed size.
                _overflow = true;
                return Refuse($"more than the listed {limit} bytes");
            }
        }
        return null;
    }

    /// <summary>
    /// Worker: ends the attempt once the answer is over. Checks the file and renames it in place,
    /// or leaves the ".temp" file as the failure calls for (deleted after an HTTP error, a wrong
    /// length or digest, or an excess that is not a valid prefix; kept after a cut or stall).
    /// </summary>
    internal DownloadVerdict Finish(StreamingGetOutcome outcome, string url)
    {
        lock (_gate)
        {
            if (_stopRequested) return DownloadVerdict.Stopped;
            _checkPending = true;
        }
        if (outcome.Result != WebRequestResult.Success)
            return FinishFailed(outcome, url);

        long length;
        lock (_gate)
        {
            if (_stopRequested) return DownloadVerdict.Stopped;
            length = fs?.Length ?? -1;
            CloseFileLocked();
        }
        if (!File.Exists(TempPath))
        {
            TryDelete(savePath);
            GLogger.LogError("生成文件失败=>下载的文件不存在！");
            FailureText = "下载的文件不存在";
            Release();
            return DownloadVerdict.Retry;
        }
        length = new FileInfo(TempPath).Length;
        // Without a Content-Length (a chunked reply) the listed size is what the body must come to.
        long expected = _contentLengthKnown ? _contentLength : _expectedSize;
        if (expected >= 0 && length != expected)
        {
            DeleteTemp();
            Release();
            return DownloadVerdict.Error(ErrorType.net, savePath + "::fileLength != _contentLength");
        }
        if (_expectedSize >= 0 && length != _expectedSize) return Reject($"size {length} != listed {_expectedSize}");
        if (_expectedMd5 is not null)
        {
            string? digest = _hash is not null && length == DownedLength ? Convert.ToHexStringLower(_hash.GetHashAndReset()) : DigestOf(TempPath);
            if (digest is null) return Reject("md5 could not be computed");
            if (!string.Equals(digest, _expectedMd5, StringComparison.OrdinalIgnoreCase)) return Reject($"md5 {digest} != listed {_expectedMd5}");
        }
        lock (_gate)
        {
            // Stopped, or a newer transfer took the temp file over, while it was being checked: leave it to that one.
            if (_stopRequested || !OwnsTemp()) return DownloadVerdict.Stopped;
            try
            {
                // One rename replaces any older file at the final path.
                File.Move(TempPath, savePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReleaseLocked();
                return DownloadVerdict.Error(ErrorType.io, savePath + "::" + e.Message);
            }
            _installed = true;
            ReleaseLocked();
        }
        FailureText = null;
        return DownloadVerdict.Installed;
    }

    private DownloadVerdict FinishFailed(StreamingGetOutcome outcome, string url)
    {
        string reason = Refused ? FailureText ?? outcome.Error ?? "" : outcome.Error ?? "";
        GLogger.LogError("下载错误，请检测，URL：" + url + ", error" + reason + ", isHttpError:" + (outcome.IsHttpError ? "True" : "False") + ", isNetworkError:" + (outcome.IsNetworkError ? "True" : "False"));
        if (outcome.IsHttpError) DeleteTemp();
        else if (_overflow) KeepOnlyValidPrefix();
        Close();
        Release();
        if (_overflow && !outcome.IsHttpError && FailureText is { } f && f.StartsWith("more than", StringComparison.Ordinal))
            return DownloadVerdict.Error(ErrorType.net, savePath + "::fileLength != _contentLength");
        return DownloadVerdict.Error(_writeFailed ? ErrorType.io : ErrorType.net, string.Format("{0}::{1}", url, reason));
    }

    // After a server sent too much, what was written is at most the listed size. It stays only when
    // it can still be a prefix of the file: shorter than the listed size, or exactly the file by digest.
    private void KeepOnlyValidPrefix()
    {
        long length = DownedLength;
        if (_expectedSize >= 0 && length < _expectedSize) return;
        string? digest = null;
        lock (_gate)
        {
            if (_expectedMd5 is not null && _hash is not null && !_stopRequested) digest = Convert.ToHexStringLower(_hash.GetHashAndReset());
        }
        if (digest is not null && string.Equals(digest, _expectedMd5, StringComparison.OrdinalIgnoreCase)) return;
        GLogger.LogError("download file {0} is not a prefix of the listed file and is deleted", TempPath);
        DeleteTemp();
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

    /// <summary>Deletes the ".temp" file, with the log line for it, unless a newer transfer owns it.</summary>
    internal void DeleteTemp()
    {
        lock (_gate)
        {
            CloseFileLocked();
            if (_stopRequested || !OwnsTemp()) return;
            GLogger.LogError("网络异常，删除下载的资源！" + TempPath);
            TryDelete(TempPath);
        }
    }

    /// <summary>Main thread: raises the progress event with the bytes written so far.</summary>
    internal void RaiseProgress() => _eventProgress?.Invoke(savePath, DownedLength, ContentLength);

    internal void RaiseTotalLength()
    {
        if (_contentLengthKnown) _eventTotalLength?.Invoke(ContentLength);
    }

    /// <summary>Main thread: hands a verdict to the listeners.</summary>
    internal void Deliver(DownloadVerdict verdict)
    {
        _checkPending = false;
        switch (verdict.Kind)
        {
            case DownloadVerdictKind.Installed: _eventComplete?.Invoke(savePath, true); break;
            case DownloadVerdictKind.Retry: _eventComplete?.Invoke(savePath, false); break;
            case DownloadVerdictKind.Error: _eventUpdateError?.Invoke(savePath, verdict.Type, verdict.Message!); break;
        }
    }

    internal void RaiseError(ErrorType type, string message)
    {
        _checkPending = false;
        Release();
        _eventUpdateError?.Invoke(savePath, type, message);
    }

    private bool OwnsTemp() => s_tempOwners.TryGetValue(TempPath, out var owner) && ReferenceEquals(owner, this);

    private void Release()
    {
        lock (_gate) ReleaseLocked();
    }

    private void ReleaseLocked() => s_tempOwners.TryRemove(new KeyValuePair<string, MyDownloadHandler>(TempPath, this));

    /// <summary>
    /// Stops the transfer: the ".temp" file is closed and nothing more is written, renamed or
    /// deleted by this handler. Safe from any thread; waits for a chunk being written.
    /// </summary>
    public void Close()
    {
        lock (_gate)
        {
            _stopRequested = true;
            CloseFileLocked();
            ReleaseLocked();
        }
    }

    private void CloseFileLocked()
    {
        if (isDispose) return;
        isDispose = true;
        try { fs?.Dispose(); } catch (IOException) { }
        fs = null;
    }

    /// <summary>Whether some live handler holds <paramref name="tempPath"/> open or under check.</summary>
    internal static bool IsTempOwned(string tempPath) => s_tempOwners.ContainsKey(tempPath);

    public void Dispose()
    {
        Close();
        _hash?.Dispose();
    }

    private DownloadVerdict Reject(string reason)
    {
        FailureText = reason;
        GLogger.LogError("downloaded file fails its check and is deleted: {0} ({1})", savePath, reason);
        DeleteTemp();
        Release();
        return DownloadVerdict.Retry;
    }

    private string Refuse(string reason)
    {
        Refused = true;
        FailureText = reason;
        return reason;
    }

    private bool Truncate()
    {
        lock (_gate)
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
                return false;
            }
            _hash?.GetHashAndReset();
            Volatile.Write(ref _downedLength, 0);
            _contentLength = 0;
            _contentLengthKnown = false;
            return true;
        }
    }

    /// <summary>The first byte of "bytes START-END/TOTAL", or -1 when the header is missing or malformed.</summary>
    internal static long ParseContentRangeStart(string? header) => TryParseContentRange(header, out long start, out _, out _) ? start : -1;

    /// <summary>Reads "bytes START-END/TOTAL" (TOTAL may be "*", read as -1).</summary>
    internal static bool TryParseContentRange(string? header, out long start, out long end, out long total)
    {
        start = end = total = -1;
        if (header is null) return false;
        var h = header.AsSpan().Trim();
        if (!h.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        h = h[6..].TrimStart();
        int dash = h.IndexOf('-');
        int slash = h.IndexOf('/');
        if (dash <= 0) return false;
        if (!long.TryParse(h[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start)) { start = -1; return false; }
        var endText = slash > dash ? h[(dash + 1)..slash] : h[(dash + 1)..];
        if (!long.TryParse(endText, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) { end = -1; }
        if (slash > 0 && !long.TryParse(h[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out total)) total = -1;
        return true;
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
