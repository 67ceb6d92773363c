using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The user-facing side of the content update and the frame step of the update machinery, with
/// the clear-and-restart countdown the game control drives. The countdown and the clear are
/// complete here; the update itself, its screens and dialogs join this class with the version
/// manager — until then an update finishes at once, as running from the packaged content does.
/// </summary>
public sealed partial class GameVersionBehaviour
{
    private static GameVersionBehaviour? s_instance;

    public static GameVersionBehaviour instance => s_instance ??= new GameVersionBehaviour();

    /// <summary>The clear-and-restart countdown (0 = idle).</summary>
    public int reClearFlg;

    /// <summary>False runs the packaged content without any update.</summary>
    public bool useUpdate = true;

    public bool reUpdate;

    /// <summary>Whether the start loading panel is up.</summary>
    public bool hasStartLoadingPanel { get; private set; }

    private bool _updateRunning;

    /// <summary>Until the version manager runs the update, an update finishes on the next step; tests hold it.</summary>
    internal bool completeUpdatesAtOnce = true;

    /// <summary>Name of the scene shown while the shell clears and restarts.</summary>
    public const string LoadingWaitScene = "LoadingWait";

    public void Init(bool useUpdate)
    {
        this.useUpdate = useUpdate;
        StartUpdate();
    }

    public void Step()
    {
        if (reClearFlg <= 0)
        {
            StepUpdate();
            AssetLoadMgr.instance.Step();
            ResourceManager.Step();
            return;
        }
        int was = reClearFlg;
        reClearFlg--;
        if (was == 2) ClearGame();
        else if (was == 1) StartUpdate();
    }

    private void ClearGame()
    {
        if (SceneManager.GetDefinition(LoadingWaitScene) is not null)
            SceneManager.LoadScene(LoadingWaitScene, LoadSceneMode.Single);
        GameControl.instance?.ClearGame(FlgSwitch.None);
        AssetLoadMgr.instance.Clear();
        ThreadInstance.Clear();
        reUpdate = false;
    }

    public void StartUpdate()
    {
        CreateStartLoadingPanel();
        SDKDataSubmitManager.SubmitExtraData(2, "");
        _updateRunning = true;
    }

    private void StepUpdate()
    {
        if (!_updateRunning || !completeUpdatesAtOnce) return;
        _updateRunning = false;
        OnUpdateComplete();
    }

    private void OnUpdateComplete()
    {
        DestroyLoadPanel();
        GameControl.instance?.StartUp();
    }

    public void CreateStartLoadingPanel() => hasStartLoadingPanel = true;

    private void DestroyLoadPanel()
    {
        if (!hasStartLoadingPanel) return;
        hasStartLoadingPanel = false;
        SDKDataSubmitManager.SubmitExtraData(3, "");
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetForTests() => s_instance = null;
}
