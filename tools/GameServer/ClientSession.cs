using System.Net.Sockets;
using System.Threading.Channels;

namespace Lanternfolk.GameServer;

/// <summary>
/// One connected client: reads frames with idle and per-frame deadlines, writes through a
/// bounded queue so that a client that stops reading cannot hold up anyone else.
/// </summary>
public sealed class ClientSession
{
    private readonly Socket _socket;
    private readonly GameServerOptions _options;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _cts;
    private int _seq;

    internal ClientSession(int id, Socket socket, GameServerOptions options, CancellationToken serverToken)
    {
        Id = id;
        _socket = socket;
        _options = options;
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _cts = CancellationTokenSource.CreateLinkedTokenSource(serverToken);
    }

    public int Id { get; }

    public string Remote => _socket.RemoteEndPoint?.ToString() ?? "?";

    // Game state, guarded by the world's lock.
    internal string? Name;
    internal string? Map;
    internal double X, Z;

    /// <summary>Queues a frame stamped with the server clock and this connection's next sequence number.</summary>
    public bool Send(short msgId, short subId, byte[] body)
    {
        var (sec, usec) = ServerClock.Now();
        var frame = new ServerFrame(msgId, subId, Interlocked.Increment(ref _seq), sec, usec, body);
        if (_outbox.Writer.TryWrite(frame.ToBytes())) return true;
        Drop("send queue full");
        return false;
    }

    public void Drop(string reason)
    {
        if (_cts.IsCancellationRequested) return;
        _options.Log.WriteLine($"client {Id} ({Remote}) dropped: {reason}");
        _cts.Cancel();
    }

    internal async Task RunAsync(Action<ClientSession, ServerFrame> onFrame)
    {
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync(onFrame);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            _options.Log.WriteLine($"client {Id}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _cts.Cancel();
            _outbox.Writer.TryComplete();
            try { await writer; } catch (Exception) { }
            _socket.Dispose();
            _cts.Dispose();
        }
    }

    private async Task ReadLoopAsync(Action<ClientSession, ServerFrame> onFrame)
    {
        var reader = new FrameReader();
        var buffer = new byte[16 * 1024];
        var frames = new List<ServerFrame>();
        DateTime frameStart = default;
        while (!_cts.IsCancellationRequested)
        {
            TimeSpan limit = reader.InFrame ? _options.FrameTimeout - (DateTime.UtcNow - frameStart) : _options.IdleTimeout;
            if (limit <= TimeSpan.Zero)
            {
                Drop("frame not completed in time");
                return;
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
            timeout.CancelAfter(limit);
            int n;
            try
            {
                n = await _socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            }
            catch (OperationCanceledException) when (!_cts.IsCancellationRequested)
            {
                Drop(reader.InFrame ? "frame not completed in time" : "idle");
                return;
            }
            if (n == 0) return;

            bool wasInFrame = reader.InFrame;
            frames.Clear();
            if (!reader.Push(buffer.AsSpan(0, n), frames))
            {
                Drop("bad frame length");
                return;
            }
            if (!wasInFrame || frames.Count > 0) frameStart = DateTime.UtcNow;
            foreach (var f in frames) onFrame(this, f);
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_cts.Token))
                await _socket.SendAsync(bytes, SocketFlags.None, _cts.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _cts.Cancel();
        }
    }
}
