namespace Lanternfolk.Engine.Networking;

/// <summary>
/// Base for receivers that handle the body themselves (for example streaming it to a file).
/// With a preallocated buffer, chunks arrive in that buffer and are never larger than it,
/// so a transfer holds a fixed amount of memory whatever the body's size.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? _buffer;

    protected DownloadHandlerScript() { }

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer is empty.", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    protected override int ChunkSize => _buffer?.Length ?? DefaultChunkSize;

    /// <summary>Moves a received chunk into the handler's own buffer, when it has one, before handing it on.</summary>
    internal override bool OnData(byte[] chunk, int length)
    {
        if (_buffer is null) return ReceiveData(chunk, length);
        Buffer.BlockCopy(chunk, 0, _buffer, 0, length);
        return ReceiveData(_buffer, length);
    }
}
