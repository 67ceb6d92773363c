namespace Lanternfolk.Engine.Networking;

/// <summary>
/// Base for receivers that handle the body themselves (for example streaming it to a file).
/// With a preallocated buffer, chunks are never larger than it, so a transfer holds a fixed
/// amount of memory whatever the body's size. Chunks arrive in the transfer's own pooled
/// buffers (no copy); a chunk is only valid during the call that receives it.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly int _chunkSize = DefaultChunkSize;

    protected DownloadHandlerScript() { }

    /// <param name="preallocatedBuffer">Its length sets the largest chunk.</param>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer is empty.", nameof(preallocatedBuffer));
        _chunkSize = preallocatedBuffer.Length;
    }

    protected override int ChunkSize => _chunkSize;
}
