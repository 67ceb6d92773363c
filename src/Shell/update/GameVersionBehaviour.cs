using Lanternfolk.Engine.UI;
using System.Globalization;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The user-facing side of the content update: the start loading screen, the language pack
/// screen and the two message dialogs, fed by the version manager's callbacks; the decision
/// whether an update may run without asking; and the frame step of the update machinery with
/// the clear-and-restart countdown the game control drives. Main thread only.
/// </summary>
public sealed partial class GameVersionBehaviour
{
    /// <summary>The shell runtime's update flow.</summary>
    public static GameVersionBehaviour instance => ShellRuntime.current.updateFlow;

    // Scripts may make one too; every flow's screens need their components known to templates.
    public GameVersionBehaviour() => UpdateScreenBinders.Register();

    /// <summary>Panel depth of a dialog opened by the update itself.</summary>
    public static int alertDepth = 121;

    /// <summary>Panel depth of a dialog the game opens while it runs.</summary>
    public static int alertDepth2 = 98;

    public const int kbUnit = 1024;
    public const int mbUnit = 1048576;

    /// <summary>Sizes below this (500 KB) download without asking and are shown in K.</summary>
    public const long AskSizeLimit = 500 * kbUnit;

    /// <summary>Name of the scene shown while the shell clears and restarts.</summary>
    public const string LoadingWaitScene = "LoadingWait";

    public const string StartPanelGroup = "MAIN";
    public const string StartPanelName = "UI_GameStartLoadPanel";
    public const string LanguagePanelName = "UI_DownloadLanguagePanel";

    /// <summary>The clear-and-restart countdown (0 = idle): 2 clears on the next step, 1 starts the update.</summary>
    public int reClearFlg;

    /// <summary>False runs the packaged content without any update.</summary>
    public bool useUpdate = true;

    /// <summary>A re-check asked for by the scripts is running.</summary>
    public bool reUpdate;

    private Action? reCheckCB;

    private GameStartLoadingPanel? _loadPanel;
    private GameLanguageLoadingPanel? _loadLanguagePanel;
    private bool _startPanelShown;

    private bool _updatePending;

    /// <summary>An update asked for starts on the next step; false holds it there (tests).</summary>
    internal bool completeUpdatesAtOnce = true;

    /// <summary>An error dialog is open; later errors only log.</summary>
    public bool inError { get; private set; }

    /// <summary>The state the version manager last reported.</summary>
    public UpdateState currentState { get; private set; } = UpdateState.none;

    /// <summary>The current state text shown on the loading screen.</summary>
    public string state { get; private set; } = "";

    /// <summary>What the loading screen's state line shows now (the state text or the progress line).</summary>
    public string loadingText { get; private set; } = "";

    /// <summary>Divisor of the sizes shown: 1024 (K) or 1048576 (M).</summary>
    public float unit { get; private set; } = kbUnit;

    /// <summary>Number format of the sizes shown: empty (shortest text), "F2" or "F1".</summary>
    public string unitDes { get; private set; } = "";

    /// <summary>Unit letter of the sizes shown.</summary>
    public string totalDes { get; private set; } = "K";

    /// <summary>Whether the start loading panel is up (also when the content has no template for it).</summary>
    public bool hasStartLoadingPanel => _startPanelShown;

    public GameStartLoadingPanel? loadPanel => _loadPanel != null ? _loadPanel : null;

    public GameLanguageLoadingPanel? loadLanguagePanel => _loadLanguagePanel != null ? _loadLanguagePanel : null;

    /// <summary>The scene control's 2D UI layer, handed over by the runtime; null while the scene has none.</summary>
    public Func<Transform?>? sceneUILayer { get; set; }

    /// <summary>Where the update screens and dialogs go: the scene's 2D UI layer, else the first UI root, else the top.</summary>
    public Transform? uiLayer2D()
    {
        if (sceneUILayer?.Invoke() is { } layer && layer != null) return layer;
        foreach (var root in UIRoot.list)
            if (root != null && root.enabled) return root.transform;
        return null;
    }

    /// <summary>Plays a screen's background music: the sound manager's, handed over by the runtime.</summary>
    public Action<AudioClip>? playMusic { get; set; }

    /// <summary>How the shell quits the application (tests watch it).</summary>
    internal static Action s_quit = Application.Quit;

    private VersionMgr _versionMgr => VersionMgr.instance;
    private AssetLoadMgr _assetLoadMgr => AssetLoadMgr.instance;

    public void Init(bool useUpdate)
    {
        this.useUpdate = useUpdate;
        StartUpdate();
    }

    public void Step()
    {
        if (_downloadListRequest is not null) PollAppDownloadList();
        if (reClearFlg <= 0)
        {
            StepUpdate();
            _assetLoadMgr.Step();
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
        DisposeLanguagePanel();
        if (SceneManager.GetDefinition(LoadingWaitScene) is not null)
            SceneManager.LoadScene(LoadingWaitScene, LoadSceneMode.Single);
        GameControl.instance?.ClearGame(FlgSwitch.None);
        _assetLoadMgr.Clear();
        ThreadInstance.Clear();
        reUpdate = false;
    }

    public void StartUpdate()
    {
        _versionMgr.Init();
        LocalizationManager.instance.Init();
        if (useUpdate) UseDynamicUIFont();
        CreateStartLoadingPanel();
        SDKDataSubmitManager.SubmitExtraData(2, "");
        // The version manager starts on the next step, once a restart's wait scene has come in.
        _updatePending = true;
    }

    /// <summary>The UI font of the shell texts draws with the dynamic font that arrives with the content.</summary>
    private static void UseDynamicUIFont()
    {
        var uiFont = ResourceManager.GetUIFont("SiYuanFont");
        if (uiFont is null) return;
        var font = ResourceManager.GetFont("SiYuan");
        if (font is not null) uiFont.dynamicFont = font;
    }

    private void StepUpdate()
    {
        if (_updatePending && completeUpdatesAtOnce)
        {
            _updatePending = false;
            _versionMgr.StartUpdate(OnUpdateComplete, OnUpdateProgress, OnUpdateState, OnError, useUpdate, CheckedUpdate,
                AppUpdateMsgBox, AppRestartMsgBox, SDKDataSubmitManager.OnLoadingState);
        }
        _versionMgr.Step();
    }

    // ---- texts ----------------------------------------------------------------------------------

    /// <summary>The loading screen's text of a state; null for states that keep the text shown.</summary>
    public static string? StateText(UpdateState s) => s switch
    {
        UpdateState.checkVersionUpdate => LocalizationManager.GetTxtLocalize("检测资源中..."),
        UpdateState.loadUpdate => LocalizationManager.GetTxtLocalize("下载更新中"),
        UpdateState.decodeUpk => LocalizationManager.GetTxtLocalize("载入更新资源中(此过程不消耗流量)"),
        UpdateState.done => LocalizationManager.GetTxtLocalize("资源包更新完成"),
        UpdateState.error => LocalizationManager.GetTxtLocalize("资源包更新出现错误"),
        UpdateState.preload => LocalizationManager.GetTxtLocalize("初始化资源中(此过程不消耗流量)，请耐心等待"),
        UpdateState.DecompressionAppRes => LocalizationManager.GetTxtLocalize("载入随包资源中(此过程不消耗流量)，请耐心等待"),
        UpdateState.loadAppSplit => LocalizationManager.GetTxtLocalize("下载游戏资源中"),
        UpdateState.deCodeAppSplit => LocalizationManager.GetTxtLocalize("载入游戏资源中(此过程不消耗流量)"),
        UpdateState.loadLanguage => LocalizationManager.GetTxtLocalize("正在下载语言包"),
        UpdateState.decodeLanguage => LocalizationManager.GetTxtLocalize("正在载入语言包"),
        _ => null,
    };

    /// <summary>Chooses how sizes are shown for a download of <paramref name="val"/> bytes.</summary>
    public void SetLoadingTotal(long val)
    {
        if (val < AskSizeLimit)
        {
            unit = kbUnit;
            unitDes = "";
            totalDes = "K";
        }
        else
        {
            unit = mbUnit;
            totalDes = "M";
            unitDes = val < 10L * mbUnit ? "F2" : "F1";
        }
    }

    /// <summary>A byte count in the current display unit, without the unit letter.</summary>
    public string SizeText(double bytes) => (bytes / unit).ToString(unitDes, CultureInfo.InvariantCulture);

    private void SetState(string text)
    {
        state = text;
        ShowLoading(state);
    }

    private void ShowLoading(string text)
    {
        loadingText = text;
        if (loadPanel is { } p) p.SetLoading(text);
    }

    private void ShowVersions()
    {
        loadPanel?.SetVersion(_versionMgr.GetShowVersion(), _versionMgr.GetShowNewVersion());
    }

    // ---- the version manager's callbacks ---------------------------------------------------------

    internal void OnUpdateState(UpdateState s)
    {
        currentState = s;
        string? text = StateText(s);
        if (text is not null) state = text;
        switch (s)
        {
            case UpdateState.checkVersionUpdate:
            case UpdateState.loadUpdate:
                ShowVersions();
                break;
            case UpdateState.loadAppSplit:
                SetLoadingTotal(_versionMgr.totalUpdateSize);
                ShowVersions();
                break;
            case UpdateState.loadLanguage:
                SetLoadingTotal(_versionMgr.totalUpdateSize);
                break;
        }
        ShowLoading(state);
    }

    /// <summary>Latest (done, total) of the running phase.</summary>
    public (long cur, long total) lastProgress { get; private set; }

    /// <summary>The update screen's speed meter: bytes per second, renewed at most once per second of real time.</summary>
    public float downloadSpeed { get; private set; }

    // Bytes done and real time (seconds, 0 = unset) at the meter's last renewal.
    private long _speedBytes;
    private float lastTime;

    private void OnUpdateProgress(long cur, long total) => ShowProgress(cur, total, Time.realtimeSinceStartup);

    /// <summary>The progress bar and line for (done, total) bytes at real time <paramref name="now"/>.</summary>
    internal void ShowProgress(long cur, long total, float now)
    {
        if (total <= 0) return;
        lastProgress = (cur, total);
        MeasureSpeed(cur, now);
        float ratio = (float)cur / total;
        float clamped = Math.Min(ratio, 1f);
        bool copying = currentState is UpdateState.preload or UpdateState.DecompressionAppRes;
        loadPanel?.SetSliderValue(copying ? clamped : ratio);
        ShowLoading(ProgressText(cur, total, clamped, copying));
    }

    private string ProgressText(long cur, long total, float clamped, bool copying)
    {
        var inv = CultureInfo.InvariantCulture;
        if (copying) return string.Format(inv, "{0}（{1:N2}%）", state, clamped * 100f);
        return string.Format(inv, "{0}{1}/{2}{3} {4:N1}% {5}{6}/S", state, SizeText(cur), SizeText(total), totalDes,
            clamped * 100f, SizeText(downloadSpeed), totalDes);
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

    private void CheckedUpdate(bool hasUpdate) => CheckedUpdate(hasUpdate, _versionMgr.totalUpdateSize);

    /// <summary>The version check's answer, with the bytes the update would download.</summary>
    internal void CheckedUpdate(bool hasUpdate, long size)
    {
        reClearFlg = 0;
        if (hasUpdate)
        {
            if (reUpdate)
            {
                // The running game cannot take new content in place: clear everything and update normally.
                reClearFlg = 2;
                return;
            }
            SetLoadingTotal(size);
            if (size < AskSizeLimit || Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
            {
                StartDownload();
                return;
            }
            Confirm(LocalizationManager.GetTxtLocalize("提示"),
                LocalizationManager.GetTxtLocalize("游戏有最新资源需要更新,点击确定更新\n文件更新大小:") + SizeText(size) + totalDes,
                LocalizationManager.GetTxtLocalize("建议在wifi环境下更新"), StartDownload, static () => s_quit(), true);
            return;
        }
        if (reUpdate)
        {
            reUpdate = false;
            DestroyLoadPanel();
            var cb = reCheckCB;
            reCheckCB = null;
            cb?.Invoke();
            return;
        }
        _versionMgr.LoadPreload();
    }

    private void StartDownload() => s_startDownload(_versionMgr);

    /// <summary>How an accepted update starts downloading (tests watch it).</summary>
    internal static Action<VersionMgr> s_startDownload = static m => m.UpdateNextVersion();

    private void OnUpdateComplete()
    {
        DestroyLoadPanel();
        GameControl.instance?.StartUp();
    }

    /// <summary>The text of the error the flow last stopped on (for the log reader and tests).</summary>
    internal string? lastError { get; private set; }

    internal void OnError(ErrorType type, string error)
    {
        GLogger.LogError("GameVersionBehaviour.error:" + error + ", inError:" + (inError ? "True" : "False"));
        if (inError) return;
        lastError = error;
        inError = true;
        GLogger.LogError("游戏发生错误:{0}", error);
        string message = type == ErrorType.net
            ? LocalizationManager.GetTxtLocalize("网络连接失败，请您连接上网络后再继续进行当前操作！")
            : LocalizationManager.GetTxtLocalize("文件加载失败，可能存储空间不足或资源下载异常，请您尝试重新安装游戏！");
        Alert(LocalizationManager.GetTxtLocalize("提示"), message, AcknowledgeError, true);
    }

    /// <summary>The error dialog's OK: the shell clears and starts the update again.</summary>
    public void AcknowledgeError()
    {
        if (!inError) return;
        inError = false;
        GameControl.instance?.ReStartGame();
    }

    private void AppRestartMsgBox() =>
        Alert(LocalizationManager.GetTxtLocalize("提示"), LocalizationManager.GetTxtLocalize("游戏资源更新完毕，本次更新需要您重新启动游戏！"),
            static () => s_quit(), true);

    // ---- the start loading panel ----------------------------------------------------------------

    public void CreateStartLoadingPanel()
    {
        if (loadPanel is null)
        {
            var go = ResourceManager.Get(StartPanelGroup, StartPanelName, uiLayer2D(), Vector3.zero, Quaternion.identity, Vector3.one);
            _loadPanel = go?.GetComponent<GameStartLoadingPanel>();
            if (go is not null && _loadPanel is null) GLogger.LogError("GameVersionBehaviour: the start loading panel has no GameStartLoadingPanel");
            if (_loadPanel is { } p) p.isNormalLoader = false;
            _startPanelShown = true;
            VersionMgr.SetShowLoadingPanelState(true);
        }
        loadPanel?.ShowRepair(true, ClearSavedPrefsCache);
    }

    private void DestroyLoadPanel()
    {
        if (!_startPanelShown) return;
        var p = loadPanel;
        if (p is not null)
        {
            Object.Destroy(p.gameObject);
            _assetLoadMgr.UnLoadAsset(ResourcePath(StartPanelName), false);
        }
        _loadPanel = null;
        _startPanelShown = false;
        SDKDataSubmitManager.SubmitExtraData(3, "");
        VersionMgr.SetShowLoadingPanelState(false);
    }

    private static string ResourcePath(string name) => (StartPanelGroup + "/" + name).ToLowerInvariant();

    /// <summary>Closes the current flow's screens and dialogs and puts the ways out back (tests; then a fresh runtime).</summary>
    internal static void ResetScreensForTests()
    {
        if (ShellRuntime.exists && instance is { } g)
        {
            if (g.loadPanel is { } p) Object.DestroyImmediate(p.gameObject);
            if (g.loadLanguagePanel is { } l) Object.DestroyImmediate(l.gameObject);
            g._downloadListRequest?.Dispose();
        }
        if (s_goAlertPanel is { } a && a != null) Object.DestroyImmediate(a);
        if (s_goConfirmPanel is { } c && c != null) Object.DestroyImmediate(c);
        s_goAlertPanel = null;
        s_goConfirmPanel = null;
        s_quit = Application.Quit;
        s_startDownload = static m => m.UpdateNextVersion();
        s_openUrl = SystemBrowser.Open;
    }
}
