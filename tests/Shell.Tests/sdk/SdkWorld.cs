using CoreScripts.Utils;
using Lanternfolk.Engine;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Sdk;

/// <summary>
/// A headless engine with the SDK component on its own object, the shell's side effects (quit,
/// connection close, restart, telemetry, the exit dialog) counted instead of performed, and an
/// optional scripted platform side.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    public const string ObjectName = "SdkWorldControl";

    private readonly Action<int, string> _previousSend;
    private readonly PlatformChannel? _previousChannel;

    public readonly HeadlessBackend backend = new();
    public readonly EngineHost host;
    public readonly ScriptedPlatformChannel? channel;
    public readonly List<int> events = new();
    public readonly List<GameObject> dialogs = new();
    public int quits, closes, restarts;
    public bool dialogFails;
    public SDKTransitControl control = null!;
    public GameObject go = null!;

    public SdkWorld(bool platformSide = false)
    {
        SDKTransitControl.ResetForTests();
        GameBasicConfig.ResetForTests();
        TickManager.GetIns().Clear();
        _previousSend = SDKDataSubmitManager.s_send;
        SDKDataSubmitManager.s_send = (id, _) => events.Add(id);
        _previousChannel = PlatformChannel.current;
        channel = platformSide ? new ScriptedPlatformChannel() : null;
        PlatformChannel.current = channel;
        SDKTransitControl.s_quit = () => quits++;
        SDKTransitControl.s_closeConnection = () => closes++;
        SDKTransitControl.s_restartGame = () => restarts++;
        BaseSDKParent.s_makeExitDialog = () =>
        {
            if (dialogFails) return null;
            var d = new GameObject("ExitDialog" + dialogs.Count);
            dialogs.Add(d);
            return d;
        };
        host = new EngineHost(backend);
    }

    /// <summary>Creates the SDK object; <typeparamref name="TBridge"/> is added first when given, as a scene would carry it.</summary>
    public SDKTransitControl Create<TBridge>() where TBridge : BaseSDKParent, new()
    {
        go = new GameObject(ObjectName);
        go.AddComponent<TBridge>();
        control = go.AddComponent<SDKTransitControl>();
        go.AddComponent<TickDriver>();
        host.Step(0.02f);
        return control;
    }

    public SDKTransitControl Create()
    {
        go = new GameObject(ObjectName);
        control = go.AddComponent<SDKTransitControl>();
        go.AddComponent<TickDriver>();
        host.Step(0.02f);
        return control;
    }

    public void Step(int frames = 1) => host.Step(0.02f, frames);

    public void Dispose()
    {
        host.Dispose();
        TickManager.GetIns().Clear();
        SDKDataSubmitManager.s_send = _previousSend;
        PlatformChannel.current = _previousChannel;
        SDKTransitControl.ResetForTests();
        GameBasicConfig.ResetForTests();
    }
}

/// <summary>Advances the frame timers every frame, as the game control does once the game runs.</summary>
internal sealed class TickDriver : MonoBehaviour
{
    protected override void Update() => TickManager.GetIns().Update(Time.deltaTime);
}
