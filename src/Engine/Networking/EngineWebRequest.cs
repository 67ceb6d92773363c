using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Networking;

/// <summary>
/// One HTTP request. The transfer runs on pool threads; everything the caller sees — status,
/// headers, body chunks, completion, the done and error flags — changes on the main thread
/// as <see cref="MainThreadQueue"/> is drained, so polling it from the frame loop is race-free.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbHEAD = "HEAD";

    // Body bytes posted to the main thread but not yet handed to the receiver. Bounds the memory a
    // transfer holds when the main thread falls behind the network, yet lets a frame take in
    // enough of a large body that a frame-paced loop still moves files quickly.
    internal const int MaxBytesInFlight = 2 * 1024 * 1024;

    internal static int ChunksInFlight(int chunkSize) => Math.Clamp(MaxBytesInFlight / Math.Max(1, chunkSize), 2, 64);

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private Dictionary<string, string>? _responseHeaders;
    private byte[]? _body;
    private string? _bodyContentType;
    private CancellationTokenSource? _cts;
    private WebRequestAsyncOperation? _operation;
    private bool _sent, _aborted, _disposed;
    private ulong _contentLength;

    public EngineWebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method ?? kHttpVerbGET;
        this.downloadHandler = downloadHandler;
    }

    public static EngineWebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    /// <summary>A form post; the fields go out URL-encoded in the order they were added.</summary>
    public static EngineWebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var r = new EngineWebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer())
        {
            _body = form.data,
            _bodyContentType = form.contentType,
        };
        return r;
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the whole request may take; 0 waits forever.</summary>
    public int timeout { get; set; }

    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the receiver.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True until the request is sent; headers and receiver can only change before.</summary>
    public bool isModifiable => !_sent;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public bool isNetworkError => result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>Why the request failed, or null while it runs or when it succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 until the answer's headers arrive.</summary>
    public long responseCode { get; private set; }

    /// <summary>Body bytes handed to the receiver so far.</summary>
    public ulong downloadedBytes { get; private set; }

    public float downloadProgress =>
        isDone ? 1f : _contentLength == 0 ? 0f : Math.Min(1f, (float)downloadedBytes / _contentLength);

    /// <summary>The body, when the receiver keeps it.</summary>
    public byte[]? bytes => downloadHandler?.data;

    /// <summary>The body as UTF-8 text, when the receiver keeps it.</summary>
    public string? text => downloadHandler?.text;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("Request headers cannot change once the request is sent.");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _requestHeaders)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Response headers by name (case-insensitive), or null before they arrive.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("The request was sent already.");
        _sent = true;
        _operation = new WebRequestAsyncOperation(this);
        _cts = new CancellationTokenSource();
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));

        var token = _cts.Token;
        int chunkSize = Math.Max(1, downloadHandler?.ChunkSizeForTransfer ?? DownloadHandler.DefaultChunkSize);
        bool discardBody = downloadHandler is null;
        if (LocalPathOf(url) is { } localPath)
        {
            _ = Task.Run(() => TransferFileAsync(localPath, chunkSize, discardBody, token));
            return _operation;
        }

        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            // A bad URL or header is the caller's data, not a crash: it fails like any other request.
            var text = e.Message;
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, text));
            return _operation;
        }
        _ = Task.Run(() => TransferAsync(message, chunkSize, discardBody, token));
        return _operation;
    }

    /// <summary>Stops the transfer; the request ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!_sent || isDone) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
    }

    private HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(url, UriKind.Absolute);
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_bodyContentType is not null)
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header {name} cannot be sent.");
        }
        return message;
    }

    private async Task TransferAsync(HttpRequestMessage message, int chunkSize, bool discardBody, CancellationToken token)
    {
        int inFlight = ChunksInFlight(chunkSize);
        using var credits = new SemaphoreSlim(inFlight, inFlight);
        try
        {
            using (message)
            using (var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                long code = (int)response.StatusCode;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                long? length = response.Content.Headers.ContentLength;
                string status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                MainThreadQueue.Post(() => OnHeaders(code, headers, length));

                using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await PumpBodyAsync(stream, chunkSize, discardBody, credits, token).ConfigureAwait(false);
                if (code >= 400) MainThreadQueue.Post(() => Finish(WebRequestResult.ProtocolError, status));
                else MainThreadQueue.Post(() => Finish(WebRequestResult.Success, null));
            }
        }
        catch (OperationCanceledException) when (_aborted)
        {
            // Abort already finished the request on the main thread.
        }
        catch (OperationCanceledException)
        {
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, "Request timeout"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or UnauthorizedAccessException)
        {
            string text = Describe(e);
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        catch (Exception e)
        {
            string text = e.GetType().Name + ": " + e.Message;
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        finally
        {
            _cts?.Dispose();
        }
    }

    private async Task TransferFileAsync(string path, int chunkSize, bool discardBody, CancellationToken token)
    {
        int inFlight = ChunksInFlight(chunkSize);
        using var credits = new SemaphoreSlim(inFlight, inFlight);
        try
        {
            await ReadFileAsync(path, chunkSize, discardBody, credits, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_aborted) { }
        catch (OperationCanceledException)
        {
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, "Request timeout"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string text = "Cannot read " + path + ": " + e.Message;
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        finally
        {
            _cts?.Dispose();
        }
    }

    /// <summary>The file a "file:" URL or a plain absolute path names, or null for URLs that are not local files.</summary>
    public static string? LocalFilePath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return LocalPathOf(url);
    }

    /// <summary>
    /// The local path of a "file:" URL or of a plain absolute path (the packaged-content folder is
    /// a path on desktops), or null for other URLs. Local-file URLs are often built by gluing
    /// "file:///" to an absolute path, so any number of slashes after the scheme is accepted.
    /// </summary>
    internal static string? LocalPathOf(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return !url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url) ? url : null;
        string rest = Uri.UnescapeDataString(url[5..]).Replace('\\', '/');
        if (OperatingSystem.IsWindows())
        {
            rest = rest.TrimStart('/');
            return rest.Length >= 2 && rest[1] == ':' ? rest : "/" + rest;
        }
        return "/" + rest.TrimStart('/');
    }

    /// <summary>A "file://" URL (packaged content, the local cache) read like an answer with status 200.</summary>
    private async Task ReadFileAsync(string path, int chunkSize, bool discardBody, SemaphoreSlim credits, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string text = "Cannot read " + path + ": " + e.Message;
            MainThreadQueue.Post(() => Finish(WebRequestResult.ConnectionError, text));
            return;
        }
        await using (file)
        {
            long length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            MainThreadQueue.Post(() => OnHeaders(200, headers, length));
            await PumpBodyAsync(file, chunkSize, discardBody, credits, token).ConfigureAwait(false);
        }
        MainThreadQueue.Post(() => Finish(WebRequestResult.Success, null));
    }

    /// <summary>Reads the body in chunks and posts each to the main thread, never more than the in-flight bound ahead.</summary>
    private async Task PumpBodyAsync(Stream stream, int chunkSize, bool discardBody, SemaphoreSlim credits, CancellationToken token)
    {
        while (true)
        {
            await credits.WaitAsync(token).ConfigureAwait(false);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(chunkSize);
            int n;
            try
            {
                n = await stream.ReadAsync(chunk.AsMemory(0, chunkSize), token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(chunk);
                throw;
            }
            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                return;
            }
            if (discardBody)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                credits.Release();
                continue;
            }
            MainThreadQueue.Post(() => OnChunk(chunk, n, credits));
        }
    }

    private void OnHeaders(long code, Dictionary<string, string> headers, long? length)
    {
        if (isDone) return;
        responseCode = code;
        _responseHeaders = headers;
        downloadHandler?.OnResponseCode(code);
        if (length is { } len && len >= 0)
        {
            _contentLength = (ulong)len;
            downloadHandler?.OnContentLength((ulong)len);
        }
    }

    private void OnChunk(byte[] chunk, int length, SemaphoreSlim credits)
    {
        try
        {
            if (isDone || downloadHandler is null) return;
            downloadedBytes += (ulong)length;
            _operation?.ReportProgress(downloadProgress);
            bool more = downloadHandler.OnData(chunk, length);
            if (!more && !isDone)
            {
                _aborted = true;
                try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
                Finish(WebRequestResult.DataProcessingError, "The receiver stopped the transfer");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            try { credits.Release(); } catch (ObjectDisposedException) { }
        }
    }

    private void Finish(WebRequestResult outcome, string? errorText)
    {
        if (isDone) return;
        result = outcome;
        error = errorText;
        // A receiver completes only with a whole body: an aborted or cut transfer leaves it open.
        if (outcome is WebRequestResult.Success or WebRequestResult.ProtocolError)
            downloadHandler?.OnComplete();
        downloadHandler?.MarkDone();
        isDone = true;
        _operation?.RaiseCompleted();
    }

    private static string Describe(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.TimedOut => "Request timeout",
                    _ => se.Message,
                };
            }
        }
        return e is HttpRequestException { InnerException: { } inner } ? e.Message + " (" + inner.Message + ")" : e.Message;
    }
}
