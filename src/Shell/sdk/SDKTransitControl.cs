namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// The one component scripts and the shell talk to for login, payment, account switch, exit and
/// the device queries of the channel SDK. It lives on the game control's object for the whole
/// process, forwards to the bridge chosen for the build's channel, turns the platform side's
/// messages into script callbacks, a restart of the game or an exit, and turns the back key into
/// the scripts' back action or the exit dialog.
/// </summary>
public sealed class SDKTransitControl : MonoBehaviour
{
    public const string MSG_LOGIN_SUCCESS = "OnLoginSuccess";
    public const string MSG_LOGIN_FAIL = "OnLoginFail";
    public const string MSG_LOGIN_OUT = "OnLoginOut";
    public const string MSG_Exit = "OnExit";
    public const string MSG_SWITCH_ACCOUNT = "OnSwitchAccount";
    public const string MSG_SHOW_EXIT_DIALOG = "OnShowExitDialog";
    public const string MSG_PAY_SUCCESS = "OnPaySuccess";
    public const string MSG_PAY_FAIL = "OnPayFail";

    /// <summary>Separates a message's name from the data the platform side appends.</summary>
    public const string MessageSeparator = "::";

    /// <summary>Telemetry events of the login outcome.</summary>
    public const int LoginSuccessEvent = 5, LoginFailEvent = 6;

    /// <summary>The live component, kept by the shell runtime.</summary>
    public static SDKTransitControl? instance => ShellRuntime.exists ? ShellRuntime.current.sdk : null;

    /// <summary>True while the exit confirmation dialog exists; the dialog clears it when it goes.</summary>
    public static bool showExitPanel;

    /// <summary>The exit dialog last opened, so a dialog that vanished without notice (a scene change) does not keep the flag set.</summary>
    internal static GameObject? s_exitDialog;

    /// <summary>The rest of the shell, as the runtime hands it over.</summary>
    internal static ISdkShellServices shell => ShellRuntime.current.sdkServices;

    public BaseSDKParent? sdkParent { get; private set; }

    public bool IsSdkLoginSuccess { get; private set; }

    public bool IsSdkSwitchAccount { get; private set; }

    private Action? _msgLoginSuccess, _msgLoginFail;
    private Action? _paySuccess, _payFail;
    private Action? _switchAccount;
    private Action<int>? _changeElectricityStrength, _changeWifiStrength;
    private Action? _msgRollback;
    private CSTimer? _timer;

    private BaseSDKParent bridge => sdkParent ?? throw new InvalidOperationException("SDKTransitControl has no bridge");

    protected override void Awake()
    {
        var runtime = ShellRuntime.current;
        if (runtime.sdk is { IsDestroyed: false } live && live != this)
        {
            Destroy(this);
            return;
        }
        runtime.sdk = this;
        // A fresh shell has no exit dialog open.
        showExitPanel = false;
        s_exitDialog = null;
        sdkParent = GetComponent<BaseSDKParent>() ?? SDKDispenser.CreateSDKHelper(Application.platform, gameObject);
        DontDestroyOnLoad(gameObject);

        sdkParent.HideSplash();

        // Published at creation: the activation report and the key fetch sign with it. Never logged.
        string key = sdkParent.GetAppKey();
        if (string.IsNullOrEmpty(key)) key = GameBasicConfig.instance?.platformData?.appKey ?? "";
        ResConst.s_appKey = key;
    }

    protected override void Start()
    {
        if (instance != this) return;
        _timer = new CSTimer(0f, 0) { timerHandler = _ => CheckBackKey() };
    }

    protected override void OnDestroy()
    {
        if (_timer is not null) _timer.isValid = false;
        if (ShellRuntime.exists && ShellRuntime.current.sdk == this) ShellRuntime.current.sdk = null;
    }

    // ---- handlers -------------------------------------------------------------------------------

    public void SetLoginHandler(Action? loginSuccess, Action? loginFail)
    {
        _msgLoginSuccess = loginSuccess;
        _msgLoginFail = loginFail;
    }

    /// <summary>Kept for the scripts; the shell itself does not report battery or Wi-Fi changes.</summary>
    public void SetMoblieHandler(Action<int>? changeElectricityStrength, Action<int>? changeWifiStrength)
    {
        _changeElectricityStrength = changeElectricityStrength;
        _changeWifiStrength = changeWifiStrength;
    }

    public void SetRollbackHandler(Action? rollbackCallBack) => _msgRollback = rollbackCallBack;

    // ---- forwarded operations -------------------------------------------------------------------

    public void AutoLogin(string data) => bridge.AutoLogin(data);
    public void ShowLoginView() => bridge.ShowLoginView();
    public void LogOut() => bridge.LoginOut();
    public void LoginOut() => bridge.LoginOut();
    public void DoExit() => bridge.DoExit();
    public void LogOutCallback() => bridge.LogOutCallback();
    public void HideSplash() => bridge.HideSplash();
    public void SubmitExtraData(string data, int type) => bridge.SubmitExtraData(data, type);
    public void SetDeviceID(string deviceId) => bridge.SetDeviceID(deviceId);
    public void ShowPrivacyDialog(int showType) => bridge.ShowPrivacyDialog(showType);
    public void ShowUserCenter() => bridge.ShowUserCenter();
    public bool IsShowUserCenter() => bridge.IsShowUserCenter();
    public string GetSDKVersionCode() => bridge.GetSDKVersionCode();
    public string GetSDKToken() => bridge.GetSDKToken();
    public string GetOpenId() => bridge.GetOpenId();
    public string GetSDKExt() => bridge.GetSDKExt();
    public string GetSdkSign() => bridge.GetSdkSign();
    public int GetElectricityStrength() => bridge.GetElectricityStrength();
    public int GetWifiStrength() => bridge.GetWifiStrength();
    public string GetUserName() => bridge.GetUserName();
    public string GetSdkUserName() => bridge.GetSdkUserName();
    public int IsSupportSwitchLogin() => bridge.IsSupportSwitchLogin();
    public float GetBatteryLevel() => bridge.GetBatteryLevel();
    public int GetNetworkState() => bridge.GetNetworkState();
    public float GetSignalStrength() => bridge.GetSignalStrength();
    public string GetCpuInfo() => bridge.GetCpuInfo();
    public string GetDeviceID() => bridge.GetDeviceID();
    public string GetChannel() => bridge.GetChannel();
    public string GetLoginType() => bridge.GetLoginType();
    public string GetAppKey() => bridge.GetAppKey();
    public int GetNotchSupportInfo() => bridge.GetNotchSupportInfo();

    /// <summary>Starts a payment; its callbacks replace those of any payment still waiting.</summary>
    public void Pay(string payData, Action? paySuccessCallBack, Action? payFailCallBack)
    {
        _paySuccess = paySuccessCallBack;
        _payFail = payFailCallBack;
        bridge.Pay(payData);
    }

    public void SwitchLogin(Action? action)
    {
        _switchAccount = action;
        bridge.SwitchAccount();
    }

    /// <summary>The back action: the scripts' handler when allowed and set, otherwise the bridge's exit behaviour.</summary>
    public void GetExitPanel(bool canCallback)
    {
        if (canCallback && _msgRollback is not null) _msgRollback();
        else bridge.GetExitPanel();
    }

    // ---- messages from the platform side --------------------------------------------------------

    /// <summary>
    /// A message from the platform side: a name, optionally followed by "::" and data. Only the name
    /// is acted on and logged; the data may be a token, an account id or an order.
    /// </summary>
    public void OnMessage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        int cut = message.IndexOf(MessageSeparator, StringComparison.Ordinal);
        string name = cut < 0 ? message : message[..cut];
        GLogger.Log("SDKTransitControl, OnMessage:" + LoggableName(name));
        switch (name)
        {
            case MSG_LOGIN_SUCCESS: OnLoginSuccess(); break;
            case MSG_LOGIN_FAIL: OnLoginFail(); break;
            case MSG_LOGIN_OUT: OnSDKSwitchAccount(); break;
            case MSG_SWITCH_ACCOUNT: OnSDKSwitchAccount(); break;
            case MSG_SHOW_EXIT_DIALOG: OnShowExitDialog(); break;
            case MSG_Exit: shell.Quit(); break;
            case MSG_PAY_SUCCESS: OnPaySuccess(); break;
            case MSG_PAY_FAIL: OnPayFail(); break;
            default: GLogger.Log("SDKTransitControl, OnMessage, msgs[0]:" + LoggableName(name)); break;
        }
    }

    public void OnLoginSuccess()
    {
        IsSdkLoginSuccess = true;
        _msgLoginSuccess?.Invoke();
        shell.SubmitTelemetry(LoginSuccessEvent, "");
    }

    public void OnLoginFail()
    {
        IsSdkLoginSuccess = false;
        _msgLoginFail?.Invoke();
        shell.SubmitTelemetry(LoginFailEvent, "");
    }

    public void LoginFail() => OnLoginFail();

    /// <summary>The payment went through. Both callbacks are dropped, so a repeated or stray report does nothing.</summary>
    public void OnPaySuccess()
    {
        var done = _paySuccess;
        _paySuccess = _payFail = null;
        done?.Invoke();
    }

    public void OnPayFail()
    {
        var done = _payFail;
        _paySuccess = _payFail = null;
        done?.Invoke();
    }

    /// <summary>The platform side switched or logged out the account: back to the start, connection closed.</summary>
    public void OnSDKSwitchAccount()
    {
        IsSdkSwitchAccount = true;
        IsSdkLoginSuccess = false;
        shell.CloseConnection();
        shell.RestartGame();
    }

    /// <summary>The scripts handled an account switch: their callback once, or else back to the start.</summary>
    public void OnSwitchAccount()
    {
        IsSdkSwitchAccount = false;
        var action = _switchAccount;
        if (action is not null)
        {
            _switchAccount = null;
            action();
            return;
        }
        shell.CloseConnection();
        shell.RestartGame();
    }

    public void OnShowExitDialog() => bridge.ShowExitPanel();

    public void OnExitNow() => shell.Quit();

    // ---- back key --------------------------------------------------------------------------------

    internal void CheckBackKey()
    {
        // A dialog destroyed without telling (its scene went away) no longer counts as open.
        if (showExitPanel && s_exitDialog is not null && s_exitDialog.IsDestroyed)
        {
            showExitPanel = false;
            s_exitDialog = null;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
            GetExitPanel(GameBasicConfig.instance?.useESCCloseUI ?? true);
    }

    /// <summary>A message name as logged: names are short identifiers; anything else is data and is not written out.</summary>
    internal static string LoggableName(string name) =>
        name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? name : "(unnamed, " + name.Length + " characters)";
}
