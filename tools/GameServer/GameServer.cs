using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.GameServer;

/// <summary>
/// The development game server: the client's frame protocol on a loopback port (IPv4 and,
/// where available, IPv6 on the same port), serving the demo protocol. Start it in-process
/// or through the command line.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly CancellationTokenSource _cts = new();
    private readonly List<TcpListener> _listeners = new();
    private readonly List<Task> _tasks = new();
    private readonly DemoWorld _world;
    private readonly LoginTokens _tokens;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly object _admission = new();
    private int _clients;
    private int _nextId;
    private long _queuedBytes;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _tokens = new LoginTokens(_options.TokenLifetime);
        _world = new DemoWorld(_tokens, _options.RequireLoginToken);
    }

    /// <summary>The login and payment service, when the options ask for one.</summary>
    public LoginService? Login { get; private set; }

    /// <summary>The tokens this server issues and accepts.</summary>
    public LoginTokens Tokens => _tokens;

    public int Port { get; private set; }

    public int ClientCount => Volatile.Read(ref _clients);

    /// <summary>Bytes of frames queued for all clients and not yet handed to their sockets.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public bool ListensOnIPv6 { get; private set; }

    public GameServer Start()
    {
        var v4 = new TcpListener(IPAddress.Loopback, _options.Port);
        v4.Start();
        _listeners.Add(v4);
        Port = ((IPEndPoint)v4.LocalEndpoint).Port;
        if (Socket.OSSupportsIPv6)
        {
            try
            {
                var v6 = new TcpListener(IPAddress.IPv6Loopback, Port);
                v6.Start();
                _listeners.Add(v6);
                ListensOnIPv6 = true;
            }
            catch (SocketException e)
            {
                _options.Log.WriteLine($"no IPv6 loopback: {e.Message}");
            }
        }
        foreach (var l in _listeners) _tasks.Add(AcceptLoopAsync(l));
        if (_options.LoginPort is int loginPort)
        {
            Login = LoginService.Start(loginPort, _tokens, _options.Log);
            _options.Log.WriteLine($"login service on {Login.BaseUri}");
        }
        _options.Log.WriteLine($"GameServer listening on 127.0.0.1:{Port}" + (ListensOnIPv6 ? $" and [::1]:{Port}" : ""));
        return this;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_cts.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _options.Log.WriteLine($"accept: {e.Message}");
                continue;
            }
            ClientSession session;
            lock (_admission)
            {
                if (!Admit())
                {
                    _options.Log.WriteLine("client refused: server full");
                    socket.Dispose();
                    continue;
                }
                socket.NoDelay = true;
                session = new ClientSession(Interlocked.Increment(ref _nextId), socket, _options, _cts.Token, n => Interlocked.Add(ref _queuedBytes, n));
                _sessions[session.Id] = session;
            }
            _ = ServeAsync(session);
        }
    }

    // Room for one more connection: under the limit, or made by the oldest connection that has
    // not logged in; the one that gives way counts until its session has ended.
    private bool Admit()
    {
        {
            int live = _sessions.Values.Count(s => !s.Dropped);
            if (live >= _options.MaxClients)
            {
                ClientSession? oldest = null;
                foreach (var s in _sessions.Values)
                    if (!s.LoggedIn && !s.Dropped && (oldest is null || s.ConnectedAt < oldest.ConnectedAt)) oldest = s;
                if (oldest is null) return false;
                oldest.Drop("gives way to a new connection (server full)");
            }
            Interlocked.Increment(ref _clients);
            return true;
        }
    }

    private async Task ServeAsync(ClientSession session)
    {
        _options.Log.WriteLine($"client {session.Id} connected from {session.Remote}");
        _world.Join(session);
        try
        {
            await session.RunAsync(_world.Handle);
        }
        finally
        {
            _world.Leave(session);
            _sessions.TryRemove(session.Id, out _);
            Interlocked.Decrement(ref _clients);
            _options.Log.WriteLine($"client {session.Id} gone");
        }
    }

    public void Dispose()
    {
        if (_cts.IsCancellationRequested) return;
        _cts.Cancel();
        foreach (var l in _listeners) l.Stop();
        try { Task.WaitAll(_tasks.ToArray(), TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        Login?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
