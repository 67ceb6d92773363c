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

    protected override void OnDestroy()
    {
        if (ShellRuntime.exists && ShellRuntime.current.sdk == this) ShellRuntime.current.sdk = null;
    }

    /// <summary>Channel id of this package; without a platform SDK the base bridge's "test".</summary>
    public string GetChannel() => "test";

    /// <summary>The SDK's own device id; without an SDK, the engine's device id.</summary>
    public string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The application key the SDK publishes; empty without an SDK, so the channel record's key applies.</summary>
    public string GetAppKey() => "";
}
