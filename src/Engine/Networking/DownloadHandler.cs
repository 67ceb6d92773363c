using System.Text;

namespace Lanternfolk.Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="EngineWebRequest"/>. Every call comes on the main thread, in this
/// order: the response status, the content length (when the server sends one), the data chunks,
/// and completion (only when the whole body arrived).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Chunk size used when the handler has no buffer of its own.</summary>
    public const int DefaultChunkSize = 64 * 1024;

    public bool isDone { get; private set; }

    /// <summary>The body received so far, for handlers that keep it; otherwise null.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as UTF-8 text, for handlers that keep it; otherwise null.</summary>
    public string? text => GetText();

    /// <summary>Largest chunk the transfer hands to <see cref="ReceiveData"/>.</summary>
    protected virtual int ChunkSize => DefaultChunkSize;

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var d = GetData();
        return d is null ? null : Encoding.UTF8.GetString(d);
    }

    /// <summary>The response's status code, before any of its body.</summary>
    protected virtual void ReceiveResponseCode(long responseCode) { }

    /// <summary>The announced length of the body about to come.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength) { }

    /// <summary>
    /// One chunk of the body in data[0..dataLength). The array is only valid during the call.
    /// Returning false stops the transfer.
    /// </summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The body has arrived completely.</summary>
    protected virtual void CompleteContent() { }

    protected virtual float GetProgress() => 0f;

    internal void MarkDone() => isDone = true;

    // Entry points for the transfer; the receiver's own members stay protected.
    internal int ChunkSizeForTransfer => ChunkSize;
    internal void OnResponseCode(long code) => ReceiveResponseCode(code);
    internal void OnContentLength(ulong length) => ReceiveContentLengthHeader(length);
    internal virtual bool OnData(byte[] data, int length) => ReceiveData(data, length);
    internal void OnComplete() => CompleteContent();
    internal float Progress => GetProgress();

    public virtual void Dispose() { }
}
