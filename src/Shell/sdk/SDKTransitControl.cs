namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// Bridge to the platform's channel SDK. On the desktop there is no channel SDK: only the queries
/// the start-up path makes are answered here, from the device and the build settings; login,
/// payment and the message protocol join this class with the SDK bridge.
/// </summary>
public sealed class SDKTransitControl : MonoBehaviour
{
    public static SDKTransitControl? instance { get; private set; }

    protected override void Awake()
    {
        if (instance is null) instance = this;
        // Published at creation: the activation report and the key fetch sign with it.
        string key = GetAppKey();
        if (string.IsNullOrEmpty(key)) key = GameBasicConfig.instance?.platformData?.appKey ?? "";
        Lanternfolk.Shell.Resources.ResConst.s_appKey = key;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Channel id of this package; without a platform SDK the base bridge's "test".</summary>
    public string GetChannel() => "test";

    /// <summary>The SDK's own device id; without an SDK, the engine's device id.</summary>
    public string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The application key the SDK publishes; empty without an SDK, so the channel record's key applies.</summary>
    public string GetAppKey() => "";
}
