using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// Bridge to the platform's channel SDK. On the desktop there is no channel SDK: only the queries
/// the start-up path makes are answered here, from the device and the build settings; login,
/// payment and the message protocol join this class with the SDK bridge.
/// </summary>
public sealed class SDKTransitControl : MonoBehaviour
{
    /// <summary>The live bridge, kept by the shell runtime.</summary>
    public static SDKTransitControl? instance => ShellRuntime.current.sdk;

    protected override void Awake()
    {
        var runtime = ShellRuntime.current;
        if (runtime.sdk is not { IsDestroyed: false }) runtime.sdk = this;
        // Published at creation: the activation report and the key fetch sign with it.
        string key = GetAppKey();
        if (string.IsNullOrEmpty(key)) key = GameBasicConfig.instance?.platformData?.appKey ?? "";
        Lanternfolk.Shell.Resources.ResConst.s_appKey = key;
    }

    // Polls the back key every frame the timers run.
    private CSTimer? _timer;

    // The scripts' back-key handler.
    private LuaFunctionRef? _msgRollback;

    protected override void Start()
    {
        _timer = new CSTimer(0f, 0) { timerHandler = _ => CheckBackKey() };
    }

    protected override void OnDestroy()
    {
        if (_timer is not null) TickManager.GetIns().UnRegister(_timer);
        _msgRollback?.Dispose();
        _msgRollback = null;
        if (ShellRuntime.exists && ShellRuntime.current.sdk == this) ShellRuntime.current.sdk = null;
    }

    /// <summary>The scripts' handler of the back key; replaces (and releases) an earlier one.</summary>
    public void SetRollbackHandler(LuaFunctionRef? rollbackCallBack)
    {
        if (!ReferenceEquals(_msgRollback, rollbackCallBack)) _msgRollback?.Dispose();
        _msgRollback = rollbackCallBack;
    }

    /// <summary>The back (escape) key went down: the scripts' handler when allowed, else the exit behaviour.</summary>
    internal void CheckBackKey()
    {
        if (Input.backKeyDown) GetExitPanel(GameBasicConfig.instance?.useESCCloseUI ?? true);
    }

    /// <summary>Calls the scripts' back handler when one is set and <paramref name="canCallback"/>; otherwise the exit behaviour.</summary>
    public void GetExitPanel(bool canCallback)
    {
        if (canCallback && _msgRollback is { IsAlive: true } handler) handler.Call();
        else ShowExitPanel();
    }

    /// <summary>The exit confirmation dialog; the dialog itself comes with the platform bridge.</summary>
    public void ShowExitPanel() => GLogger.LogWarning("SDKTransitControl: the exit dialog is not built yet");

    /// <summary>Channel id of this package; without a platform SDK the base bridge's "test".</summary>
    public string GetChannel() => "test";

    /// <summary>The SDK's own device id; without an SDK, the engine's device id.</summary>
    public string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The application key the SDK publishes; empty without an SDK, so the channel record's key applies.</summary>
    public string GetAppKey() => "";
}
