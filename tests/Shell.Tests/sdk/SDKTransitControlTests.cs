/*
 * Checks how SDKTransitControl turns platform messages, script calls and the back key into
 * callbacks, flags, telemetry ids and shell requests. SdkWorld plays the shell: it counts quits,
 * closes and restarts and records events and dialogs. Create() gives the control the base bridge,
 * which answers locally, while Create<SunaAndroidSDKHelper>() gives it one that calls the scripted
 * platform. Messages passed to OnMessage act at once; those sent with Inject wait for the next
 * Step.
 */
using Lanternfolk.Engine;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Tests.Core;

namespace Lanternfolk.Shell.Tests.Sdk;

[Collection(GameStartCollection.Name)]
public sealed class SDKTransitControlTests : IDisposable
{
    /// <summary>
    /// A recognisable payload to place after the `::` separator; NoPayloadReachesTheLog searches
    /// the log for it.
    /// </summary>
    private const string Secret = "tok-3f9a1c55e0";

    private readonly SdkWorld _w = new(platformSide: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ChannelBridgeRegistersItsObjectAndMessagesArriveOnTheNextFrame()
    {
        var c = _w.Create<SunaAndroidSDKHelper>();
        // Registration happens during Create. It names the object and the method that platform
        // messages are addressed to.
        var reg = Assert.Single(_w.channel!.CallsTo(PlatformChannel.RegisterCallbackMethod));
        Assert.Equal(new object[] { SdkWorld.ObjectName, "OnMessage" }, reg.args);
        Assert.Same(c.GetComponent<SunaAndroidSDKHelper>(), c.sdkParent);
        Assert.Single(_w.channel.CallsTo("HideSplash"));

        int ok = 0;
        c.SetLoginHandler(() => ok++, null);
        _w.channel.Inject("OnLoginSuccess::" + Secret);
        Assert.Equal(0, ok); // delivered by the frame loop, not from the platform's thread
        _w.Step();
        Assert.Equal(1, ok);
        Assert.True(c.IsSdkLoginSuccess);
        Assert.Equal(new[] { SDKTransitControl.LoginSuccessEvent }, _w.events);
    }

    /// <summary>
    /// The name must match whole and in exact case. `OnLoginSuccess::a::b` is cut at the first
    /// `::`, leaving OnLoginSuccess, while a single leading colon is no separator and stays part of
    /// the name.
    /// </summary>
    [Theory]
    [InlineData("OnLoginSuccess::a::b", true)]
    [InlineData("OnLoginSuccess::", true)]
    [InlineData("OnLoginSuccess", true)]
    [InlineData("OnLoginSuccessX", false)]
    [InlineData("onloginsuccess", false)]
    [InlineData(":OnLoginSuccess", false)]
    public void OnlyTheTextBeforeTheFirstSeparatorNamesTheMessage(string message, bool handled)
    {
        var c = _w.Create();
        int ok = 0;
        c.SetLoginHandler(() => ok++, null);
        c.OnMessage(message);
        Assert.Equal(handled ? 1 : 0, ok);
        Assert.Equal(handled, c.IsSdkLoginSuccess);
    }

    [Fact]
    public void LoginFailureClearsTheFlagAndReportsItsEvent()
    {
        var c = _w.Create();
        int fail = 0;
        c.SetLoginHandler(null, () => fail++);
        c.OnMessage("OnLoginSuccess");
        c.OnMessage("OnLoginFail::" + Secret);
        Assert.False(c.IsSdkLoginSuccess);
        Assert.Equal(1, fail);
        // 5 is reported for the success and 6 for the failure, in the order the messages came. The
        // success had a null handler, which is allowed.
        Assert.Equal(new[] { 5, 6 }, _w.events);
    }

    [Theory]
    [InlineData("OnLoginOut")]
    [InlineData("OnSwitchAccount")]
    [InlineData("OnSwitchAccount::" + Secret)]
    public void LogoutAndSwitchCloseTheConnectionAndRestartTheGame(string message)
    {
        var c = _w.Create();
        // Logging in first makes the final check meaningful: the message has to clear a flag that
        // was set.
        c.OnMessage("OnLoginSuccess");
        c.OnMessage(message);
        Assert.Equal(1, _w.closes);
        Assert.Equal(1, _w.restarts);
        Assert.True(c.IsSdkSwitchAccount);
        Assert.False(c.IsSdkLoginSuccess);
    }

    [Fact]
    public void ScriptsFinishingASwitchRunTheirCallbackOnceThenRestart()
    {
        var c = _w.Create<SunaAndroidSDKHelper>();
        int switched = 0;
        // The callback is kept until OnSwitchAccount runs it. The platform's report,
        // OnSDKSwitchAccount, restarts the game but leaves the callback in place, so the first
        // OnSwitchAccount uses it and clears the switch flag.
        c.SwitchLogin(() => switched++);
        Assert.Single(_w.channel!.CallsTo("SwitchLogin"));
        c.OnSDKSwitchAccount();
        c.OnSwitchAccount();
        Assert.False(c.IsSdkSwitchAccount);
        Assert.Equal(1, switched);
        Assert.Equal(1, _w.restarts); // the platform's report only
        c.OnSwitchAccount(); // the callback was used up: back to the start
        Assert.Equal(1, switched);
        Assert.Equal(2, _w.restarts);
        Assert.Equal(2, _w.closes);
    }

    [Fact]
    public void DefaultBridgeSwitchReportsTheSwitchAtOnce()
    {
        var c = _w.Create();
        // The base bridge has no platform to wait for, so the restart is requested within this
        // call, and a null callback is accepted.
        c.SwitchLogin(null);
        Assert.Equal(1, _w.restarts);
        Assert.True(c.IsSdkSwitchAccount);
    }

    [Fact]
    public void StrayOrRepeatedPaymentReportsDoNothing()
    {
        var c = _w.Create<SunaAndroidSDKHelper>();
        var seen = new List<string>();
        // No payment is pending yet, so these two reports find no callbacks to run.
        c.OnMessage("OnPaySuccess");
        c.OnMessage("OnPayFail");
        c.Pay("order-1", () => seen.Add("ok"), () => seen.Add("fail"));
        Assert.Equal(new object[] { "order-1" }, Assert.Single(_w.channel!.CallsTo("Pay")).args);
        c.OnMessage("OnPaySuccess::" + Secret);
        // The first success used up both callbacks, so neither the repeated success nor the late
        // failure adds to `seen`.
        c.OnMessage("OnPaySuccess::" + Secret);
        c.OnMessage("OnPayFail");
        Assert.Equal(new[] { "ok" }, seen);
    }

    [Fact]
    public void SecondPayReplacesTheFirstPaymentsCallbacks()
    {
        var c = _w.Create<SunaAndroidSDKHelper>();
        var seen = new List<string>();
        c.Pay("a", () => seen.Add("a ok"), () => seen.Add("a fail"));
        c.Pay("b", () => seen.Add("b ok"), () => seen.Add("b fail"));
        // Only the second payment's pair is held now. The failure runs `b fail` and drops the
        // pair, so the success after it does nothing.
        c.OnMessage("OnPayFail");
        c.OnMessage("OnPaySuccess");
        Assert.Equal(new[] { "b fail" }, seen);
    }

    [Fact]
    public void BridgeWithoutPaymentServiceNeverReportsSuccess()
    {
        var c = _w.Create();
        Assert.IsType<BaseSDKParent>(c.sdkParent);
        var seen = new List<string>();
        // The failure callback runs inside Pay itself; no message or frame is needed.
        c.Pay("{\"goods\":1}", () => seen.Add("ok"), () => seen.Add("fail"));
        Assert.Equal(new[] { "fail" }, seen);
    }

    [Fact]
    public void DefaultLoginFailsAtOnceSoScriptsUseTheirOwn()
    {
        var c = _w.Create();
        int fail = 0;
        c.SetLoginHandler(null, () => fail++);
        c.AutoLogin("");
        Assert.Equal(1, fail);
        Assert.Equal(new[] { 6 }, _w.events);
    }

    /// <summary>
    /// OnExit quits without a dialog, OnShowExitDialog opens one without quitting, and unknown or
    /// empty text is ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("OnExit", 1, 0)]
    [InlineData("OnShowExitDialog", 0, 1)]
    [InlineData("OnSomethingElse", 0, 0)]
    [InlineData("", 0, 0)]
    public void ExitMessages(string message, int quits, int dialogs)
    {
        var c = _w.Create();
        c.OnMessage(message);
        Assert.Equal(quits, _w.quits);
        Assert.Equal(dialogs, _w.dialogs.Count);
        Assert.Equal(dialogs == 1, SDKTransitControl.showExitPanel);
    }

    [Fact]
    public void SecondBackKeyWhileTheDialogShowsOpensNoOther()
    {
        _w.Create();
        // A tap takes effect only when a frame is stepped, so each one is followed by Step.
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Step();
        Assert.Single(_w.dialogs);
        Assert.True(SDKTransitControl.showExitPanel);
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Step();
        Assert.Single(_w.dialogs);

        // Once the dialog is gone the back key opens it again.
        Lanternfolk.Engine.Object.Destroy(_w.dialogs[0]);
        _w.Step();
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Step();
        Assert.Equal(2, _w.dialogs.Count);
    }

    [Fact]
    public void DialogThatCouldNotBeMadeLeavesTheFlagClear()
    {
        var c = _w.Create();
        // OpenExitDialog now returns null. The flag must stay false, since no dialog is showing,
        // and the next request must still be able to open one.
        _w.dialogFails = true;
        c.OnShowExitDialog();
        Assert.False(SDKTransitControl.showExitPanel);
        _w.dialogFails = false;
        c.OnShowExitDialog();
        Assert.True(SDKTransitControl.showExitPanel);
        Assert.Single(_w.dialogs);
    }

    [Fact]
    public void ChannelBridgeExitsThroughThePlatformInsteadOfTheDialog()
    {
        _w.Create<SunaAndroidSDKHelper>();
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Step();
        Assert.Empty(_w.dialogs);
        Assert.Single(_w.channel!.CallsTo("Exit"));
    }

    /// <summary>
    /// The scripts' handler gets the key only when useESCCloseUI is set and a handler is
    /// registered; with either one missing the exit dialog opens.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 0)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 0, 1)]
    public void BackKeyGoesToTheScriptsOnlyWithTheFlagAndAHandler(bool flag, bool handler, int back, int dialogs)
    {
        var cfgObject = new GameObject("config");
        var cfg = cfgObject.AddComponent<GameBasicConfig>();
        cfg.useESCCloseUI = flag;
        // The config is filled in and initialised before the SDK object exists, so the flag is in
        // place when the key arrives.
        cfg.Init();
        var c = _w.Create();
        int backs = 0;
        if (handler) c.SetRollbackHandler(() => backs++);
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Step();
        Assert.Equal(back, backs);
        Assert.Equal(dialogs, _w.dialogs.Count);
    }

    [Fact]
    public void ADuplicateDestroysItselfAndLeavesTheInstance()
    {
        var c = _w.Create();
        var other = new GameObject("second").AddComponent<SDKTransitControl>();
        _w.Step();
        Assert.Same(c, SDKTransitControl.instance);
        // The variable still holds a reference to the component, so this relies on the engine's
        // `==`, which reports a destroyed object as null.
        Assert.True(other == null);
    }

    /// <summary>
    /// Delays of 0 to 49 ms give 3 bars, 50 to 99 give 2, and 100 or more give 1. Without a network
    /// the result is 0 whatever the delay, as the row with 10 ms shows.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, 10, 0f)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 0, 3f)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 49, 3f)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 50, 2f)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 99, 2f)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 100, 1f)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 5000, 1f)]
    public void SignalBarsFollowTheLastDelay(NetworkReachability reach, int delayMs, float bars)
    {
        var c = _w.Create();
        Application.OverrideInternetReachability(reach);
        try
        {
            _w.netDelay = delayMs;
            Assert.Equal(bars, c.GetSignalStrength());
            Assert.Equal(reach switch
            {
                NetworkReachability.NotReachable => 0,
                NetworkReachability.ReachableViaCarrierDataNetwork => 1,
                _ => 2,
            }, c.GetNetworkState());
        }
        finally { Application.OverrideInternetReachability(null); }
    }

    [Fact]
    public void DefaultQueriesAnswerLocally()
    {
        var c = _w.Create();
        Assert.Equal(-1f, c.GetBatteryLevel());
        Assert.Equal("--", c.GetCpuInfo());
        Assert.Equal("test", c.GetChannel());
        Assert.Equal(100, c.GetElectricityStrength());
        Assert.Equal(4, c.GetWifiStrength());
        Assert.Equal(1, c.IsSupportSwitchLogin());
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, c.GetDeviceID());
        Assert.Empty(_w.channel!.calls); // the base bridge never calls a platform side
    }

    [Fact]
    public void NoPayloadReachesTheLog()
    {
        using var log = new ShellLogCapture();
        var c = _w.Create<SunaAndroidSDKHelper>();
        c.SetLoginHandler(() => { }, () => { });
        c.Pay("p", () => { }, () => { });
        foreach (string name in new[] { "OnLoginSuccess", "OnLoginFail", "OnPaySuccess", "OnPayFail", "OnSwitchAccount", "OnLoginOut", "OnWhatever" })
            _w.channel!.Inject(name + "::" + Secret);
        // These two have no separator, so the payload is part of the name itself. An unknown name
        // such as OnWhatever is logged, but these texts must not be.
        _w.channel!.Inject(Secret);
        _w.channel.Inject("OnPaySuccess" + Secret);
        _w.Step();
        Assert.Contains("SDKTransitControl, OnMessage:OnPaySuccess", log.Text);
        Assert.Contains("SDKTransitControl, OnMessage, msgs[0]:OnWhatever", log.Text);
        Assert.DoesNotContain(Secret, log.Text);
        // A fragment is searched for as well, so a shortened payload in the log would also fail
        // the test.
        Assert.DoesNotContain("3f9a1c", log.Text);
    }
}
