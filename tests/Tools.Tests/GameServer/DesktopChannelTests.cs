/*
 * Drives a DesktopPlatformChannel against the login service of a server started for the test, and
 * checks the messages it raises and the account state it keeps. The constructor registers the sink
 * object by name, so a message from the channel ends up in the sink's list. Call sets an action
 * going; NextMessage then steps the engine host until the list grows, so a test reads each
 * expected message before it starts the next action. The data path and the preferences are
 * process-wide, which is why Dispose puts them back.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lanternfolk.GameServer;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>The desktop platform side against the development login service, its messages arriving through the frame loop.</summary>
[Collection(BuilderCollection.Name)]
public sealed class DesktopChannelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the path before Configure
    /// replaces it.
    /// </summary>
    private readonly string _previousData = Application.persistentDataPath;
    private readonly string _data = Directory.CreateTempSubdirectory("lf-desk-").FullName;
    private readonly Server _server = new Server(new GameServerOptions { Port = 0, LoginPort = 0, RequireLoginToken = true }).Start();
    private readonly EngineHost _host;
    private readonly MessageSink _sink;
    private readonly DesktopPlatformChannel _channel;

    public DesktopChannelTests()
    {
        // The preferences are closed before the path changes, and Dispose closes them again before
        // it restores the path and deletes the folder.
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _data);
        _host = new EngineHost();
        _sink = new GameObject("DeskReceiver").AddComponent<MessageSink>();
        _channel = new DesktopPlatformChannel(_server.Login!.BaseUri);
        _channel.Call(PlatformChannel.RegisterCallbackMethod, "DeskReceiver", "OnMessage");
        _channel.account = "desk1";
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _previousData);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the first message that arrives after the call began. The count is taken on entry, so
    /// a message already in the list is passed over, and waiting without a new one pending ends in
    /// the ten-second timeout.
    /// </summary>
    private string NextMessage()
    {
        int seen = _sink.messages.Count;
        var sw = Stopwatch.StartNew();
        while (_sink.messages.Count == seen)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no platform message");
            _host.Step(0.02f);
            Thread.Sleep(2);
        }
        return _sink.messages[seen];
    }

    [Fact]
    public void LoginGivesATokenTheGameServerAcceptsForTheAccount()
    {
        _channel.Call("Login", "");
        Assert.Equal("OnLoginSuccess", NextMessage());
        string token = _channel.CallText("GetSDKToken");
        Assert.NotEqual("", token);
        Assert.Equal("desk1", _channel.CallText("GetOpenId"));

        using var c = new TestClient(_server.Port);
        c.SendMessage(2, 1, new Lanternfolk.GameServer.Demo.LoginRequest { Token = token });
        var reply = c.Read<Lanternfolk.GameServer.Demo.LoginReply>().Body;
        Assert.True(reply.Ok);
        Assert.Equal("desk1", reply.Name);
    }

    [Fact]
    public void PaymentsReportTheirResultWithTheOrder()
    {
        // Paying before login is refused, and the first accepted payment is still dev-1, so the
        // refusal uses up no order number.
        _channel.Call("Pay", "{\"goods\":1}");
        Assert.Equal("OnPayFail::not logged in", NextMessage());
        _channel.Call("Login", "");
        NextMessage();
        _channel.Call("Pay", "{\"goods\":1}");
        Assert.Equal("OnPaySuccess::dev-1", NextMessage());
        _server.Login!.DeclinePayments = true;
        _channel.Call("Pay", "{\"goods\":2}");
        Assert.Equal("OnPayFail::payment declined", NextMessage());
    }

    [Fact]
    public void SwitchMovesToTheNextAccountAndLogoutForgetsTheLogin()
    {
        _channel.Call("Login", "");
        NextMessage();
        _channel.Call("SwitchLogin");
        Assert.Equal("OnSwitchAccount", NextMessage());
        Assert.Equal("desk2", _channel.account);
        // Switching changes the account but does not log it in: there is no token until the Login
        // below succeeds.
        Assert.Equal("", _channel.CallText("GetSDKToken"));
        _channel.Call("Login", "");
        NextMessage();
        Assert.Equal("desk2", _channel.CallText("GetOpenId"));
        _channel.Call("Logout");
        Assert.Equal("OnLoginOut", NextMessage());
        Assert.False(_channel.loggedIn);
    }

    [Fact]
    public void WithoutALoginServiceLoginFails()
    {
        // A second channel without a service address, registered to the same sink, so its failure
        // is read through NextMessage too.
        var lonely = new DesktopPlatformChannel(null);
        lonely.Call(PlatformChannel.RegisterCallbackMethod, "DeskReceiver", "OnMessage");
        lonely.Call("Login", "");
        Assert.Equal("OnLoginFail", NextMessage());
    }

    [Theory]
    [InlineData(KeyCode.F9, "OnSwitchAccount", "desk2")]
    [InlineData(KeyCode.F10, "OnLoginOut", "desk1")]
    public void AccountKeysSwitchOrLogOut(KeyCode key, string message, string accountAfter)
    {
        // The key is only tapped here; the channel reacts while NextMessage steps the host.
        // Neither case logs in first.
        DesktopPlatformKeys.Install(_channel);
        ((Lanternfolk.Engine.Rendering.Headless.HeadlessBackend)_host.backend).input.Tap(key);
        Assert.Equal(message, NextMessage());
        Assert.Equal(accountAfter, _channel.account);
    }

    [Fact]
    public void ExitLeavesTheConfirmationToTheGame()
    {
        _channel.Call("Exit");
        Assert.Equal("OnShowExitDialog", NextMessage());
        Assert.False(_host.quitRequested);
    }

    /// <summary>
    /// A trailing number goes up as a number, so desk9 gives desk10, and a name without one gets 2.
    /// The last row's run of nines starts over at player1 instead of growing longer.
    /// </summary>
    [Theory]
    [InlineData("player1", "player2")]
    [InlineData("desk9", "desk10")]
    [InlineData("ann", "ann2")]
    [InlineData("p999999999999999", "player1")]
    public void NextAccountCountsUp(string from, string to) => Assert.Equal(to, DesktopPlatformChannel.NextAccount(from));
}

/// <summary>
/// Receives the channel's messages. The constructor passes the method name OnMessage as a string,
/// so renaming the method here means changing it there too.
/// </summary>
public sealed class MessageSink : MonoBehaviour
{
    public readonly List<string> messages = new();

    public void OnMessage(string message) => messages.Add(message);
}
