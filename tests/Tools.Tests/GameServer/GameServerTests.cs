/*
 * Checks the demo protocol over real sockets, then the program's command line. GameServerTests
 * sends frames addressed by a message id and a sub id and compares the replies, whose keys read
 * like 2_2. Replies arrive in order on each connection, so a test has to read every one it causes
 * before it looks for the next. Where a client misbehaves, a ping from a healthy connection shows
 * that the server still answers. GameServerCommandLineTests calls Program.Run in process and
 * checks exit codes and printed text.
 */
using System.Diagnostics;
using System.Net;
using Google.Protobuf;
using Lanternfolk.GameServer.Demo;
using Lanternfolk.GameServer;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>
/// xUnit creates a new instance for each test case, so each starts with a fresh server, no names
/// taken and a client count of zero.
/// </summary>
public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The frame deadline has to be long enough for the
    /// client that sends a byte every 10 ms and short enough to wait out in the stalled-frame test.
    /// </summary>
    private readonly Server _server = new Server(new GameServerOptions { Port = 0, FrameTimeout = TimeSpan.FromMilliseconds(700) }).Start();

    public void Dispose() => _server.Dispose();

    private void AssertPingWorks(TestClient c, byte tag)
    {
        c.Send(TestClient.Frame(1, 1, [tag, 2, 3]));
        var pong = c.Read();
        Assert.Equal((1, 2), ((int)pong.MsgId, (int)pong.SubId));
        Assert.Equal([tag, 2, 3], pong.Body);
    }

    [Fact]
    public void Answers_a_ping_with_the_same_body_and_its_own_clock()
    {
        using var c = new TestClient(_server.Port);
        // The reply's time is in whole seconds, so this is rounded down the same way and the range
        // includes both ends.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        c.Send(TestClient.Frame(1, 1, [9, 8, 7], seq: 42));
        var pong = c.Read();
        Assert.Equal((1, 2), ((int)pong.MsgId, (int)pong.SubId));
        Assert.Equal([9, 8, 7], pong.Body);
        Assert.InRange(pong.TvSec, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.InRange(pong.TvUsec, 0, 999_999);
        c.Send(TestClient.Frame(1, 1, []));
        var second = c.Read();
        Assert.Empty(second.Body);
        // The server numbers its own frames upwards; the 42 sent above is not expected back.
        Assert.True(second.SeqId > pong.SeqId);
    }

    [Fact]
    public void Listens_on_IPv6_loopback_too()
    {
        Assert.True(_server.ListensOnIPv6);
        using var c = new TestClient(_server.Port, IPAddress.IPv6Loopback);
        AssertPingWorks(c, 6);
    }

    [Fact]
    public void Two_players_log_in_meet_on_a_map_move_and_chat()
    {
        using var a = new TestClient(_server.Port);
        using var b = new TestClient(_server.Port);
        a.SendMessage(2, 1, new LoginRequest { Name = "ann" });
        var (key, login) = a.Read<LoginReply>();
        Assert.Equal("2_2", key);
        Assert.True(login.Ok);
        int annId = login.Id;
        // A refused name leaves the connection open, so b can try again on it as bo.
        b.SendMessage(2, 1, new LoginRequest { Name = "ann" });
        Assert.Equal("name in use", b.Read<LoginReply>().Body.Error);
        b.SendMessage(2, 1, new LoginRequest { Name = "bo" });
        Assert.True(b.Read<LoginReply>().Body.Ok);

        a.SendMessage(3, 1, new EnterRequest { Map = "town" });
        // The reply lists those already on the map and not the one entering: ann sees nobody, bo
        // sees ann. Ann learns of bo through a separate 3_3 message.
        Assert.Empty(a.Read<EnterReply>().Body.Players);
        b.SendMessage(3, 1, new EnterRequest { Map = "town" });
        var enter = b.Read<EnterReply>().Body;
        Assert.Equal("ann", Assert.Single(enter.Players).Name);
        var (enteredKey, entered) = a.Read<Player>();
        Assert.Equal(("3_3", "bo"), (enteredKey, entered.Name));

        // Only b is told. The next frame a reads is the chat line, so a move is not echoed to the
        // one who made it.
        a.SendMessage(4, 1, new MoveRequest { X = 1.5, Z = -2 });
        var (movedKey, moved) = b.Read<PlayerMoved>();
        Assert.Equal(("4_2", annId, 1.5, -2.0), (movedKey, moved.Id, moved.X, moved.Z));

        // Passed on unchanged: masking is the receivers' business.
        b.SendMessage(5, 1, new ChatRequest { Text = "你好 cheat" });
        // Unlike a move, a chat line also goes back to its sender.
        foreach (var c in new[] { a, b })
        {
            var (k, said) = c.Read<ChatLine>();
            Assert.Equal(("5_2", "bo", "你好 cheat"), (k, said.Name, said.Text));
        }

        b.Dispose();
        var (leftKey, left) = a.Read<PlayerLeft>();
        Assert.Equal("3_4", leftKey);
        // Bo's id was not kept from his login, so the check is only that the one who left is not
        // ann.
        Assert.NotEqual(annId, left.Id);
    }

    /// <summary>
    /// Each row holds a message id, a sub id, the raw body and the expected error. The first two
    /// bodies are well formed, so only the missing login can be the reason for refusing them.
    /// </summary>
    public static TheoryData<short, short, byte[], string> BadRequests => new()
    {
        { 3, 1, new EnterRequest { Map = "town" }.ToByteArray(), "log in first" },
        { 5, 1, new ChatRequest { Text = "hi" }.ToByteArray(), "log in first" },
        // A length-delimited field that promises more bytes than follow.
        { 2, 1, [0x0A, 0x09, 0x61], "body is not a 2_1 message" },
        // A wire type protocol buffers do not have.
        { 2, 1, [0x0F], "body is not a 2_1 message" },
        { 77, 3, [], "unknown message" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_requests_get_an_error_and_change_nothing(short msgId, short subId, byte[] body, string error)
    {
        using var c = new TestClient(_server.Port);
        c.Send(TestClient.Frame(msgId, subId, body));
        var (key, reply) = c.Read<Error>();
        // The error names the request it answers, such as 77_3, so a client can tell which one
        // failed.
        Assert.Equal(("1_9", error, $"{msgId}_{subId}"), (key, reply.Error_, reply.Msg));
        AssertPingWorks(c, 1);
        // Still not logged in: a request that needs a login is refused the same way.
        c.SendMessage(5, 1, new ChatRequest { Text = "hi" });
        Assert.Equal("log in first", c.Read<Error>().Body.Error_);
    }

    /// <summary>
    /// The rows after the first hold a space, 17 letters and a semicolon.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("semi;colon")]
    public void Refuses_bad_names(string name)
    {
        using var c = new TestClient(_server.Port);
        c.SendMessage(2, 1, new LoginRequest { Name = name });
        Assert.False(c.Read<LoginReply>().Body.Ok);
    }

    /// <summary>
    /// NaN compares false with any bound, so a test for "too small or too large" alone would let it
    /// through. The last row lies half a unit past 10,000.
    /// </summary>
    [Theory]
    [InlineData(1e300, 0)]
    [InlineData(0, double.NaN)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(0, -10_000.5)]
    public void Refuses_moves_outside_the_world(double x, double z)
    {
        using var c = new TestClient(_server.Port);
        c.SendMessage(2, 1, new LoginRequest { Name = "mover" });
        // The login reply is read and dropped, as is the enter reply below; otherwise the last
        // Read would return one of them instead of the error.
        c.Read();
        c.SendMessage(3, 1, new EnterRequest { Map = "field" });
        c.Read();
        c.SendMessage(4, 1, new MoveRequest { X = x, Z = z });
        Assert.Equal("1_9", c.Read<Error>().Key);
    }

    [Fact]
    public void Garbage_drops_only_the_sender()
    {
        using var good = new TestClient(_server.Port);
        using var bad = new TestClient(_server.Port);
        // Both clients must be counted first, or the later wait for one client could pass before
        // the bad one was even accepted.
        Wait.Until(() => _server.ClientCount == 2, "two clients");
        bad.Send([0x05, 0x00, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18]);
        Assert.True(bad.WasClosed());
        AssertPingWorks(good, 2);
        Wait.Until(() => _server.ClientCount == 1, "bad client gone");
    }

    [Fact]
    public void A_half_frame_that_never_finishes_is_dropped_after_its_deadline()
    {
        using var good = new TestClient(_server.Port);
        using var stall = new TestClient(_server.Port);
        stall.Send(TestClient.Frame(1, 1, new byte[65519])[..100]); // claims the largest body, sends little
        // Answered while the other client's frame is still incomplete, so waiting for the rest of
        // it does not block the server.
        AssertPingWorks(good, 3);
        Assert.True(stall.WasClosed());
        AssertPingWorks(good, 4);
    }

    [Fact]
    public void A_client_dribbling_one_byte_at_a_time_is_answered_and_others_are_not_held_up()
    {
        using var good = new TestClient(_server.Port);
        using var slow = new TestClient(_server.Port);
        byte[] ping = TestClient.Frame(1, 1, [5, 5, 5]);
        // The slow sender has its own thread so that the good client's ping falls in the middle of
        // the dribble.
        var dribble = new Thread(() =>
        {
            foreach (byte b in ping)
            {
                slow.Send([b]);
                Thread.Sleep(10);
            }
        });
        dribble.Start();
        AssertPingWorks(good, 5);
        dribble.Join();
        Assert.Equal([5, 5, 5], slow.Read().Body);
    }

    [Fact]
    public void A_client_closing_mid_frame_leaves_the_server_serving()
    {
        // Disposed with only 30 bytes of its frame sent, so the server sees the connection end
        // inside a frame.
        using (var gone = new TestClient(_server.Port))
            gone.Send(TestClient.Frame(2, 1, new byte[50])[..30]);
        using var c = new TestClient(_server.Port);
        AssertPingWorks(c, 6);
        Wait.Until(() => _server.ClientCount == 1, "closed client gone");
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_and_others_are_served()
    {
        // Bounds the queue by number of frames, here 8, so it needs its own server instead of the
        // shared one.
        using var server = new Server(new GameServerOptions { Port = 0, MaxQueuedFrames = 8 }).Start();
        using var good = new TestClient(server.Port);
        using var deaf = new TestClient(server.Port);
        byte[] bigPing = TestClient.Frame(1, 1, new byte[60_000]);
        // Up to 60 MB of pings whose answers are never read. Send can block when the buffers fill,
        // so it must not run on the test thread.
        var sender = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 1000; i++) deaf.Send(bigPing);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // dropped by the server: expected
            }
        });
        sender.Start();
        Wait.Until(() => server.ClientCount == 1, "deaf client dropped");
        AssertPingWorks(good, 8);
        sender.Join();
    }

    [Fact]
    public void Frames_split_anywhere_are_reassembled()
    {
        using var c = new TestClient(_server.Port);
        byte[] two = [.. TestClient.Frame(1, 1, [1]), .. TestClient.Frame(1, 1, [2, 2])];
        // Pieces of seven bytes ignore where one frame ends and the next begins; Math.Min shortens
        // the last piece. The pause makes it likely that they arrive separately.
        for (int i = 0; i < two.Length; i += 7) { c.Send(two[i..Math.Min(i + 7, two.Length)]); Thread.Sleep(2); }
        Assert.Equal([1], c.Read().Body);
        Assert.Equal([2, 2], c.Read().Body);
    }
}

/// <summary>
/// Run is called with waitForExit false, so it returns its exit code instead of keeping the server
/// running.
/// </summary>
public sealed class GameServerCommandLineTests
{
    [Fact]
    public void Help_prints_the_options()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, TextWriter.Null, waitForExit: false));
        Assert.Contains("--port N", output.ToString());
        Assert.Contains("--help", output.ToString());
    }

    /// <summary>
    /// In order: a missing value, a value that is not a number, a port above 65535 and an unknown
    /// option. The usage text goes to the error writer.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--verbose")]
    public void Bad_options_exit_with_2(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(args, TextWriter.Null, error, waitForExit: false));
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void Starts_on_the_given_port()
    {
        var output = new StringWriter();
        // With port 0 the number is not known beforehand, so the text is compared only up to the
        // colon.
        Assert.Equal(0, Program.Run(["--port", "0"], output, TextWriter.Null, waitForExit: false));
        Assert.Contains("GameServer listening on 127.0.0.1:", output.ToString());
    }
}
