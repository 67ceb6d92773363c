using Lanternfolk.Shell.Sdk;

namespace Lanternfolk.Shell.Core;

/// <summary>The SDK bridge's view of the shell: the connection manager, the game control's restart, the telemetry and the exit dialog.</summary>
public sealed class SdkShellServices : ISdkShellServices
{
    public void CloseConnection() => NetworkManager.SafeClose();

    public void RestartGame() => GameControl.instance?.ReStartGame();

    public int lastNetDelayMs => NetworkManager.GetIns().netDelay;

    public void SubmitTelemetry(int eventId, string data) => SDKDataSubmitManager.SubmitExtraData(eventId, data);

    public GameObject? OpenExitDialog()
    {
        // The dialog quits through the bridge, and says when it goes so the back key can open it again.
        GameExitTipsDialog.onExitNow = static () =>
        {
            if (SDKTransitControl.instance is { } sdk) sdk.OnExitNow();
            else Application.Quit();
        };
        GameExitTipsDialog.onClosed = static () =>
        {
            SDKTransitControl.showExitPanel = false;
            SDKTransitControl.s_exitDialog = null;
        };
        return ResourceManager.Get(BaseSDKParent.ExitDialogGroup, BaseSDKParent.ExitDialogName, UILayer2D(), Vector3.zero, Quaternion.identity, Vector3.one);
    }

    public void Quit() => Application.Quit();

    // The scene's 2D UI layer; while the scene has none, the first enabled UI root, else the top of the scene.
    private static Transform? UILayer2D()
    {
        if (SceneLib.SceneControl.instance is { IsDestroyed: false } sc && sc.uiLayer2D is { IsDestroyed: false } layer) return layer.transform;
        foreach (var root in Lanternfolk.Engine.UI.UIRoot.list)
            if (root != null && root.enabled) return root.transform;
        return null;
    }
}
