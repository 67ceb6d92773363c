using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Tests.Platform;

[Collection(MainThreadCollection.Name)]
public sealed class PlatformChannelTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly ScriptedPlatformChannel _channel = new();

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> got = new();
        public void OnMessage(string message) => got.Add("OnMessage:" + message);
        public void OnOther(string message) => got.Add("OnOther:" + message);
    }

    [Fact]
    public void MessagesReachTheRegisteredObjectOnTheMainThreadAtTheNextFrame()
    {
        var r = new GameObject("PlatformReceiver").AddComponent<Receiver>();
        _channel.Call(PlatformChannel.RegisterCallbackMethod, "PlatformReceiver", "OnOther");
        Assert.Equal("PlatformReceiver", _channel.callbackObjectName);
        var other = new Thread(() => _channel.Inject("OnLoginSuccess::x"));
        other.Start();
        other.Join();
        _channel.Inject("second");
        Assert.Empty(r.got);
        _host.Step(0.02f);
        Assert.Equal(new[] { "OnOther:OnLoginSuccess::x", "OnOther:second" }, r.got);
    }

    [Fact]
    public void MessagesWithoutAReceiverAreDroppedNamingOnlyTheObject()
    {
        using var log = new LogCapture();
        _channel.Inject("OnPaySuccess::order-77");
        _channel.Call(PlatformChannel.RegisterCallbackMethod, "Nobody", "OnMessage");
        _channel.Inject("OnPaySuccess::order-77");
        _host.Step(0.02f);
        Assert.Contains("no callback object registered", log.Text);
        Assert.Contains("no object named 'Nobody'", log.Text);
        Assert.DoesNotContain("order-77", log.Text);
    }

    [Fact]
    public void CallsAreRecordedAndAnsweredAsScripted()
    {
        _channel.Answer("GetCpuInfo", "arm64").Answer("GetNotchSupportInfo", new[] { 1, 40 })
            .Throw("GetBatteryLevel", new InvalidOperationException("gone"));
        Assert.Equal("arm64", _channel.CallText("GetCpuInfo", "a", 3));
        Assert.Equal(new[] { 1, 40 }, _channel.CallIntArray("GetNotchSupportInfo"));
        Assert.Equal("", _channel.CallText("Unset"));
        Assert.Equal(0, _channel.CallInt("Unset"));
        Assert.False(_channel.CallBool("Unset"));
        Assert.Empty(_channel.CallIntArray("Unset"));
        Assert.Throws<InvalidOperationException>(() => _channel.CallFloat("GetBatteryLevel"));
        Assert.Equal(new object[] { "a", 3 }, _channel.calls[0].args);
        Assert.Equal(7, _channel.calls.Count);
    }

    [Theory]
    [InlineData(1.5)]
    [InlineData(true)]
    [InlineData(2L)]
    public void OnlyTextAndIntegerArgumentsCross(object arg) =>
        Assert.Throws<ArgumentException>(() => _channel.Call("Pay", arg));

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    public void WindowBrightnessDimsTheWholeFrame(float brightness, float overlayAlpha)
    {
        Screen.brightness = brightness;
        _host.Step(0.02f);
        var cmds = _host.lastFrame.commands;
        bool found = false;
        for (int i = 0; i < cmds.Count; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            if (c.kind == DrawKind.FillRect && c.rect.width == Screen.width && c.rect.height == Screen.height && c.color.r == 0f)
            {
                found = true;
                Assert.Equal(overlayAlpha, c.color.a, 3);
                Assert.Equal(cmds.Count - 1, i); // over everything else
            }
        }
        Assert.Equal(overlayAlpha > 0f, found);
    }

    [Fact]
    public void TheSystemBrightnessIsAStoredSettingApartFromTheWindows()
    {
        using var dir = new TempFolder();
        PlayerPrefs.Close();
        string previous = Application.persistentDataPath;
        Application.Configure(persistentDataPath: dir.Path);
        try
        {
            Assert.Equal(255, Screen.systemBrightness);
            Screen.systemBrightness = 120;
            Screen.brightness = 0.1f;
            Assert.Equal(120, Screen.systemBrightness);
            Screen.systemBrightness = 999;
            Assert.Equal(255, Screen.systemBrightness);
        }
        finally
        {
            PlayerPrefs.Close();
            Application.Configure(persistentDataPath: previous);
        }
    }
}
