namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// The SDK bridge without a channel SDK: every operation has a local default. Channel bridges derive
/// from it and send the operations to the platform side instead. It sits on the same object as
/// <see cref="SDKTransitControl"/> and reports back through it.
/// </summary>
public class BaseSDKParent : MonoBehaviour
{
    /// <summary>Name of the exit confirmation dialog's template in the "MAIN" group.</summary>
    public const string ExitDialogName = "UI_GameExitTipsDialog";
    public const string ExitDialogGroup = "MAIN";

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        Init(gameObject.name);
    }

    protected static SDKTransitControl? transit => SDKTransitControl.instance;

    public virtual void Init(string callBackObjectName) { }

    public virtual void ShowLoginView() { }

    /// <summary>No SDK login: fails at once, so the scripts fall back to their own login.</summary>
    public virtual void AutoLogin(string data) => transit?.LoginFail();

    public virtual void DoExit() => SDKTransitControl.shell.Quit();

    public virtual void LoginOut() { }

    public virtual void LogOutCallback() { }

    public virtual string GetSDKVersionCode() => "";

    public virtual string GetSDKToken() => "";

    public virtual string GetSDKExt() => "";

    public virtual string GetUserName() => "";

    public virtual string GetOpenId() => "";

    public virtual string GetSdkSign() => "";

    public virtual int GetElectricityStrength() => 100;

    public virtual int GetWifiStrength() => 4;

    public virtual int IsSupportSwitchLogin() => 1;

    public virtual void SubmitExtraData(string data, int type) { }

    public virtual void GetExitPanel() => ShowExitPanel();

    /// <summary>
    /// Without a payment service nothing was paid, so the payment is reported as failed at once;
    /// success comes only from a platform side that took the payment.
    /// </summary>
    public virtual void Pay(string payData) => transit?.OnMessage(SDKTransitControl.MSG_PAY_FAIL);

    public virtual void SwitchAccount() => transit?.OnMessage(SDKTransitControl.MSG_SWITCH_ACCOUNT);

    public virtual string GetSdkUserName() => "";

    /// <summary>Battery charge in percent, or -1 when the device does not tell.</summary>
    public virtual float GetBatteryLevel() => -1f;

    public virtual string GetCpuInfo() => "--";

    /// <summary>0 no network, 1 carrier data, 2 local network or Wi-Fi.</summary>
    public virtual int GetNetworkState() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => 1,
        NetworkReachability.ReachableViaLocalAreaNetwork => 2,
        _ => 0,
    };

    /// <summary>0 offline, else 3, 2 or 1 bars by the game server's last measured delay.</summary>
    public virtual float GetSignalStrength() => SignalLevel(GetNetworkState(), SDKTransitControl.shell.lastNetDelayMs);

    public virtual void SetDeviceID(string deviceId) { }

    public virtual string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    public virtual string GetChannel() => "test";

    public virtual string GetLoginType() => "test";

    public virtual string GetAppKey() => "";

    public virtual void HideSplash() { }

    public virtual int GetNotchSupportInfo() => 0;

    public virtual void ShowPrivacyDialog(int showType) { }

    public virtual void ShowUserCenter() { }

    public virtual bool IsShowUserCenter() => false;

    /// <summary>Opens the exit confirmation dialog unless one is open already.</summary>
    public void ShowExitPanel()
    {
        if (SDKTransitControl.showExitPanel) return;
        GameObject? dialog = null;
        try { dialog = SDKTransitControl.shell.OpenExitDialog(); }
        catch (Exception e) { GLogger.LogError("Exit dialog could not be made: {0}", e.Message); }
        // Marked open only once it exists: a dialog that failed must not block every later back key.
        if (dialog is null) return;
        SDKTransitControl.showExitPanel = true;
        SDKTransitControl.s_exitDialog = dialog;
    }

    internal static float SignalLevel(int networkState, int delayMs)
    {
        if (networkState <= 0) return 0f;
        if (delayMs < 50) return 3f;
        if (delayMs < 100) return 2f;
        return 1f;
    }
}
