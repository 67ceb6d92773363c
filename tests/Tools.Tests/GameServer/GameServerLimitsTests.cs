/*
 * Starts servers with lowered limits and checks over loopback sockets that crossing a limit costs
 * the offending client and leaves the others served. Each test builds its own server, so limits
 * and client counts do not mix. LogIn and AssertPing send one request and take the next frame as
 * its answer, so they need a connection with no other reply waiting. Flood and Drain play the
 * hostile clients of the last test. The server drops clients and frees queues in its own time, so
 * counts are polled with Wait.Until.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanternfolk.GameServer;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>What one client may cost the development server, and who gets room when it is full.</summary>
public sealed class GameServerLimitsTests
{
    private static void LogIn(TestClient c, string name)
    {
        c.SendMessage(2, 1, new Lanternfolk.GameServer.Demo.LoginRequest { Name = name });
        var (key, reply) = c.Read<Lanternfolk.GameServer.Demo.LoginReply>();
        Assert.Equal("2_2", key);
        Assert.True(reply.Ok, reply.Error);
    }

    /// <summary>
    /// The tag comes back as the first body byte, so a late answer to an earlier ping with another
    /// tag would be noticed.
    /// </summary>
    private static void AssertPing(TestClient c, byte tag)
    {
        c.Send(TestClient.Frame(1, 1, [tag]));
        var pong = c.Read();
        Assert.Equal((1, 2, tag), ((int)pong.MsgId, (int)pong.SubId, pong.Body[0]));
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_at_its_byte_bound_and_what_it_left_queued_is_freed()
    {
        // 262,144 bytes: four queued answers of 60,000 bytes fit, a fifth would pass the bound.
        const long bound = 256 * 1024;
        using var server = new Server(new GameServerOptions { Port = 0, MaxQueuedBytes = bound }).Start();
        using var good = new TestClient(server.Port);
        // This socket never receives, and its small receive buffer fills early, so unread answers
        // soon pile up in the server's queue. The size is set before Connect so that it holds from
        // the start.
        var deaf = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        deaf.Connect(IPAddress.Loopback, server.Port);
        byte[] bigPing = TestClient.Frame(1, 1, new byte[60_000]);
        long highest = 0;
        // Send blocks once the buffers between both ends are full, so it runs on its own thread
        // while the test thread watches the counters.
        var sender = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 2000; i++) deaf.Send(bigPing);
            }
            catch (SocketException)
            {
                // dropped by the server: expected
            }
        });
        sender.Start();
        Wait.Until(() =>
        {
            // Sampled at every poll, up to the moment only the good client is left.
            highest = Math.Max(highest, server.QueuedBytes);
            return server.ClientCount == 1;
        }, "deaf client dropped");
        // The thread still uses the socket, so it must end before the socket is disposed.
        sender.Join();
        deaf.Dispose();

        Assert.InRange(highest, 0, bound);
        // Polled because the bytes may be freed a little after the client count drops.
        Wait.Until(() => server.QueuedBytes == 0, "queued bytes freed");
        AssertPing(good, 8);
    }

    [Fact]
    public void A_connection_that_does_not_log_in_in_time_is_dropped_even_while_it_keeps_sending()
    {
        using var server = new Server(new GameServerOptions { Port = 0, LoginTimeout = TimeSpan.FromMilliseconds(400) }).Start();
        using var silent = new TestClient(server.Port);
        using var chatty = new TestClient(server.Port);
        using var player = new TestClient(server.Port);
        LogIn(player, "stays");

        var sw = Stopwatch.StartNew();
        // A ping every 20 ms keeps the connection busy far inside the 400 ms deadline, which shows
        // that traffic without a login does not extend it. The loop allows 1500 ms and stops early
        // once sending fails.
        while (sw.ElapsedMilliseconds < 1500)
        {
            try { chatty.Send(TestClient.Frame(1, 1, [1])); }
            catch (SocketException) { break; }
            Thread.Sleep(20);
        }
        Assert.True(silent.WasClosed());
        Assert.True(chatty.WasClosed());
        Wait.Until(() => server.ClientCount == 1, "only the logged-in player left");
        // The player connected under the same deadline and has outlived it, because it logged in.
        AssertPing(player, 3);
    }

    [Fact]
    public void At_the_limit_the_oldest_connection_without_login_gives_way_and_players_who_logged_in_never_do()
    {
        using var server = new Server(new GameServerOptions { Port = 0, MaxClients = 4 }).Start();
        using var player = new TestClient(server.Port);
        LogIn(player, "first");
        using var idle1 = new TestClient(server.Port);
        // Waiting here makes idle1 certain to be older than idle2 and idle3. The order of those
        // two does not matter, as both keep their place.
        Wait.Until(() => server.ClientCount == 2, "idle1 in");
        using var idle2 = new TestClient(server.Port);
        using var idle3 = new TestClient(server.Port);
        Wait.Until(() => server.ClientCount == 4, "server full");

        // The fifth connection to a server for four: idle1 is closed to make room. Once newcomer,
        // idle2 and idle3 log in, all four places belong to players.
        using var newcomer = new TestClient(server.Port);
        Assert.True(idle1.WasClosed());
        LogIn(newcomer, "second");
        LogIn(idle2, "third");
        LogIn(idle3, "fourth");
        Wait.Until(() => server.ClientCount == 4, "four players");

        // Nobody without a login is left to give way, so this time the new connection is the one
        // closed.
        using var late = new TestClient(server.Port);
        Assert.True(late.WasClosed());
        AssertPing(player, 1);
        AssertPing(newcomer, 2);
    }

    [Fact]
    public void A_client_sending_beyond_its_share_per_second_is_read_more_slowly_while_others_are_answered()
    {
        using var server = new Server(new GameServerOptions { Port = 0, MaxReceiveBytesPerSecond = 100_000 }).Start();
        using var flooder = new TestClient(server.Port);
        using var other = new TestClient(server.Port);
        byte[] bigPing = TestClient.Frame(1, 1, new byte[50_000]);
        // Started before the first byte is sent, so the elapsed time covers the whole transfer.
        var sw = Stopwatch.StartNew();
        // Sending may block while the server reads slowly, so it must not hold up the ping from
        // the other client below.
        var sender = new Thread(() => { for (int i = 0; i < 3; i++) flooder.Send(bigPing); });
        sender.Start();
        AssertPing(other, 4);
        for (int i = 0; i < 3; i++) Assert.Equal(50_000, flooder.Read().Body.Length);
        sender.Join();
        // 150 000 bytes at 100 000 a second cannot all be read within the first second.
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(0.9), $"answered after {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// 200 hostile connections at once: a third log in and flood pings, reading the answers; a
    /// third log in and flood without ever reading; a third connect and say nothing. Meanwhile one player keeps pinging and new
    /// players keep logging in. (Latency and process memory under the same load are measured by
    /// the benchmark "native gameserver-flood".)
    /// </summary>
    [Fact]
    public async Task A_player_keeps_being_answered_and_newcomers_keep_logging_in_while_200_clients_flood_stop_reading_or_sit_idle()
    {
        // 1,048,576 bytes for each client: about 65 answers of 16,000 bytes fit.
        const long bound = 1 << 20;
        using var server = new Server(new GameServerOptions { Port = 0, MaxQueuedBytes = bound, LoginTimeout = TimeSpan.FromSeconds(1) }).Start();
        using var player = new TestClient(server.Port);
        LogIn(player, "player");

        using var stop = new CancellationTokenSource();
        var hostile = new List<Socket>();
        var tasks = new List<Task>();
        // The remainder picks the role: 0 gives 67 flooders that read, 1 gives 67 that do not, and
        // 2 gives 66 that stay silent. Hence the 1 + 67 clients expected after the drops.
        for (int i = 0; i < 200; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await s.ConnectAsync(IPAddress.Loopback, server.Port);
            hostile.Add(s);
            switch (i % 3)
            {
                case 0: tasks.Add(Flood(s, "f" + i, 512, read: true, stop.Token)); break;
                case 1: tasks.Add(Flood(s, "d" + i, 16_000, read: false, stop.Token)); break;
                default: break;
            }
        }

        // A fixed count, not a duration: on a loaded machine the run takes longer but checks the same.
        long highest = 0;
        int logins = 0;
        for (int pings = 0; pings < 200; pings++)
        {
            highest = Math.Max(highest, server.QueuedBytes);
            AssertPing(player, (byte)pings);
            // Every tenth ping a new player logs in and leaves again, which makes 20 over the 200
            // pings. Each uses a fresh name, since a name still in use would be refused.
            if (pings % 10 == 9)
            {
                using var newcomer = new TestClient(server.Port);
                LogIn(newcomer, "new" + logins++);
            }
            Thread.Sleep(10);
        }

        // The deaf third is gone by its byte bound, the silent third by the login deadline; the readers stay.
        Wait.Until(() => server.ClientCount == 1 + 67, "deaf and silent clients dropped", TimeSpan.FromSeconds(30));
        // Cancelling and disposing end the pending sends and receives. Flood and Drain catch the
        // exceptions this causes, so WhenAll completes without throwing them.
        stop.Cancel();
        foreach (var s in hostile) s.Dispose();
        await Task.WhenAll(tasks);
        Wait.Until(() => server.ClientCount == 1, "hostile clients gone", TimeSpan.FromSeconds(30));
        Wait.Until(() => server.QueuedBytes == 0, "their queues freed");

        // The bound holds per client while QueuedBytes is the server's total, so the ceiling is
        // multiplied by the 200 hostile connections.
        Assert.InRange(highest, 0, 200 * bound);
        Assert.Equal(20, logins);
        AssertPing(player, 200);
    }

    /// <summary>
    /// Logs in, then sends pings until stopped or cut off. The login matters: without it the
    /// one-second deadline would drop the client, and the test would not reach the byte bound or
    /// keep its readers.
    /// </summary>
    private static async Task Flood(Socket s, string name, int body, bool read, CancellationToken stop)
    {
        byte[] frame = TestClient.Frame(1, 1, Encoding.ASCII.GetBytes(new string('x', body)));
        // Reading starts before the first send, so answers are taken off the socket while the
        // flood runs.
        Task reader = read ? Drain(s, stop) : Task.CompletedTask;
        try
        {
            await s.SendAsync(TestClient.Frame(2, 1, Google.Protobuf.MessageExtensions.ToByteArray(new Lanternfolk.GameServer.Demo.LoginRequest { Name = name })), SocketFlags.None, stop);
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                await s.SendAsync(frame, SocketFlags.None, stop);
                // A short pause after every 16 frames, the first at i = 15.
                if (i % 16 == 15) await Task.Delay(1, stop);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Drain ends by the same cancellation or disposal, so no receive outlives the returned
        // task.
        await reader;
    }

    /// <summary>
    /// Throws the answers away until the server closes the connection, which shows as a receive of
    /// 0 bytes, or until the test stops it.
    /// </summary>
    private static async Task Drain(Socket s, CancellationToken stop)
    {
        var buf = new byte[64 * 1024];
        try
        {
            while (await s.ReceiveAsync(buf, SocketFlags.None, stop) > 0) { }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
