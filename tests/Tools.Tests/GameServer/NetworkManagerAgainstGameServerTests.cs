/*
 * Runs the client's NetworkManager against a real game server over loopback. Events wait in the
 * client's queue until OnTimerHandler hands them to the callbacks, so a test connects, sends,
 * waits on QueuedCount, drains by hand and then checks the two recording lists. A fresh server and
 * client are made for each test case.
 */
using System.Diagnostics;
using System.Text;
using Google.Protobuf;
using Lanternfolk.GameServer.Demo;
using Lanternfolk.GameServer;
using Lanternfolk.Shell.Net;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.Tools.Tests.GameServer;

public sealed class NetworkManagerAgainstGameServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests read the real one from _server.Port.
    /// </summary>
    private readonly Server _server = new Server(new GameServerOptions { Port = 0 }).Start();
    private readonly NetworkManager _net = new();
    private readonly List<string> _status = new();
    private readonly List<(short MsgId, short SubId, int TvSec, byte[]? Body)> _messages = new();

    public NetworkManagerAgainstGameServerTests()
    {
        _net.netStatuCallBack = (s, _) => _status.Add(s);
        _net.dataInCallBack = (id, sub, sec, usec, body) => _messages.Add((id, sub, sec, body));
    }

    public void Dispose()
    {
        _net.Clear();
        // The server-loss test has disposed the server already, so there this is the second
        // Dispose.
        _server.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("localhost")]
    public void Pings_and_receives_the_echo(string host)
    {
        _net.Connect(host, _server.Port);
        Assert.True(_net.isConnected);
        // Sends are numbered, and the first after connecting is 2; the 1500-ping loop sees 2 to
        // 1501.
        Assert.Equal(2, _net.SendBytes(1, 1, [1, 2, 3]));
        Wait.Until(() => _net.QueuedCount == 2, "status and pong");
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_SUCCEED], _status);
        var pong = Assert.Single(_messages);
        Assert.Equal((1, 2), ((int)pong.MsgId, (int)pong.SubId));
        Assert.Equal([1, 2, 3], pong.Body);
        Assert.InRange(pong.TvSec, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void Logs_in_with_a_message_body()
    {
        _net.Connect("127.0.0.1", _server.Port);
        _net.SendBytes(DemoProtocol.Login, DemoProtocol.LoginRequest, new LoginRequest { Name = "路人" }.ToByteArray());
        Wait.Until(() => _net.QueuedCount == 2, "login reply");
        _net.OnTimerHandler(0);
        var reply = Assert.Single(_messages);
        var body = LoginReply.Parser.ParseFrom(reply.Body!);
        Assert.Equal((2, 2, true, "路人"), ((int)reply.MsgId, (int)reply.SubId, body.Ok, body.Name));
    }

    [Fact]
    public void Answers_to_1500_pings_drain_as_999_then_501()
    {
        _net.Connect("127.0.0.1", _server.Port);
        // Takes the connection event out first, so that QueuedCount then counts pongs alone.
        _net.OnTimerHandler(0);
        for (int i = 0; i < 1500; i++) Assert.Equal(i + 2, _net.Send(1, 1, BitConverter.GetBytes(i)));
        Wait.Until(() => _net.QueuedCount == 1500, "1500 pongs");
        _net.OnTimerHandler(0);
        Assert.Equal(999, _messages.Count);
        _net.OnTimerHandler(0);
        // Each pong echoes its loop index, so equality shows that none was lost, doubled or
        // reordered over the two drains.
        Assert.Equal(Enumerable.Range(0, 1500), _messages.Select(m => BitConverter.ToInt32(m.Body!)));
    }

    [Fact]
    public void The_server_going_away_gives_one_failure()
    {
        _net.Connect("127.0.0.1", _server.Port);
        _net.OnTimerHandler(0);
        _status.Clear();
        _server.Dispose();
        Wait.Until(() => !_net.isConnected, "close noticed");
        Assert.Equal(-1, _net.Send(1, 1, null));
        // Leaves time for a second failure event to arrive, which the single-item check would then
        // catch.
        Thread.Sleep(60);
        _net.OnTimerHandler(0);
        Assert.Equal([NetStatusMsg.EVENT_CONNECTION_FAIL], _status);
    }
}
