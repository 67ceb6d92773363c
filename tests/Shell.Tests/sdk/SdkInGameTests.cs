/*
 * Starts the whole game on a headless host, with Lua scripts held in memory and a scripted
 * platform side. The constructor sets the static hooks and registers the scenes; StartToGame then
 * loads the main scene and steps until the game is initialised. Main in Lua registers a login
 * handler and logs in through SDKTransitControl.instance. Tests then inject platform messages or
 * call Lua functions, and read the outcome from the `state` table, the recorded channel calls or
 * the engine's own values.
 */
using System.Text;
using Lanternfolk.Engine;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Tests.Core;
using Lanternfolk.Shell.Update;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Sdk;

/// <summary>The SDK bridge inside a started game: scripts drive it, platform messages restart the game.</summary>
[Collection(GameStartCollection.Name)]
public sealed class SdkInGameTests : IDisposable
{
    private readonly HeadlessTestHost _host;
    private readonly Action<int, string> _previousSend;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the channel in place
    /// before the test sets its own.
    /// </summary>
    private readonly PlatformChannel? _previousChannel = PlatformChannel.current;
    private readonly ScriptedPlatformChannel _channel = new();
    private readonly List<int> _events = new();

    /// <summary>
    /// Script sources by the name the loader asks for. Global.lua creates `state` with zeros, so a
    /// restarted script state counts from the beginning. PayTwice adds 1 for the first payment and
    /// 10 for the second, so a total tells which callbacks ran. Missing reads each name under
    /// pcall, because an unknown name may raise an error or give nil; a value of false counts as
    /// present.
    /// </summary>
    private static readonly Dictionary<string, string> s_scripts = new()
    {
        ["Common/Global.lua"] = "state = { main = 0, logins = 0, paid = 0, declined = 0, backs = 0 }",
        ["Main.lua"] = """
            function Main(debugFlg)
                state.main = state.main + 1
                local sdk = SDKTransitControl.instance
                sdk:SetLoginHandler(function() state.logins = state.logins + 1 end, nil)
                sdk:AutoLogin("")
            end
            function MainCount() return state.main end
            function Logins() return state.logins end
            function PayTwice()
                local sdk = SDKTransitControl.instance
                sdk:Pay("first", function() state.paid = state.paid + 1 end, function() state.declined = state.declined + 1 end)
                sdk:Pay("second", function() state.paid = state.paid + 10 end, function() state.declined = state.declined + 10 end)
            end
            function Paid() return state.paid, state.declined end
            function Surface()
                local sdk = SDKTransitControl.instance
                return SDKTransitControl.MSG_PAY_SUCCESS, sdk.IsSdkLoginSuccess, sdk:GetSignalStrength() >= 0,
                    pcall(function() sdk.IsSdkLoginSuccess = false end)
            end
            function Missing(names, statics)
                local sdk = SDKTransitControl.instance
                local missing = {}
                for _, n in ipairs(names) do
                    local ok, v = pcall(function() return sdk[n] end)
                    if not ok or v == nil then missing[#missing + 1] = n end
                end
                for _, n in ipairs(statics) do
                    local ok, v = pcall(function() return SDKTransitControl[n] end)
                    if not ok or v == nil then missing[#missing + 1] = n end
                end
                local b = ChangeDeviceBrightness()
                if b.moveSpeed == nil or ChangeDeviceBrightness.GetBrightness == nil or ChangeDeviceBrightness.SetBrightness == nil then
                    missing[#missing + 1] = "ChangeDeviceBrightness"
                end
                return table.concat(missing, ",")
            end
            function Brightness()
                ChangeDeviceBrightness.SetBrightness(51)
                local b = ChangeDeviceBrightness()
                b.moveSpeed = 3
                return ChangeDeviceBrightness.GetBrightness(), b.moveSpeed
            end
            """,
    };

    public SdkInGameTests()
    {
        _host = new HeadlessTestHost();
        PlatformChannel.current = _channel;
        // Selects a bridge that calls the platform side, so logins, payments and exits show up as
        // calls on `_channel`.
        SDKDispenser.bridgeChannelTag = (int)PackageEnum.OuternetSDK;
        _previousSend = SDKDataSubmitManager.s_send;
        // Keeps the event id and drops the data, so nothing goes out through the real sender.
        SDKDataSubmitManager.s_send = (id, _) => _events.Add(id);
        // Names without an entry in s_scripts give null instead of throwing.
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        SceneManager.RegisterScene(GameSplashInit.MainSceneName, _ =>
        {
            var go = new GameObject("GameControl");
            // The object stays inactive until both components are attached, so neither starts
            // without the other beside it.
            go.SetActive(false);
            go.AddComponent<GameBasicConfig>();
            go.AddComponent<GameControl>();
            go.SetActive(true);
        });
        SceneManager.RegisterScene(GameVersionBehaviour.LoadingWaitScene, _ => new GameObject("wait"));
    }

    public void Dispose()
    {
        // The host is shut down first, while this test's hooks are still in place; only then are
        // the statics reset.
        _host.Dispose();
        SDKDispenser.bridgeChannelTag = null;
        PlatformChannel.current = _previousChannel;
        LuaLoadFile.ScriptReader = null;
        SDKDataSubmitManager.s_send = _previousSend;
    }

    /// <summary>
    /// Calls a Lua function and picks one of its return values. Lua numbers arrive as doubles,
    /// hence comparisons with 1.0 and 10.0.
    /// </summary>
    private static object? Lua(string fn, int index = 0) => VokLuaClient.CallLuaFunction(fn)![index];

    private void StartToGame()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        // GameControl.instance is null until the scene has created it, which counts as not started
        // yet.
        _host.StepUntil(() => GameControl.instance?.hasInitGame ?? false, "the game's first start");
        _host.Step();
    }

    [Theory]
    [InlineData("OnSwitchAccount")]
    [InlineData("OnLoginOut")]
    public void PlatformSwitchRestartsTheGameAndTheScriptsLogInAgain(string message)
    {
        StartToGame();
        Assert.Single(_channel.CallsTo("Login"));
        _channel.Inject("OnLoginSuccess::tok");
        _host.Step();
        Assert.Equal(1.0, Lua("Logins"));
        var sdk = SDKTransitControl.instance!;
        Assert.True(sdk.IsSdkLoginSuccess);
        // Kept to tell the restarted Lua client from this one.
        var firstHost = LuaClient.Instance;

        _channel.Inject(message);
        _host.Step();
        Assert.True(sdk.IsSdkSwitchAccount);
        Assert.False(sdk.IsSdkLoginSuccess);
        Assert.NotEqual(FlgSwitch.None, GameControl.instance!.flgSwitch); // the restart sequence runs
        // hasInitGame alone could not tell the second start from the first, so the wait also
        // requires a Lua client that is a different object from the first.
        _host.StepUntil(() => LuaClient.Instance is not null && !ReferenceEquals(firstHost, LuaClient.Instance) && GameControl.instance!.hasInitGame,
            "the scripts started again");
        _host.Step();
        Assert.Equal(1.0, Lua("MainCount")); // a fresh script state
        // Main ran once in each script state and each run called AutoLogin, which makes two
        // platform logins.
        Assert.Equal(2, _channel.CallsTo("Login").Count());
        // The component and its bridge outlive the restart.
        Assert.Same(sdk, SDKTransitControl.instance);
        // A second registration would mean the bridge had been set up again during the restart.
        Assert.Single(_channel.CallsTo(PlatformChannel.RegisterCallbackMethod));
    }

    [Fact]
    public void ScriptPaymentsKeepOnlyTheLatestCallbacks()
    {
        StartToGame();
        VokLuaClient.CallLuaFunction("PayTwice");
        Assert.Equal(2, _channel.CallsTo("Pay").Count());
        _channel.Inject("OnPaySuccess::order");
        _channel.Inject("OnPaySuccess::order");
        _host.Step();
        // The second Pay replaced the first one's callbacks, so one success adds 10, not 1 or 11.
        // The repeated message finds nothing left to run, and the declined count stays 0.
        Assert.Equal(10.0, Lua("Paid", 0));
        Assert.Equal(0.0, Lua("Paid", 1));
    }

    [Fact]
    public void ScriptsReachTheNamesAndReadOnlyFlags()
    {
        StartToGame();
        // pcall comes last in Surface, so its success flag lands in r[3]. No success message was
        // injected, so the login flag in r[1] is still false.
        var r = VokLuaClient.CallLuaFunction("Surface")!;
        Assert.Equal("OnPaySuccess", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(false, r[3]); // assigning a read-only flag is a script error
    }

    [Fact]
    public void ScriptsSetTheWindowBrightnessAndReadTheSystemOne()
    {
        StartToGame();
        Screen.systemBrightness = 200;
        var r = VokLuaClient.CallLuaFunction("Brightness")!;
        Assert.Equal(200.0, r[0]);
        Assert.Equal(3.0, r[1]);
        // The script set 51, and 51 / 255 = 0.2. Only the window value changes: GetBrightness
        // reads the system's value, which is still 200 after each SetBrightness.
        Assert.Equal(0.2f, Screen.brightness, 4);
        ChangeDeviceBrightness.SetBrightness(255);
        Assert.Equal(1f, Screen.brightness);
        ChangeDeviceBrightness.SetBrightness(0);
        Assert.Equal(0f, Screen.brightness);
        Assert.Equal(200, ChangeDeviceBrightness.GetBrightness());
    }

    [Fact]
    public void BackKeyInTheRunningGameReachesTheBridge()
    {
        StartToGame();
        _host.backend.input.Tap(KeyCode.Escape);
        _host.Step();
        // With the bridge chosen in the constructor, the back key ends in a platform Exit call.
        Assert.Single(_channel.CallsTo("Exit"));
    }

    /// <summary>
    /// Instance names a script must be able to read from the control, both methods and properties.
    /// A name that reads as nil counts as missing, so sdkParent must also hold a bridge by then.
    /// </summary>
    private static readonly string[] s_members =
    [
        "SetLoginHandler", "SetMoblieHandler", "GetExitPanel", "ShowLoginView", "LogOut", "AutoLogin", "OnMessage",
        "OnShowExitDialog", "OnSDKSwitchAccount", "OnSwitchAccount", "OnPaySuccess", "OnPayFail", "OnExitNow", "LoginFail",
        "LoginOut", "DoExit", "GetSDKVersionCode", "GetSDKToken", "GetOpenId", "GetSDKExt", "GetSdkSign",
        "GetElectricityStrength", "GetWifiStrength", "GetUserName", "SetDeviceID", "GetSdkUserName", "IsSupportSwitchLogin",
        "SubmitExtraData", "Pay", "SwitchLogin", "GetBatteryLevel", "GetNetworkState", "GetSignalStrength", "GetCpuInfo",
        "GetDeviceID", "GetChannel", "GetLoginType", "GetAppKey", "HideSplash", "GetNotchSupportInfo", "ShowPrivacyDialog",
        "SetRollbackHandler", "ShowUserCenter", "IsShowUserCenter", "sdkParent", "IsSdkSwitchAccount", "IsSdkLoginSuccess",
    ];

    /// <summary>
    /// Names read from the type itself rather than from its instance.
    /// </summary>
    private static readonly string[] s_statics =
    [
        "MSG_LOGIN_SUCCESS", "MSG_LOGIN_FAIL", "MSG_LOGIN_OUT", "MSG_Exit", "MSG_SWITCH_ACCOUNT", "MSG_SHOW_EXIT_DIALOG",
        "MSG_PAY_SUCCESS", "MSG_PAY_FAIL", "showExitPanel", "instance",
    ];

    [Fact]
    public void ScriptsReachEveryRegisteredNameOfTheBridge()
    {
        StartToGame();
        var r = VokLuaClient.CallLuaFunction("Missing", s_members, s_statics)!;
        // Missing joins the names it could not read with commas, so a failure here lists them; an
        // empty text means all were found, ChangeDeviceBrightness's members included.
        Assert.Equal("", r[0]);
    }
}
