using System.Globalization;
using K = Lanternfolk.Shell.Update.UpdatePrefsKeys;

namespace Lanternfolk.Shell.Update;

// Language packs: the files of one language, fetched when the player picks it or the version check needs it.
public sealed partial class VersionMgr
{
    public readonly Dictionary<string, string> languageVersionList = new(StringComparer.Ordinal);
    private List<string>? _languageDownloadList;
    private OrderedDictionary<string, string>? _curResDefaultSizeCfg;
    private bool _isDecodeLanguageDone;
    private bool _startFirstLanguageLoad;

    private sealed record LanguageRequest(Action? onComplete, Action<long, long>? onProcess, Action<UpdateState>? onState, Action<bool>? onCheckedUpdate,
        Action<ErrorType, string>? onError, Action<LoadingState, string>? onLoadingState);

    private sealed record SplitCallbacks(Action? onComplete, Action<long, long>? onProcess, Action<UpdateState>? onState, Action<ErrorType, string>? onError,
        Action<LoadingState, string>? onLoadingState);

    // A language asked for while a split pack installs waits for that install.
    private LanguageRequest? _pendingLanguage;
    // A background split batch the language download took over from; it goes on after the language pack.
    private SplitCallbacks? _interruptedSplit;

    private void InitLanguageVersion()
    {
        languageVersionList.Clear();
        string stored = PlayerPrefs.GetString(K.LOCAL_LANGUAGE_VERSION_LIST_INFO_KEY, "");
        if (stored.Length > 0)
        {
            foreach (var (lang, version) in ResConst.VerToDic(stored, 0, 1)) languageVersionList[lang] = version;
        }
        else AddLanguageVersion(ResConst.DefaultLanguage.ToString(), _localResVersion.ToString(CultureInfo.InvariantCulture));
    }

    public bool IsLanguageLoaded(string languageName, bool isNewVersion)
    {
        if (languageVersionList.Count == 0 || !languageVersionList.TryGetValue(languageName, out var version)) return false;
        return !isNewVersion || version == _localResVersion.ToString(CultureInfo.InvariantCulture);
    }

    public void AddLanguageVersion(string languageName, string version)
    {
        languageVersionList[languageName] = version;
        PlayerPrefs.SetString(K.LOCAL_LANGUAGE_VERSION_LIST_INFO_KEY, ResConst.DicToVer(languageVersionList));
        PlayerPrefs.Save();
    }

    public long GetLanguageSize(string? language = null)
    {
        string stored = PlayerPrefs.GetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, "");
        string? source = stored.Length > 0 ? stored
            : packagedText(ResConst.LOCAL_RES_VERSION_LIST + _appDefaultResVersion.ToString(CultureInfo.InvariantCulture));
        _curResDefaultSizeCfg = ResConst.VerToDic(source, 0, 2);
        _languageDownloadList = ResConst.GetLanguageDownloadRes(_curResDefaultSizeCfg, language) ?? new List<string>();
        return SumSizes(_languageDownloadList, _curResDefaultSizeCfg);
    }

    private void LoadFirstLanguage()
    {
        _startFirstLanguageLoad = true;
        string language = ResConst.LocalLanguage.ToString();
        _totalUpdateSize = GetLanguageSize();
        if (_totalUpdateSize > 0)
        {
            DownloadLanguage();
            return;
        }
        GLogger.LogError("语言包不存在，请检测：" + language);
        // A language without files of its own has nothing to fetch: it counts as installed, so the check can go on.
        GLogger.LogWarning("VersionMgr, language {0} has no files; it counts as installed for version {1}", language, _localResVersion);
        _startFirstLanguageLoad = false;
        AddLanguageVersion(language, _localResVersion.ToString(CultureInfo.InvariantCulture));
        CheckVersionUpdate();
    }

    public void StartDownloadLanguage(Action? onComplete, Action<long, long>? onProcess, Action<UpdateState>? onState, Action<bool>? onCheckedUpdate,
        Action<ErrorType, string>? onError, Action<LoadingState, string>? onLoadingState)
    {
        if (_state == UpdateState.deCodeAppSplit)
        {
            _pendingLanguage = new LanguageRequest(onComplete, onProcess, onState, onCheckedUpdate, onError, onLoadingState);
            return;
        }
        if (_state == UpdateState.loadAppSplit && splitDownloadList is not null)
        {
            _interruptedSplit = new SplitCallbacks(this.onComplete, this.onProcess, this.onState, this.onError, this.onLoadingState);
            DownloadManager.instance.Pause(true);
            DownloadManager.instance.Clear();
            splitDownloadList = null;
        }
        _totalUpdateSize = GetLanguageSize();
        if (_totalUpdateSize > 0)
        {
            this.onComplete = onComplete;
            this.onProcess = onProcess;
            this.onState = onState;
            this.onCheckedUpdate = onCheckedUpdate;
            this.onError = onError;
            this.onLoadingState = onLoadingState;
            onCheckedUpdate?.Invoke(true);
            DownloadLanguage();
            return;
        }
        onComplete?.Invoke();
        onProcess?.Invoke(1, 1);
        onCheckedUpdate?.Invoke(false);
        ResumeInterruptedSplit();
    }

    private void StartPendingLanguage(bool resumeSplitAfterwards)
    {
        var r = _pendingLanguage!;
        _pendingLanguage = null;
        if (resumeSplitAfterwards) _interruptedSplit = new SplitCallbacks(onComplete, onProcess, onState, onError, onLoadingState);
        state = UpdateState.wait;
        StartDownloadLanguage(r.onComplete, r.onProcess, r.onState, r.onCheckedUpdate, r.onError, r.onLoadingState);
    }

    private void ResumeInterruptedSplit()
    {
        var s = _interruptedSplit;
        if (s is null) return;
        _interruptedSplit = null;
        AppSplitLoad(s.onComplete, s.onProcess, s.onState, s.onError, s.onLoadingState);
    }

    private void DownloadLanguage()
    {
        foreach (var p in _languageDownloadList!)
        {
            if (!IsSafeListPath(p))
            {
                OnError(ErrorType.other, "language list::unsafe path: " + p);
                return;
            }
        }
        ResetProgress();
        _processChange = true;
        state = UpdateState.loadLanguage;
        SetLoadingState(LoadingState.em_download_language_start);
        var md5 = ResConst.VerToDic(PlayerPrefs.GetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, "") is { Length: > 0 } s ? s
            : packagedText(ResConst.LOCAL_RES_VERSION_LIST + _appDefaultResVersion.ToString(CultureInfo.InvariantCulture)), 0, 1);
        DownloadManager.instance.DownloadRes(_languageDownloadList, _curResDefaultSizeCfg!, RemoteFolder(_localResVersion), LocalFolder(_localResVersion),
            OnDownloadProgress,
            (type, text) =>
            {
                SetLoadingState(LoadingState.em_download_language_fail, text);
                HandOverError(type, text);
            },
            _ => LanguageOnLoaded(), 8, md5);
    }

    private void LoadLanguageHandler() => RelayDownload();

    private void LanguageOnLoaded()
    {
        TakeError(out _, out _);
        _isDecodeLanguageDone = false;
        ResetProgress();
        SetLoadingState(LoadingState.em_download_language_success);
        state = UpdateState.decodeLanguage;
        SetLoadingState(LoadingState.em_decompress_language_start);
        _processChange = true;
        StartInstall(_languageDownloadList!, _curResDefaultSizeCfg!, null, LocalFolder(_localResVersion));
    }

    private void DecodeLanguageHandler()
    {
        if (_isDecodeLanguageDone)
        {
            _isDecodeLanguageDone = false;
            AddLanguageVersion(ResConst.LocalLanguage.ToString(), _localResVersion.ToString(CultureInfo.InvariantCulture));
            foreach (var p in _languageDownloadList!) AddDownloaded(p);
            localResUpdateVer = _localResVersion;
            _languageDownloadList = null;
            _curResDefaultSizeCfg = null;
            SetLoadingState(LoadingState.em_decompress_language_success);
            GLogger.LogWarning("DecodeLanguageHandler, _isDecodeLanguageDone");
            if (_startFirstLanguageLoad)
            {
                _startFirstLanguageLoad = false;
                state = UpdateState.wait;
                CheckVersionUpdate();
                return;
            }
            Done();
            ResumeInterruptedSplit();
            return;
        }
        _isDecodeLanguageDone = StepInstall();
    }
}
