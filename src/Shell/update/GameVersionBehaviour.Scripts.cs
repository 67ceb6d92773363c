using System.Globalization;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Update;

// What the scripts start while the game runs: a re-check, split packs, language packs, and the
// version manager's answers in forms a script can take (sizes as decimal text, states as numbers).
public sealed partial class GameVersionBehaviour
{
    private static string Decimal(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs the version check again; without an update the callback runs once, with one the shell restarts.</summary>
    public void RecheckUpdate(Action? callBack)
    {
        if (!useUpdate)
        {
            callBack?.Invoke();
            return;
        }
        CreateStartLoadingPanel();
        reCheckCB = callBack;
        reUpdate = true;
        _versionMgr.StartUpdate(OnUpdateComplete, OnUpdateProgress, OnUpdateState, OnError, true, CheckedUpdate,
            AppUpdateMsgBox, AppRestartMsgBox, SDKDataSubmitManager.OnLoadingState);
    }

    public string GetClientVersion() => ShellRuntime.exists ? _versionMgr.GetShowVersion() : "";

    /// <summary>Clears the shell and runs the update again, from the next step.</summary>
    public void ReStartUpdate() => reClearFlg = 2;

    public void SetShowLoadingPanelState(bool state) => VersionMgr.SetShowLoadingPanelState(state);

    public bool AppSplitLoaded() => _versionMgr.AppSplitLoaded();

    public bool CheckSplitLoadedByLevel(int iRoleLevel) => _versionMgr.CheckSplitLoadedByLevel(iRoleLevel);

    public int GetSplitLevelByIndex(int splitIndex) => _versionMgr.GetSplitLevelByIndex(splitIndex);

    public bool CheckSplitResHasLoaded(string strResPath) => _versionMgr.CheckResHasLoaded(strResPath);

    public void AppSplitLoadPuase(bool val) => _versionMgr.AppSplitLoadPuase(val);

    public bool InAppSource(string path) => _versionMgr.InAppSource(path);

    public int GetCurSplitResDownloadIndex() => _versionMgr.GetCurSplitResDownloadIndex();

    public int GetSplitNum() => _versionMgr.GetSplitNum();

    public string GetTotalSplitResSize() => Decimal(_versionMgr.GetTotalSplitResSize());

    public string GetSplitResSizeByIndex(int index) => Decimal(_versionMgr.GetSplitResSizeByIndex(index));

    /// <summary>Downloads the split packs; progress arrives as decimal texts, states and error types as numbers.</summary>
    public void AppSplitLoad(Action? onComplete, Action<string, string>? onProcess, Action<int>? onState, Action<int, string>? onError)
    {
        _versionMgr.AppSplitLoad(onComplete,
            onProcess is null ? null : (cur, total) => onProcess(Decimal(cur), Decimal(total)),
            onState is null ? null : s => onState((int)s),
            onError is null ? null : (type, text) => onError((int)type, text),
            SDKDataSubmitManager.OnLoadingState);
    }

    public bool IsLanguageLoaded(string language) => _versionMgr.IsLanguageLoaded(language, true);

    public string GetLanguageSize(string language) => Decimal(_versionMgr.GetLanguageSize(language));

    public bool IsCanClearCache() => _versionMgr.IsCanClearCache();

    // ---- the language pack ----------------------------------------------------------------------

    /// <summary>Downloads the current language's pack under its own panel; on completion the language is applied.</summary>
    public void StartDownloadLanguage() => StartDownloadLanguage(null);

    /// <summary>The same with <paramref name="apply"/> run instead of applying the language setting itself.</summary>
    internal void StartDownloadLanguage(Action? apply)
    {
        if (loadLanguagePanel is null)
        {
            var go = ResourceManager.Get(StartPanelGroup, LanguagePanelName, uiLayer2D(), Vector3.zero, Quaternion.identity, Vector3.one);
            _loadLanguagePanel = go?.GetComponent<GameLanguageLoadingPanel>();
            VersionMgr.SetShowLoadingPanelState(true);
        }
        _versionMgr.StartDownloadLanguage(
            () =>
            {
                DisposeLanguagePanel();
                if (apply is not null) apply();
                else LocalizationManager.instance.DoLocalizationSetting();
            },
            OnLanguageProgress, OnLanguageState,
            hasUpdate => { if (hasUpdate) SetLoadingTotal(_versionMgr.totalUpdateSize); },
            OnError, SDKDataSubmitManager.OnLoadingState);
    }

    private void DisposeLanguagePanel()
    {
        var p = loadLanguagePanel;
        if (p is null) return;
        Object.Destroy(p.gameObject);
        _loadLanguagePanel = null;
        _assetLoadMgr.UnLoadAsset(ResourcePath(LanguagePanelName), false);
        VersionMgr.SetShowLoadingPanelState(false);
    }

    private void OnLanguageState(UpdateState s)
    {
        currentState = s;
        switch (s)
        {
            case UpdateState.decodeLanguage: state = LocalizationManager.GetTxtLocalize("正在载入语言包"); break;
            case UpdateState.loadLanguage: state = LocalizationManager.GetTxtLocalize("正在下载语言包"); break;
            case UpdateState.error: state = LocalizationManager.GetTxtLocalize("语言包下载异常！"); break;
        }
        loadLanguagePanel?.SetLoading(state);
    }

    private void OnLanguageProgress(long cur, long total)
    {
        if (total <= 0) return;
        var p = loadLanguagePanel;
        if (currentState == UpdateState.decodeLanguage) p?.SetProgressValue(1f);
        else if (currentState == UpdateState.loadLanguage) p?.SetProgressValue((float)cur / total);
        p?.SetLoading(LanguageProgressText(cur, total));
    }

    internal string LanguageProgressText(long cur, long total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}({1}/{2}{3})", state, SizeText(cur), SizeText(total), totalDes);
}
