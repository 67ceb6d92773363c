using CoreScripts.Utils;
using Lanternfolk.Engine;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Sdk;

/// <summary>
/// A headless shell with the SDK component on its own object, the shell's side of it (quit,
/// connection close, restart, telemetry, the exit dialog) recorded instead of performed, and an
/// optional scripted platform side.
/// </summary>
internal sealed class SdkWorld : IDisposable, ISdkShellServices
{
    public const string ObjectName = "SdkWorldControl";

    private readonly PlatformChannel? _previousChannel;
    private readonly HeadlessTestHost _host = new();

    public readonly ScriptedPlatformChannel? channel;
    public readonly List<int> events = new();
    public readonly List<GameObject> dialogs = new();
    public int quits, closes, restarts;
    public int netDelay;
    public bool dialogFails;
    public SDKTransitControl control = null!;
    public GameObject go = null!;

    public SdkWorld(bool platformSide = false)
    {
        _previousChannel = PlatformChannel.current;
        channel = platformSide ? new ScriptedPlatformChannel() : null;
        PlatformChannel.current = channel;
        _host.runtime.sdkServices = this;
    }

    public HeadlessBackend backend => _host.backend;

    public Lanternfolk.Tests.Shared.HeadlessTestHost host => _host;

    /// <summary>Creates the SDK object; <typeparamref name="TBridge"/> is added first, as a scene would carry it.</summary>
    public SDKTransitControl Create<TBridge>() where TBridge : BaseSDKParent, new()
    {
        go = new GameObject(ObjectName);
        go.AddComponent<TBridge>();
        control = go.AddComponent<SDKTransitControl>();
        go.AddComponent<TickDriver>();
        _host.Step();
        return control;
    }

    public SDKTransitControl Create()
    {
        go = new GameObject(ObjectName);
        control = go.AddComponent<SDKTransitControl>();
        go.AddComponent<TickDriver>();
        _host.Step();
        return control;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        PlatformChannel.current = _previousChannel;
    }

    void ISdkShellServices.CloseConnection() => closes++;
    void ISdkShellServices.RestartGame() => restarts++;
    int ISdkShellServices.lastNetDelayMs => netDelay;
    void ISdkShellServices.SubmitTelemetry(int eventId, string data) => events.Add(eventId);
    void ISdkShellServices.Quit() => quits++;

    GameObject? ISdkShellServices.OpenExitDialog()
    {
        if (dialogFails) return null;
        var d = new GameObject("ExitDialog" + dialogs.Count);
        dialogs.Add(d);
        return d;
    }
}

/// <summary>Advances the frame timers every frame, as the game control does once the game runs.</summary>
internal sealed class TickDriver : MonoBehaviour
{
    protected override void Update() => TickManager.GetIns().Update(Time.deltaTime);
}
