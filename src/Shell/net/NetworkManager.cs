using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Lanternfolk.Shell.Net;

/// <summary>
/// The one framed TCP connection to the game server: connect with a time limit, a receive thread
/// that waits on the socket (at most 24 ms at a time) and feeds the reassembler, sends under the socket lock, a delay stopwatch,
/// and an event queue that the main thread drains once per frame.
/// </summary>
/// <remarks>
/// Each connect attempt and each connection carries a generation number; work finishing for an
/// older generation (a connect completing after its time limit, a receive thread seeing its socket
/// closed) changes nothing. Scripts run outside the queue lock, so the receive thread never waits
/// for them, and a script may close or reconnect from inside a callback.
/// </remarks>
public partial class NetworkManager : NetMsgDispatcher
{
    public const int CONNECT_TIMEOUT = 10000;
    public const int HEAD_SIZE = 18;
    public const int MaxBodySize = ushort.MaxValue - 16;
    /// <summary>Longest wait between two receive steps, in milliseconds.</summary>
    private const int ReceivePollMs = 24;

    private static NetworkManager? _ins;
    private static readonly object s_insLock = new();

    private TcpClient? _tc;
    private NetworkStream? _ns;
    private Socket? _socket;
    private string _ip = "";
    private int _port;
    private string _newIp = "";
    private Thread? _receiveThread;
    private volatile bool _isConnectSuccess;
    private int _stamp = 1;
    private NetMsgHead _netMsgHead;
    private readonly Queue<NetMsg> _eventQueues = new();
    private readonly ManualResetEventSlim _timeoutObject = new(false);
    private readonly object _lockSocket = new();
    private readonly object _stateLock = new();
    private int _generation;

    public Action<short, short, int, int, byte[]?>? dataInCallBack;
    public Action<string, string>? netStatuCallBack;

    private readonly NetMsgBuffer _dataInBuffer;
    public bool useThread = true;
    public bool useTcpClient = true;
    private int _reconnectedNum;
    private int _reconnecting;
    private string? errMsg;
    private volatile int _netDelay;
    private readonly Stopwatch sw = new();
    private readonly object _delayLock = new();
    private int _curFramCount;
    private int _maxFramCount = 999;

    /// <summary>How long a connect attempt may take, name resolution included; tests shorten it.</summary>
    internal int ConnectTimeoutMs = CONNECT_TIMEOUT;

    /// <summary>
    /// Pause a fixed <see cref="ReceivePollMs"/> between receive steps instead of waiting for data;
    /// only for measuring the waiting loop beside the pausing one.
    /// </summary>
    internal bool PauseBetweenReceives;

    public NetworkManager() => _dataInBuffer = new NetMsgBuffer(this);

    public static NetworkManager GetIns()
    {
        if (_ins is { } ins) return ins;
        lock (s_insLock) return _ins ??= new NetworkManager();
    }

    public bool isConnected => _isConnectSuccess;

    public int netDelay => _netDelay;

    /// <summary>Most events handed on per frame; at least 1.</summary>
    public int MaxFramCount
    {
        get => _maxFramCount;
        set => _maxFramCount = Math.Max(1, value);
    }

    /// <summary>Header of the last frame sent.</summary>
    public NetMsgHead lastSentHead => _netMsgHead;

    /// <summary>Events waiting for the next drain.</summary>
    public int QueuedCount
    {
        get { lock (_eventQueues) return _eventQueues.Count; }
    }

    // ---- message keys -----------------------------------------------------------------------

    private static readonly ConcurrentDictionary<int, string> s_keys = new();
    private const int KeyCacheLimit = 4096;

    /// <summary>"MsgId_SubId" in decimal, signed. Repeated keys come from a cache, so the receive path does not allocate them.</summary>
    public static string GetKey(short msg_id, short sub_id)
    {
        int packed = (ushort)msg_id << 16 | (ushort)sub_id;
        if (s_keys.TryGetValue(packed, out var key)) return key;
        key = msg_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" +
              sub_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A server sending ever new ids must not grow the cache without bound.
        if (s_keys.Count < KeyCacheLimit) s_keys.TryAdd(packed, key);
        return key;
    }

    public void AddDataPacketListener(short msg_id, short sub_id, Action<NetMsg> handler) =>
        AddEventListener(GetKey(msg_id, sub_id), handler);

    public void RemoveDataPacketListener(short msg_id, short sub_id, Action<NetMsg> handler) =>
        RemoveEventListener(GetKey(msg_id, sub_id), handler);

    // ---- connecting -------------------------------------------------------------------------

    /// <summary>Connects to the game server; blocks the caller until the attempt ends (at most the time limit).</summary>
    public void Connect(string ip, int port)
    {
        Clear();
        _ip = ip ?? "";
        _port = port;
        var attempt = new ConnectAttempt(Interlocked.Increment(ref _generation), _ip, port);
        _timeoutObject.Reset();
        errMsg = null;
        // Name resolution and the connect itself both run inside the time limit, on a thread of
        // their own so that a busy thread pool cannot eat into it.
        new Thread(() => RunAttempt(attempt)) { IsBackground = true, Name = "NetworkManager connect" }.Start();

        bool signalled = _timeoutObject.Wait(ConnectTimeoutMs);
        lock (_stateLock)
        {
            signalled |= _timeoutObject.IsSet;
            if (!signalled) Interlocked.Increment(ref _generation); // a late completion now belongs to no one
        }

        if (signalled && _isConnectSuccess)
        {
            string status = Volatile.Read(ref _reconnecting) != 0
                ? NetStatusMsg.EVENT_RECONNECTION_SUCCEED
                : NetStatusMsg.EVENT_CONNECTION_SUCCEED;
            // Queued before the receive thread exists, so it precedes every message.
            EnqueueEvent(new NetStatusMsg().Init(status));
            if (useThread) StartReceiveThread();
            _reconnectedNum = 0;
            Volatile.Write(ref _reconnecting, 0);
            return;
        }

        Volatile.Write(ref _reconnecting, 0);
        ReConnect(signalled ? errMsg ?? "connect failed" : "connect timeout");
    }

    private sealed record ConnectAttempt(int Generation, string Host, int Port);

    private void RunAttempt(ConnectAttempt attempt)
    {
        TcpClient? tc = null;
        Socket? socket = null;
        try
        {
            IPv6SupportMidleware.GetIPType(attempt.Host, attempt.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                out string newIp, out AddressFamily family);
            if (string.IsNullOrEmpty(newIp)) newIp = attempt.Host;
            lock (_stateLock)
                if (attempt.Generation == _generation) _newIp = newIp;
            GLogger.LogWarning("Login.TryConnect :{0} {1}", newIp, attempt.Port);

            if (useTcpClient)
            {
                tc = new TcpClient(family);
                tc.ReceiveBufferSize = NetMsgBuffer.MAX_RECEIVE;
                tc.Client.ReceiveBufferSize = NetMsgBuffer.MAX_RECEIVE;
                tc.NoDelay = NetMsgBuffer.TCP_NODELAY;
                if (!Adopt(attempt, tc, null)) return;
                tc.Connect(newIp, attempt.Port);
                Complete(attempt, tc.Connected, tc.Connected ? tc.GetStream() : null, null);
            }
            else
            {
                socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
                socket.ReceiveBufferSize = NetMsgBuffer.MAX_RECEIVE;
                socket.NoDelay = NetMsgBuffer.TCP_NODELAY;
                if (!Adopt(attempt, null, socket)) return;
                socket.Connect(newIp, attempt.Port);
                Complete(attempt, socket.Connected, null, null);
            }
        }
        catch (Exception e)
        {
            Complete(attempt, false, null, e.Message);
        }
    }

    /// <summary>Makes the attempt's client the manager's, unless the attempt has already been given up.</summary>
    private bool Adopt(ConnectAttempt attempt, TcpClient? tc, Socket? socket)
    {
        lock (_stateLock)
        {
            if (attempt.Generation == _generation)
            {
                _tc = tc;
                _socket = socket;
                return true;
            }
        }
        tc?.Dispose();
        socket?.Dispose();
        return false;
    }

    private void Complete(ConnectAttempt attempt, bool connected, NetworkStream? stream, string? error)
    {
        lock (_stateLock)
        {
            if (attempt.Generation != _generation) return; // the waiter gave up; Close or the time limit disposed the client
            _ns = stream;
            errMsg = error;
            _isConnectSuccess = connected;
        }
        _timeoutObject.Set();
    }

    // ---- failure and closing ----------------------------------------------------------------

    /// <summary>
    /// The failure path: closes the connection, drops queued events and reports one
    /// "event_connection_fail"; later failures are only logged until the next connect ends.
    /// </summary>
    private void ReConnect(string msg)
    {
        GLogger.LogWarning("reConnect,ip={0},port={1},num={2},reconnecting={3},msg={4}",
            _newIp, _port, _reconnectedNum, Volatile.Read(ref _reconnecting) != 0, msg);
        if (Interlocked.Exchange(ref _reconnecting, 1) != 0) return;
        _reconnectedNum += 1;
        Clear();
        // No automatic attempts: the scripts decide whether and when to connect again.
        _reconnectedNum = 0;
        EnqueueEvent(new NetStatusMsg().Init(NetStatusMsg.EVENT_CONNECTION_FAIL));
    }

    public void Clear()
    {
        Close();
        lock (_eventQueues)
        {
            while (_eventQueues.TryDequeue(out var e))
                if (e is NetProtobufMsg m) NetMsgPool.ReturnInstance(m);
        }
        _dataInBuffer.Clear();
        Interlocked.Exchange(ref _stamp, 1);
    }

    public void Close()
    {
        Thread? receiver;
        TcpClient? tc;
        NetworkStream? ns;
        Socket? socket;
        lock (_stateLock)
        {
            GLogger.LogWarning("NetworkManager.Close:socket={0},connect={1}", _socket?.Handle.ToString() ?? "", _isConnectSuccess);
            _isConnectSuccess = false;
            Interlocked.Increment(ref _generation);
            receiver = _receiveThread;
            _receiveThread = null;
            (tc, ns, socket) = (_tc, _ns, _socket);
            (_tc, _ns, _socket) = (null, null, null);
        }
        // The receive thread reads only while its generation is current; waiting for it keeps
        // its last read off the socket being closed. It is never waited for from itself.
        if (receiver is not null && receiver != Thread.CurrentThread && !receiver.Join(2000))
            GLogger.LogWarning("NetworkManager.Close: receive thread still busy");
        try
        {
            // Not under the socket lock: a write stuck on a full send buffer must not hold up the
            // close; it fails once the socket is gone.
            ns?.Dispose();
            tc?.Dispose();
            socket?.Dispose();
        }
        catch (Exception e)
        {
            GLogger.LogWarning("NetworkManager.Close:{0}", e.Message);
        }
        try
        {
            _timeoutObject.Set();
        }
        catch (Exception e)
        {
            GLogger.LogWarning("NetworkManager.Close:{0}", e.Message);
        }
        lock (_delayLock)
            if (sw.IsRunning) sw.Stop();
    }

    public static void SafeClear() => _ins?.Clear();

    public static void SafeClose() => _ins?.Close();

    // ---- receiving --------------------------------------------------------------------------

    private void StartReceiveThread()
    {
        lock (_stateLock)
        {
            if (!_isConnectSuccess || _receiveThread is { IsAlive: true }) return;
            Socket? socket = _tc?.Client ?? _socket;
            if (socket is null) return;
            int generation = _generation;
            var t = new Thread(() => ReceiveLoop(generation, socket))
            {
                IsBackground = true,
                Name = "NetworkManager receive",
            };
            _receiveThread = t;
            t.Start();
        }
    }

    private bool IsCurrent(int generation) => _isConnectSuccess && Volatile.Read(ref _generation) == generation;

    private void ReceiveLoop(int generation, Socket socket)
    {
        while (IsCurrent(generation))
        {
            string? failure;
            try
            {
                failure = ReceiveStep(socket);
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            if (failure is not null)
            {
                // A socket closed on purpose ends the loop quietly; anything else is a failure.
                if (IsCurrent(generation)) SafeFail(failure);
                return;
            }
            try
            {
                WaitForData(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (IsCurrent(generation)) SafeFail(e.Message);
                return;
            }
        }
    }

    /// <summary>
    /// Waits until the socket has something to read (data, or the server's close) or the poll
    /// period ends, whichever comes first: a reply is taken as soon as it arrives, and the loop
    /// still looks at the connection state at least once a period, so a close from another
    /// thread is seen within one period.
    /// </summary>
    private void WaitForData(Socket socket)
    {
        if (PauseBetweenReceives) Thread.Sleep(ReceivePollMs);
        else socket.Poll(ReceivePollMs * 1000, SelectMode.SelectRead);
    }

    /// <summary>One poll: every complete frame to the queue. The failure text, or null while the connection is sound.</summary>
    private string? ReceiveStep(Socket socket)
    {
        if (!_isConnectSuccess) return null;
        if (!_dataInBuffer.TryGetSocketData(socket)) return "bad frame header";
        var probe = new SocketByteSource(socket);
        if (ClosedByServer(ref probe)) return "connection closed by server";
        return null;
    }

    /// <summary>
    /// Readable with nothing to read: the server has closed the connection. Readability is asked
    /// first, so bytes arriving between the two questions make the socket look busy, not closed.
    /// </summary>
    internal static bool ClosedByServer<TSource>(ref TSource source) where TSource : INetReadProbe =>
        source.PollRead() && source.Available == 0;

    private void SafeFail(string msg)
    {
        try
        {
            ReConnect(msg);
        }
        catch (Exception e)
        {
            GLogger.LogError("NetworkManager failure path: {0}", e);
        }
    }

    /// <summary>Queues one received message (receive thread).</summary>
    public void EnqueueEvent(NetMsgHead net_msg_head, byte[]? body)
    {
        lock (_delayLock)
        {
            if (sw.IsRunning)
            {
                sw.Stop();
                _netDelay = (int)sw.ElapsedMilliseconds;
            }
        }
        var msg = NetMsgPool.GetInstance().Init(net_msg_head, body);
        lock (_eventQueues) _eventQueues.Enqueue(msg);
    }

    /// <summary>Queues one status event.</summary>
    public void EnqueueEvent(NetMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (_eventQueues) _eventQueues.Enqueue(msg);
    }

    /// <summary>
    /// The per-frame drain (main thread): up to <see cref="MaxFramCount"/> events, each offered to
    /// the listeners and then to the message or status callback. Events are taken one at a time
    /// under the queue lock and handed on outside it; a callback that throws ends this frame's
    /// drain, and the rest wait for the next frame.
    /// </summary>
    public void OnTimerHandler(float delay)
    {
        if (!useThread && _isConnectSuccess && (_tc?.Client ?? _socket) is { } socket)
        {
            string? failure;
            try { failure = ReceiveStep(socket); }
            catch (Exception e) { failure = e.Message; }
            if (failure is not null) SafeFail(failure);
        }

        try
        {
            while (true)
            {
                NetMsg e;
                lock (_eventQueues)
                {
                    if (!_eventQueues.TryDequeue(out e!)) return;
                }
                _curFramCount += 1;
                if (e is NetProtobufMsg m)
                {
                    try
                    {
                        DispatchMsg(m);
                        NetMsgHead h = m.netMsgHead;
                        dataInCallBack?.Invoke(h.MsgId, h.SubId, h.TvSec, h.TvUsec, m.protoBytes);
                    }
                    finally
                    {
                        NetMsgPool.ReturnInstance(m);
                    }
                }
                else
                {
                    DispatchMsg(e);
                    netStatuCallBack?.Invoke(e.type, "");
                }
                if (_curFramCount >= MaxFramCount) return;
            }
        }
        finally
        {
            _curFramCount = 0;
        }
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>Frames and writes one message; its SeqId, or −1 when not connected, the body is too long, or the write failed.</summary>
    public int Send(short msg_id, short sub_id, byte[]? bytes)
    {
        if (!_isConnectSuccess)
        {
            ReConnect("send offlined");
            return -1;
        }
        int bodyLength = bytes?.Length ?? 0;
        if (bodyLength > MaxBodySize)
        {
            // The length field cannot express it; sending it would desynchronise the stream.
            GLogger.LogError("NetworkManager.Send: body of {0} bytes for {1} exceeds {2}", bodyLength, GetKey(msg_id, sub_id), MaxBodySize);
            return -1;
        }

        int stamp = Interlocked.Increment(ref _stamp);
        var buffer = new byte[HEAD_SIZE + bodyLength];
        var head = new NetMsgHead(msg_id, sub_id, stamp);
        _netMsgHead = head;
        head.PackFromArray(buffer, buffer.Length - 2);
        bytes?.CopyTo(buffer, HEAD_SIZE);

        try
        {
            lock (_lockSocket)
            {
                if (useTcpClient)
                {
                    NetworkStream ns = _ns ?? throw new ObjectDisposedException("connection");
                    ns.Write(buffer);
                    ns.Flush();
                }
                else
                {
                    Socket socket = _socket ?? throw new ObjectDisposedException("connection");
                    for (int sent = 0; sent < buffer.Length;)
                        sent += socket.Send(buffer, sent, buffer.Length - sent, SocketFlags.None);
                }
                lock (_delayLock)
                    if (!sw.IsRunning) sw.Restart();
            }
        }
        catch (Exception e)
        {
            _isConnectSuccess = false;
            ReConnect(e.Message);
            return -1;
        }
        return stamp;
    }

    public int SendBytes(short msg_id, short sub_id, byte[]? bytes) => Send(msg_id, sub_id, bytes);

    public int SendString(short msg_id, short sub_id, string? json) =>
        Send(msg_id, sub_id, json is null ? null : Encoding.UTF8.GetBytes(json));
}
