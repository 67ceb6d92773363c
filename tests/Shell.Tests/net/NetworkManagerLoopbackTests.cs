using System.Diagnostics;
using System.Net;
using System.Text;
using Lanternfolk.Shell.Net;

namespace Lanternfolk.Shell.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetworkManagerLoopbackTests : IDisposable
{
    private readonly NetworkManager _net = new();
    private readonly RawPeer _peer = new();
    private readonly List<string> _status = new();
    private readonly List<(short MsgId, short SubId, byte[]? Body)> _messages = new();

    public NetworkManagerLoopbackTests()
    {
        _net.netStatuCallBack = (s, err) => _status.Add(s);
        _net.dataInCallBack = (id, sub, sec, usec, body) => _messages.Add((id, sub, body));
    }

    public void Dispose()
    {
        _net.Clear();
        _peer.Dispose();
    }

    private void ConnectToPeer()
    {
        _net.Connect("127.0.0.1", _peer.Port);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_SUCCEED], _status);
        _status.Clear();
        _ = _peer.Client;
    }

    /// <summary>Drains until the failure event arrives; the client must end in exactly one.</summary>
    private void ExpectOneFailure()
    {
        Wait.Until(() => !_net.isConnected && _net.QueuedCount > 0, "failure event");
        Thread.Sleep(60); // two receive polls: a second failure report would be queued by now
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
    }

    [Fact]
    public void Sends_frames_stamped_2_3_4_with_the_server_clock()
    {
        ConnectToPeer();
        Assert.Equal(2, _net.Send(10, 1, [1, 2, 3]));
        Assert.Equal(3, _net.SendString(10, 2, "héllo"));
        Assert.Equal(4, _net.SendBytes(-2, 3, null));
        var a = _peer.ReadFrame();
        var b = _peer.ReadFrame();
        var c = _peer.ReadFrame();
        Assert.Equal((10, 1, 2), ((int)a.MsgId, (int)a.SubId, a.SeqId));
        Assert.Equal([1, 2, 3], a.Body);
        Assert.Equal((3, "héllo"), (b.SeqId, Encoding.UTF8.GetString(b.Body)));
        Assert.Equal((-2, 4, 0), ((int)c.MsgId, c.SeqId, c.Body.Length));
        NetworkManager.LocalTimeToServerTime(DateTime.Now, out int now, out _);
        Assert.InRange(a.TvSec, now - 5, now);
    }

    [Fact]
    public void Drains_1500_messages_as_999_then_501()
    {
        ConnectToPeer();
        var burst = new List<byte>();
        for (int i = 0; i < 1500; i++) burst.AddRange(Frames.Build(5, 1, 0, BitConverter.GetBytes(i)));
        _peer.Send(burst.ToArray());
        Wait.Until(() => _net.QueuedCount == 1500, "1500 queued");
        _net.OnTimerHandler(0.016f);
        Assert.Equal(999, _messages.Count);
        _net.OnTimerHandler(0.016f);
        Assert.Equal(1500, _messages.Count);
        Assert.Equal(Enumerable.Range(0, 1500), _messages.Select(m => BitConverter.ToInt32(m.Body!)));
        _net.OnTimerHandler(0.016f);
        Assert.Equal(1500, _messages.Count);
    }

    [Fact]
    public void Scripts_run_outside_the_queue_lock()
    {
        ConnectToPeer();
        bool sawSecond = false;
        _net.dataInCallBack = (id, sub, sec, usec, body) =>
        {
            if (sub != 1) return;
            // The receive thread must be able to queue while a callback runs.
            _peer.Send(Frames.Build(6, 2, 0));
            var sw = Stopwatch.StartNew();
            while (_net.QueuedCount == 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(5);
            sawSecond = _net.QueuedCount > 0;
        };
        _peer.Send(Frames.Build(6, 1, 0));
        Wait.Until(() => _net.QueuedCount == 1, "first queued");
        _net.OnTimerHandler(0);
        Assert.True(sawSecond);
    }

    [Fact]
    public void A_callback_that_throws_ends_the_frame_and_the_next_frame_starts_afresh()
    {
        ConnectToPeer();
        _net.MaxFramCount = 2;
        int calls = 0;
        _net.dataInCallBack = (id, sub, sec, usec, body) =>
        {
            calls++;
            if (sub == 1) throw new InvalidOperationException("script error");
        };
        _peer.Send([.. Frames.Build(7, 1, 0), .. Frames.Build(7, 2, 0), .. Frames.Build(7, 3, 0), .. Frames.Build(7, 4, 0)]);
        Wait.Until(() => _net.QueuedCount == 4, "4 queued");
        Assert.Throws<InvalidOperationException>(() => _net.OnTimerHandler(0));
        Assert.Equal(1, calls);
        _net.OnTimerHandler(0);
        Assert.Equal(3, calls); // a full two, not one left over from the failed frame
        _net.OnTimerHandler(0);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void The_connected_event_comes_before_the_first_message()
    {
        var order = new List<string>();
        _net.netStatuCallBack = (st, _) => order.Add(st);
        _net.dataInCallBack = (id, sub, sec, usec, body) => order.Add("msg");
        var greeter = new Thread(() => _peer.Send(Frames.Build(1, 9, 0)));
        greeter.Start();
        _net.Connect("127.0.0.1", _peer.Port);
        greeter.Join(5000);
        Wait.Until(() => _net.QueuedCount == 2, "status and greeting");
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_SUCCEED, "msg"], order);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Works_with_a_plain_socket_or_without_a_receive_thread(bool tcpClient, bool thread)
    {
        _net.useTcpClient = tcpClient;
        _net.useThread = thread;
        ConnectToPeer();
        Assert.Equal(2, _net.Send(12, 1, [4]));
        Assert.Equal([4], _peer.ReadFrame().Body);
        _peer.Send(Frames.Build(12, 2, 0, [5]));
        var sw = Stopwatch.StartNew();
        while (_messages.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            _net.OnTimerHandler(0);
            Thread.Sleep(5);
        }
        Assert.Equal([5], Assert.Single(_messages).Body);
        _peer.CloseClient();
        sw.Restart();
        while (_status.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            _net.OnTimerHandler(0);
            Thread.Sleep(5);
        }
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
    }

    [Fact]
    public void Listeners_see_a_message_before_the_callback()
    {
        ConnectToPeer();
        var order = new List<string>();
        _net.AddDataPacketListener(13, 1, m => order.Add("listener " + m.type + " " + ((NetProtobufMsg)m).protoBytes![0]));
        _net.dataInCallBack = (id, sub, sec, usec, body) => order.Add($"callback {id}_{sub}");
        _peer.Send([.. Frames.Build(13, 1, 0, [7]), .. Frames.Build(13, 2, 0)]);
        Wait.Until(() => _net.QueuedCount == 2, "two queued");
        _net.OnTimerHandler(0);
        Assert.Equal(["listener 13_1 7", "callback 13_1", "callback 13_2"], order);
    }

    [Fact]
    public void MaxFramCount_is_at_least_one()
    {
        _net.MaxFramCount = 0;
        Assert.Equal(1, _net.MaxFramCount);
    }

    [Fact]
    public void Send_before_connecting_fails_once()
    {
        Assert.Equal(-1, _net.Send(1, 1, [1]));
        Assert.Equal(-1, _net.Send(1, 1, [1]));
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
    }

    [Fact]
    public void A_body_too_long_for_a_frame_is_refused_and_the_connection_stays()
    {
        ConnectToPeer();
        Assert.Equal(-1, _net.Send(1, 1, new byte[65520]));
        Assert.True(_net.isConnected);
        Assert.Equal(2, _net.Send(1, 1, new byte[65519]));
        Assert.Equal(65519, _peer.ReadFrame().Body.Length);
    }

    [Fact]
    public void Server_close_then_send_gives_one_failure_and_drops_queued_messages()
    {
        ConnectToPeer();
        _peer.Send([.. Frames.Build(8, 1, 0), .. Frames.Build(8, 2, 0)]);
        Wait.Until(() => _net.QueuedCount == 2, "queued");
        _peer.CloseClient();
        Wait.Until(() => !_net.isConnected, "close noticed");
        Assert.Equal(-1, _net.Send(1, 1, [1]));
        ExpectOneFailure();
        Assert.Empty(_messages);
    }

    [Fact]
    public void Server_closing_mid_frame_ends_in_one_failure()
    {
        ConnectToPeer();
        byte[] frame = Frames.Build(9, 1, 0, new byte[100]);
        _peer.Send(frame[..60]);
        Thread.Sleep(60);
        _peer.CloseClient();
        ExpectOneFailure();
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_garbage_length_ends_in_one_failure()
    {
        ConnectToPeer();
        _peer.Send([.. Frames.Build(9, 1, 0, [1]), 0x03, 0x00, .. new byte[30]]);
        ExpectOneFailure();
        Assert.Empty(_messages); // the good frame before it was queued, then dropped with the connection
    }

    [Fact]
    public void A_dribbling_server_is_followed_byte_by_byte()
    {
        ConnectToPeer();
        _peer.Dribble([.. Frames.Build(11, 1, 0, [1, 2, 3, 4, 5]), .. Frames.Build(11, 2, 0)], delayMs: 3);
        Wait.Until(() => _net.QueuedCount == 2, "both dribbled frames");
        _net.OnTimerHandler(0);
        Assert.Equal([1, 2], _messages.Select(m => (int)m.SubId));
        _peer.CloseClient();
        ExpectOneFailure();
    }

    [Fact]
    public void Reconnecting_after_a_failure_reports_reconnection()
    {
        ConnectToPeer();
        _peer.CloseClient();
        ExpectOneFailure();
        _status.Clear();
        _net.Connect("127.0.0.1", _peer.Port);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_RECONNECTION_SUCCEED], _status);
        _ = _peer.Client;
        Assert.Equal(2, _net.Send(1, 1, null)); // stamps start again per connection
    }

    [Fact]
    public void Connects_over_IPv6_loopback()
    {
        using var peer6 = new RawPeer(IPAddress.IPv6Loopback);
        _net.Connect("::1", peer6.Port);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_SUCCEED], _status);
        Assert.Equal(2, _net.Send(1, 1, [7]));
        Assert.Equal([7], peer6.ReadFrame().Body);
    }

    [Fact]
    public void A_refused_connection_fails_once()
    {
        int port = _peer.Port;
        _peer.Dispose();
        _net.Connect("127.0.0.1", port);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
    }

    [Fact]
    public void Measures_the_delay_from_send_to_the_next_message()
    {
        ConnectToPeer();
        _net.Send(1, 1, [1]);
        _peer.ReadFrame();
        Thread.Sleep(80);
        _peer.Send(Frames.Build(1, 2, 0));
        Wait.Until(() => _net.QueuedCount == 1, "reply");
        Assert.InRange(_net.netDelay, 75, 5000);
    }
}

[Collection(NetCollection.Name)]
public sealed class NetworkManagerTimeoutTests : IDisposable
{
    private readonly Func<string, IPAddress[]> _savedResolve = IPv6SupportMidleware.ResolveHost;
    private readonly NetworkManager _net = new() { ConnectTimeoutMs = 300 };
    private readonly List<string> _status = new();

    public NetworkManagerTimeoutTests() => _net.netStatuCallBack = (s, _) => _status.Add(s);

    public void Dispose()
    {
        IPv6SupportMidleware.ResolveHost = _savedResolve;
        _net.Clear();
    }

    [Fact]
    public void Slow_name_resolution_counts_against_the_limit_and_a_late_answer_changes_nothing()
    {
        using var peer = new RawPeer();
        using var release = new ManualResetEventSlim();
        IPv6SupportMidleware.ResolveHost = host =>
        {
            if (host != "slow.test") return _savedResolve(host);
            release.Wait(TimeSpan.FromSeconds(10));
            return [IPAddress.Loopback];
        };
        var sw = Stopwatch.StartNew();
        _net.Connect("slow.test", peer.Port);
        Assert.InRange(sw.ElapsedMilliseconds, 250, 5000);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
        _status.Clear();

        // The timed-out attempt gets its answer while the next one is resolving; a name (not a
        // literal address) makes the next attempt ask the resolver, which lets the first one go.
        using var log = new LogCapture(verbose: true);
        _net.ConnectTimeoutMs = 5000;
        IPv6SupportMidleware.ResolveHost = host =>
        {
            if (host == "slow.test") return [IPAddress.Loopback];
            Assert.Equal("localhost", host);
            release.Set();
            Thread.Sleep(100);
            return [IPAddress.Loopback];
        };
        _net.Connect("localhost", peer.Port);
        Assert.True(release.IsSet);
        var late = Stopwatch.StartNew();
        while (!log.Text.Contains($"Login.TryConnect :slow.test {peer.Port}"))
        {
            Assert.True(late.ElapsedMilliseconds < 5000, "the first attempt never got its late answer");
            Thread.Sleep(5);
        }
        Thread.Sleep(100);

        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_RECONNECTION_SUCCEED], _status);
        Assert.True(_net.isConnected);
        // The connection in use is still the second attempt's.
        peer.Send(Frames.Build(9, 9, 0, [1]));
        var arrive = Stopwatch.StartNew();
        while (_net.QueuedCount == 0 && arrive.ElapsedMilliseconds < 5000) Thread.Sleep(5);
        Assert.Equal(1, _net.QueuedCount);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_RECONNECTION_SUCCEED], _status);
        Assert.True(_net.isConnected);
    }

    [Fact]
    public void A_connect_that_never_completes_times_out()
    {
        // A listener whose accept queue is full: the kernel drops further handshakes.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                    System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                fillers.Add(s);
                _ = s.ConnectAsync(IPAddress.Loopback, port);
            }
            Thread.Sleep(100);
            using var log = new LogCapture(verbose: true);
            var sw = Stopwatch.StartNew();
            _net.Connect("127.0.0.1", port);
            Assert.Contains("msg=connect timeout", log.Text);
            Assert.InRange(sw.ElapsedMilliseconds, 250, 5000);
            _net.OnTimerHandler(0);
            Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
            Assert.False(_net.isConnected);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }
}
