/*
 * Checks which SDK bridge is picked for a platform and channel tag, and how the Android base
 * bridge and the channel bridge get their answers from a scripted platform side. SdkWorld puts a
 * ScriptedPlatformChannel into the static PlatformChannel.current. A test scripts answers or
 * failures on that channel first, then calls Create, which adds the bridge and SDKTransitControl
 * to one object and steps a frame. After that it calls the control and reads back the calls the
 * channel recorded.
 */
using Lanternfolk.Engine;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Tests.Core;

namespace Lanternfolk.Shell.Tests.Sdk;

[Collection(GameStartCollection.Name)]
public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// platformSide: true makes the world's channel non-null, which the `_w.channel!` uses below
    /// rely on. xUnit builds a new instance for each case, so scripted answers and recorded calls
    /// do not carry over.
    /// </summary>
    private readonly SdkWorld _w = new(platformSide: true);

    /// <summary>
    /// Puts back the PlatformChannel.current from before the world, which also undoes the null some
    /// tests assign.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Tag 7 with a platform side splits by platform: Android and iPhone get their own base
    /// bridges, Linux gets the channel bridge. Tag 2 gives the channel bridge on all three. The
    /// iPhone base bridge stays even without a platform side.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 0, true, typeof(BaseSDKParent))]
    [InlineData(RuntimePlatform.Android, 1, true, typeof(BaseSDKParent))]
    [InlineData(RuntimePlatform.Android, 2, true, typeof(SunaAndroidSDKHelper))]
    [InlineData(RuntimePlatform.Android, 7, true, typeof(AndriodBaseSDKParent))]
    [InlineData(RuntimePlatform.IPhonePlayer, 7, true, typeof(IOSBaseSDKParent))]
    [InlineData(RuntimePlatform.IPhonePlayer, 2, true, typeof(SunaAndroidSDKHelper))]
    [InlineData(RuntimePlatform.LinuxPlayer, 7, true, typeof(SunaAndroidSDKHelper))]
    [InlineData(RuntimePlatform.LinuxPlayer, 2, true, typeof(SunaAndroidSDKHelper))]
    [InlineData(RuntimePlatform.LinuxPlayer, 0, true, typeof(BaseSDKParent))]
    // No platform side: a bridge that would call one is replaced by the base bridge.
    [InlineData(RuntimePlatform.LinuxPlayer, 2, false, typeof(BaseSDKParent))]
    [InlineData(RuntimePlatform.LinuxPlayer, 7, false, typeof(BaseSDKParent))]
    [InlineData(RuntimePlatform.Android, 7, false, typeof(BaseSDKParent))]
    [InlineData(RuntimePlatform.IPhonePlayer, 7, false, typeof(IOSBaseSDKParent))]
    public void DispenserChoosesByChannelAndPlatform(RuntimePlatform platform, int tag, bool side, Type expected)
    {
        Assert.Equal(expected, SDKDispenser.BridgeType(platform, tag, side));
        // BridgeType takes `side` as an argument but CreateSDKHelper does not, so the static
        // channel has to match the row before the bridge is created.
        PlatformChannel.current = side ? _w.channel : null;
        var go = new GameObject("bridge");
        var bridge = SDKDispenser.CreateSDKHelper(platform, tag, go);
        Assert.IsType(expected, bridge);
        Assert.Same(bridge, go.GetComponent<BaseSDKParent>());
    }

    [Fact]
    public void DesktopStartWithoutPlatformSideUsesTheBaseBridge()
    {
        PlatformChannel.current = null;
        var go = new GameObject("control");
        // No frame is stepped before the check: the bridge must be available as soon as the
        // component is added.
        var c = go.AddComponent<SDKTransitControl>();
        Assert.IsType<BaseSDKParent>(c.sdkParent);
    }

    [Theory]
    [InlineData(57.5f, false, 57.5f)]
    [InlineData(0f, true, -1f)]
    public void BatteryFallsBackToThePlatformAndThenToMinusOne(float answer, bool fails, float expected)
    {
        using var log = new ShellLogCapture();
        // The exception's message must come back in the log after the fixed prefix; the row's
        // `answer` is unused when `fails` is true.
        if (fails) _w.channel!.Throw("GetBatteryLevel", new InvalidOperationException("battery service gone"));
        else _w.channel!.Answer("GetBatteryLevel", answer);
        var c = _w.Create<AndriodBaseSDKParent>();
        // A desktop reports no battery (-1), so the platform side is asked.
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(expected, c.GetBatteryLevel());
        Assert.Single(_w.channel.CallsTo("GetBatteryLevel"));
        Assert.Equal(fails, log.Text.Contains("Can't read battery power; battery service gone"));
    }

    /// <summary>
    /// { 1, 88 } gives 88. An array with one element has no second one, so it ends like a thrown
    /// call: 0 and a log line. A null row makes the platform throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 88 }, false, 88)]
    [InlineData(new[] { 1 }, true, 0)]
    [InlineData(null, true, 0)]
    public void NotchInfoIsTheArraysSecondElement(int[]? answer, bool fails, int expected)
    {
        using var log = new ShellLogCapture();
        if (answer is null) _w.channel!.Throw("GetNotchSupportInfo", new InvalidOperationException("no notch api"));
        else _w.channel!.Answer("GetNotchSupportInfo", answer);
        var c = _w.Create<AndriodBaseSDKParent>();
        Assert.Equal(expected, c.GetNotchSupportInfo());
        Assert.Equal(fails, log.Text.Contains("Can't read notch support info; "));
    }

    [Fact]
    public void CpuInfoErrorAnswersError()
    {
        using var log = new ShellLogCapture();
        _w.channel!.Throw("GetCpuInfo", new InvalidOperationException("cpu api gone"));
        var c = _w.Create<AndriodBaseSDKParent>();
        Assert.Equal("error", c.GetCpuInfo());
        Assert.Contains("Can't read cpu info; cpu api gone", log.Text);
    }

    [Fact]
    public void AndroidBaseBridgeKeepsTheLocalLoginAndPayment()
    {
        var c = _w.Create<AndriodBaseSDKParent>();
        int fail = 0;
        c.SetLoginHandler(null, () => fail++);
        // The base bridge fails the login inside the call, so the handler has run once without a
        // frame step and without a platform Login.
        c.AutoLogin("x");
        Assert.Equal(1, fail);
        Assert.Empty(_w.channel!.CallsTo("Login"));
    }

    /// <summary>
    /// Control call, platform method name and expected arguments. Names can differ between the
    /// sides: LogOut and LoginOut both arrive as Logout, and GetSdkUserName as GetUserName.
    /// </summary>
    public static TheoryData<Action<SDKTransitControl>, string, object[]> Forwarded => new()
    {
        { c => c.AutoLogin("d"), "Login", ["d"] },
        { c => c.LogOut(), "Logout", [] },
        { c => c.LoginOut(), "Logout", [] },
        { c => c.DoExit(), "Exit", [] },
        { c => c.SubmitExtraData("lvl", 3), "SubmitExtraData", ["lvl", 3] },
        { c => c.SetDeviceID("dev"), "SetDeviceID", ["dev"] },
        { c => c.ShowPrivacyDialog(2), "ShowPrivacyDialog", [2] },
        { c => c.ShowUserCenter(), "ShowUserCenter", [] },
        { c => c.GetSDKToken(), "GetSDKToken", [] },
        { c => c.GetOpenId(), "GetOpenId", [] },
        { c => c.GetSdkUserName(), "GetUserName", [] },
        { c => c.IsSupportSwitchLogin(), "IsSupportSwitchLogin", [] },
        { c => c.IsShowUserCenter(), "IsShowUserCenter", [] },
        { c => c.GetAppKey(), "GetAppKey", [] },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void ChannelBridgeCallsThePlatformByName(Action<SDKTransitControl> op, string method, object[] args)
    {
        var c = _w.Create<SunaAndroidSDKHelper>();
        // Creating the bridge can already call the platform, as
        // PlatformAppKeyIsPublishedAtCreation shows for GetAppKey, so only the increase is
        // checked, and only the last call's arguments.
        int before = _w.channel!.CallsTo(method).Count();
        op(c);
        var calls = _w.channel.CallsTo(method).ToArray();
        Assert.Equal(before + 1, calls.Length);
        Assert.Equal(args, calls[^1].args);
    }

    [Fact]
    public void ChannelBridgeReturnsThePlatformsAnswers()
    {
        _w.channel!.Answer("GetChannel", "huawei").Answer("IsSupportSwitchLogin", 0).Answer("IsShowUserCenter", true);
        var c = _w.Create<SunaAndroidSDKHelper>();
        Assert.Equal("huawei", c.GetChannel());
        Assert.Equal(0, c.IsSupportSwitchLogin());
        Assert.True(c.IsShowUserCenter());
        // The bridge's own defaults where the platform side has no method.
        Assert.Equal(100, c.GetElectricityStrength());
        Assert.Equal("", c.GetSdkSign());
    }

    [Fact]
    public void PlatformAppKeyIsPublishedAtCreation()
    {
        // Must be scripted before Create, because the bridge reads the key while it is being set
        // up and publishes it in a static field.
        _w.channel!.Answer("GetAppKey", "channel-app-key");
        _w.Create<SunaAndroidSDKHelper>();
        Assert.Equal("channel-app-key", Lanternfolk.Shell.Resources.ResConst.s_appKey);
    }
}
