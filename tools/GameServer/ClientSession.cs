using System.Net.Sockets;
using System.Threading.Channels;

namespace Lanternfolk.GameServer;

/// <summary>
/// One connected client: reads frames with idle, login and per-frame deadlines, writes through a
/// queue bounded in frames and in bytes, so that a client that stops reading can neither hold up
/// anyone else nor hold more than its share of memory.
/// </summary>
public sealed class ClientSession
{
    private readonly Socket _socket;
    private readonly GameServerOptions _options;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _cts;
    private readonly Action<long> _onQueued;
    private readonly DateTime _loginDeadline;
    private int _seq;
    private long _queuedBytes;
    private volatile bool _loggedIn;

    internal ClientSession(int id, Socket socket, GameServerOptions options, CancellationToken serverToken, Action<long>? onQueued = null)
    {
        Id = id;
        _socket = socket;
        _options = options;
        _onQueued = onQueued ?? (_ => { });
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _cts = CancellationTokenSource.CreateLinkedTokenSource(serverToken);
        ConnectedAt = DateTime.UtcNow;
        _loginDeadline = ConnectedAt + options.LoginTimeout;
    }

    public int Id { get; }

    /// <summary>When the connection was accepted (UTC).</summary>
    public DateTime ConnectedAt { get; }

    /// <summary>True once the client has logged in.</summary>
    public bool LoggedIn
    {
        get => _loggedIn;
        internal set => _loggedIn = value;
    }

    /// <summary>True once the session has been told to end.</summary>
    public bool Dropped => _cts.IsCancellationRequested;

    /// <summary>Bytes of frames queued for this client and not yet handed to the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public string Remote => _socket.RemoteEndPoint?.ToString() ?? "?";

    // Game state, guarded by the world's lock.
    internal string? Name;
    internal string? Map;
    internal double X, Z;

    /// <summary>Queues a frame stamped with the server clock and this connection's next sequence number.</summary>
    public bool Send(short msgId, short subId, byte[] body)
    {
        var (sec, usec) = ServerClock.Now();
        if (Dropped) return false;
        var frame = new ServerFrame(msgId, subId, Interlocked.Increment(ref _seq), sec, usec, body);
        byte[] bytes = frame.ToBytes();
        if (Interlocked.Add(ref _queuedBytes, bytes.Length) > _options.MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -bytes.Length);
            Drop($"send queue over {_options.MaxQueuedBytes} bytes");
            return false;
        }
        _onQueued(bytes.Length);
        if (_outbox.Writer.TryWrite(bytes)) return true;
        Dequeued(bytes.Length);
        Drop("send queue full");
        return false;
    }

    public void Drop(string reason)
    {
        if (_cts.IsCancellationRequested) return;
        _options.Log.WriteLine($"client {Id} ({Remote}) dropped: {reason}");
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void Dequeued(int length)
    {
        Interlocked.Add(ref _queuedBytes, -length);
        _onQueued(-length);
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
            // Whatever the client never read goes now, not when the session object is collected.
            while (_outbox.Reader.TryRead(out var left)) Dequeued(left.Length);
            _socket.Dispose();
            // Unhooks the session from the server's token, which would otherwise keep it reachable.
            _cts.Dispose();
        }
    }

    private async Task ReadLoopAsync(Action<ClientSession, ServerFrame> onFrame)
    {
        var reader = new FrameReader();
        var buffer = new byte[16 * 1024];
        var frames = new List<ServerFrame>();
        DateTime frameStart = default;
        var window = System.Diagnostics.Stopwatch.StartNew();
        long framesInWindow = 0, bytesInWindow = 0;
        while (!_cts.IsCancellationRequested)
        {
            DateTime now = DateTime.UtcNow;
            TimeSpan limit = reader.InFrame ? _options.FrameTimeout - (now - frameStart) : _options.IdleTimeout;
            if (limit <= TimeSpan.Zero)
            {
                Drop("frame not completed in time");
                return;
            }
            bool loginFirst = false;
            if (!LoggedIn)
            {
                TimeSpan toLogin = _loginDeadline - now;
                if (toLogin <= TimeSpan.Zero)
                {
                    Drop("no login in time");
                    return;
                }
                if (toLogin < limit)
                {
                    limit = toLogin;
                    loginFirst = true;
                }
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
                Drop(loginFirst ? "no login in time" : reader.InFrame ? "frame not completed in time" : "idle");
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

            // Over its share for this second, the client is not read until the second is over:
            // its own socket then holds the rest, and the flood slows only its sender.
            framesInWindow += frames.Count;
            bytesInWindow += n;
            if (window.Elapsed >= TimeSpan.FromSeconds(1))
            {
                window.Restart();
                framesInWindow = bytesInWindow = 0;
            }
            else if (framesInWindow > _options.MaxFramesPerSecond || bytesInWindow > _options.MaxReceiveBytesPerSecond)
            {
                await Task.Delay(TimeSpan.FromSeconds(1) - window.Elapsed, _cts.Token);
                window.Restart();
                framesInWindow = bytesInWindow = 0;
                continue;
            }
            // A client that keeps its socket full makes every receive complete at once; without
            // a yield its loop would keep a pool thread to itself, and enough of them would starve
            // the accept loop and every other client.
            await Task.Yield();
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            int sent = 0;
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_cts.Token))
            {
                try
                {
                    await _socket.SendAsync(bytes, SocketFlags.None, _cts.Token);
                }
                finally
                {
                    Dequeued(bytes.Length);
                }
                // Sends into a free socket buffer complete at once too: share the thread the same way.
                if (++sent % 16 == 0) await Task.Yield();
            }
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
