using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The user-facing side of the content update and the frame step of the update machinery, with
/// the clear-and-restart countdown the game control drives. It runs the version manager and turns
/// its callbacks into the next step; the screens and dialogs are not drawn here yet, so their
/// texts go to the log and a dialog's choice is taken by the caller of its handler.
/// </summary>
public sealed partial class GameVersionBehaviour
{
    /// <summary>The shell runtime's update flow.</summary>
    public static GameVersionBehaviour instance => ShellRuntime.current.updateFlow;

    internal GameVersionBehaviour() { }

    /// <summary>The clear-and-restart countdown (0 = idle).</summary>
    public int reClearFlg;

    /// <summary>False runs the packaged content without any update.</summary>
    public bool useUpdate = true;

    public bool reUpdate;

    /// <summary>Whether the start loading panel is up.</summary>
    public bool hasStartLoadingPanel { get; private set; }

    private bool _updateRunning;

    /// <summary>An update asked for starts on the next step; false holds it there (tests).</summary>
    internal bool completeUpdatesAtOnce = true;

    /// <summary>An error dialog is open; later errors add none.</summary>
    public bool inError { get; private set; }

    /// <summary>Sizes below this start downloading without asking, as on Wi-Fi.</summary>
    public const long AskSizeLimit = 512000;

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
        if (_updateRunning && completeUpdatesAtOnce)
        {
            _updateRunning = false;
            var mgr = VersionMgr.instance;
            mgr.Init();
            mgr.StartUpdate(OnUpdateComplete, OnUpdateProgress, OnUpdateState, OnError, useUpdate, CheckedUpdate,
                AppUpdateMsgBox, AppRestartMsgBox, SDKDataSubmitManager.OnLoadingState);
        }
        VersionMgr.instance.Step();
    }

    /// <summary>The state the version manager last reported.</summary>
    public UpdateState currentState { get; private set; } = UpdateState.none;

    /// <summary>The current state text shown on the loading screen.</summary>
    public string state { get; private set; } = "";

    private void OnUpdateState(UpdateState s)
    {
        currentState = s;
        string? text = StateText(s);
        if (text is not null) state = text;
    }

    /// <summary>The loading screen's text of a state; null for states that keep the text shown.</summary>
    public static string? StateText(UpdateState s) => s switch
    {
        UpdateState.checkVersionUpdate => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("检测资源中..."),
        UpdateState.loadUpdate => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("下载更新中"),
        UpdateState.decodeUpk => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("载入更新资源中(此过程不消耗流量)"),
        UpdateState.done => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("资源包更新完成"),
        UpdateState.error => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("资源包更新出现错误"),
        UpdateState.preload => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("初始化资源中(此过程不消耗流量)，请耐心等待"),
        UpdateState.DecompressionAppRes => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("载入随包资源中(此过程不消耗流量)，请耐心等待"),
        UpdateState.loadAppSplit => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("下载游戏资源中"),
        UpdateState.deCodeAppSplit => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("载入游戏资源中(此过程不消耗流量)"),
        UpdateState.loadLanguage => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("正在下载语言包"),
        UpdateState.decodeLanguage => Lanternfolk.Shell.Text.LocalizationManager.GetTxtLocalize("正在载入语言包"),
        _ => null,
    };

    /// <summary>Latest (done, total) of the running phase.</summary>
    public (long cur, long total) lastProgress { get; private set; }

    /// <summary>The update screen's speed meter: bytes per second, renewed at most once per second of real time.</summary>
    public float downloadSpeed { get; private set; }

    // Bytes done and real time (seconds, 0 = unset) at the meter's last renewal.
    private long _speedBytes;
    private float lastTime;

    private void OnUpdateProgress(long cur, long total)
    {
        if (total <= 0) return;
        lastProgress = (cur, total);
        MeasureSpeed(cur, Time.realtimeSinceStartup);
    }

    internal void MeasureSpeed(long cur, float now)
    {
        if (lastTime == 0)
        {
            lastTime = now;
            _speedBytes = cur;
            downloadSpeed = 0;
            return;
        }
        float elapsed = now - lastTime;
        if (elapsed < 1f) return;
        downloadSpeed = cur >= _speedBytes && _speedBytes != 0 ? (cur - _speedBytes) / elapsed : 0;
        _speedBytes = cur;
        lastTime = now;
    }

    private void CheckedUpdate(bool hasUpdate)
    {
        reClearFlg = 0;
        var mgr = VersionMgr.instance;
        if (!hasUpdate)
        {
            mgr.LoadPreload();
            return;
        }
        if (reUpdate)
        {
            reClearFlg = 2;
            return;
        }
        long size = mgr.totalUpdateSize;
        if (size >= AskSizeLimit && Application.internetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
            GLogger.LogWarning("GameVersionBehaviour, confirm: 游戏有最新资源需要更新,点击确定更新\n文件更新大小:{0}", size);
        mgr.UpdateNextVersion();
    }

    private void OnUpdateComplete()
    {
        DestroyLoadPanel();
        GameControl.instance?.StartUp();
    }

    private void OnError(ErrorType type, string error)
    {
        GLogger.LogError("GameVersionBehaviour.error:" + error + ", inError:" + (inError ? "True" : "False"));
        if (inError) return;
        inError = true;
        GLogger.LogError("游戏发生错误:{0}", error);
        string message = type == ErrorType.net
            ? "网络连接失败，请您连接上网络后再继续进行当前操作！"
            : "文件加载失败，可能存储空间不足或资源下载异常，请您尝试重新安装游戏！";
        GLogger.LogError("GameVersionBehaviour, alert: " + message);
    }

    /// <summary>The error dialog's OK: the shell clears and starts the update again.</summary>
    public void AcknowledgeError()
    {
        if (!inError) return;
        inError = false;
        GameControl.instance?.ReStartGame();
    }

    private void AppUpdateMsgBox() => GLogger.LogError("GameVersionBehaviour, confirm: 有新版安装包需要更新，请前往应用商店下载！");

    private void AppRestartMsgBox() => GLogger.LogError("GameVersionBehaviour, alert: 游戏资源更新完毕，本次更新需要您重新启动游戏！");

    public void CreateStartLoadingPanel()
    {
        hasStartLoadingPanel = true;
        VersionMgr.SetShowLoadingPanelState(true);
    }

    private void DestroyLoadPanel()
    {
        if (!hasStartLoadingPanel) return;
        hasStartLoadingPanel = false;
        SDKDataSubmitManager.SubmitExtraData(3, "");
        VersionMgr.SetShowLoadingPanelState(false);
    }
}
