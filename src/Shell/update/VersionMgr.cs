using Lanternfolk.Engine.Networking;
using System.Globalization;
using System.Text;
using K = Lanternfolk.Shell.Update.UpdatePrefsKeys;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Decides what content the client runs with and brings it up to date: first-start copy of the
/// packaged content, version check, resource-list diff, download, install on the worker thread,
/// the content key from the API server and the preload. A state machine stepped once per frame;
/// requests are polled, never awaited, and nothing here throws to its callers — every failure goes
/// to the error callback as (<see cref="ErrorType"/>, text).
/// </summary>
public sealed partial class VersionMgr : IContentUpdateState
{
    /// <summary>True while an update panel is on screen; background downloads use half the transfers and the installer slows down when false.</summary>
    public static bool b_isLoadingPanelState = true;

    /// <summary>API host: the channel host, or one named by the version record.</summary>
    public static string s_GameHost = "";

    public static string resUpdateURL = "";
    public static string versionURL = "";

    public const string stringFormat2 = "{0}{1}";

    /// <summary>The shell runtime's version manager.</summary>
    public static VersionMgr instance => ShellRuntime.current.versionMgr;

    /// <summary>Reads a text packaged with the program (built-in resources) by its path without extension; tests replace it.</summary>
    internal static Func<string, string?> packagedText = static path => Lanternfolk.Engine.Assets.Resources.Load<TextAsset>(path)?.text;

    // ---- callbacks ----------------------------------------------------------------------------
    public Action<UpdateState>? onState;
    public Action<long, long>? onProcess;
    public Action? onComplete;
    public Action<ErrorType, string>? onError;
    public Action<LoadingState, string>? onLoadingState;
    public Action<bool>? onCheckedUpdate;
    public Action? onAppUpdate;
    public Action? onAppRestart;

    // ---- state --------------------------------------------------------------------------------
    private UpdateState _state = UpdateState.none;
    private LoadingState _loadingState = LoadingState.none;
    private int _localResVersion = -1;
    private int _appDefaultResVersion = 1;
    private readonly List<string> _updateResVersionList = new();
    // Loaders ask with lower-cased paths while list paths keep their case.
    private readonly HashSet<string> _updateResVersionSet = new(StringComparer.OrdinalIgnoreCase);
    public VersionInfo? installVD;
    public VersionInfo? serverVD;
    private OrderedDictionary<string, string> _localResVersionMd5List = new(StringComparer.Ordinal);
    private OrderedDictionary<string, string> _localResDefaultSizeCfg = new(StringComparer.Ordinal);
    // Split packs come from the package's own content version, so they match its checksums, not a newer list's.
    private OrderedDictionary<string, string> _localResDefaultMd5Cfg = new(StringComparer.Ordinal);
    private string? _serverResVerionMd5cfg;
    private List<string>? _updateList;
    private OrderedDictionary<string, string>? _updateDefaultSizeList;
    private OrderedDictionary<string, string>? _updateMd5List;
    private long _totalUpdateSize;
    private string _newUpdateShowVersion = "";
    private bool _isCurVersionDoRestart;

    // Written by the installer on the worker thread: the sizes first, then the change flag.
    private long _fileSize = 1;
    private long _processSize;
    private volatile bool _processChange;

    private readonly object _errorLock = new();
    private ErrorType? _errorType;
    private string? _error;

    private bool _isDecodeUpkDone;
    // The installer's explicit done signal for the current run: 0 pending, 1 finished, 2 failed or stopped.
    private volatile int _installResult;
    private int _installRun;

    private List<string>? _comFiles;
    private int _preloadCount;
    private int _preloadInde;

    private EngineWebRequest? _wwwVersionDataFile;
    private EngineWebRequest? _wwwResVersionMd5List;
    private EngineWebRequest? _wwwVersionKeys;
    private string _resListUrl = "";
    private string _keyListUrl = "";

    private List<string>? _streamingFiles;
    private bool _streamingFilesRead;
    public bool clearCacheFlg;
    public float decodeapptime;
    private bool _copyDone;

    // Made by the shell runtime, which hands it to the resource manager as its content state.
    internal VersionMgr() { }

    bool IContentUpdateState.appSplitLoaded => appSplitLoaded;
    void IContentUpdateState.ClearUpdateFlow() => OnReStarGame();

    // ---- properties ---------------------------------------------------------------------------

    public UpdateState state
    {
        get => _state;
        private set
        {
            if (_state == value) return;
            _state = value;
            onState?.Invoke(value);
        }
    }

    public LoadingState loadingState => _loadingState;

    private void SetLoadingState(LoadingState value, string text = "")
    {
        if (_loadingState == value) return;
        _loadingState = value;
        onLoadingState?.Invoke(value, text);
    }

    public long totalUpdateSize => _totalUpdateSize;
    public bool isCurVersionDoRestart => _isCurVersionDoRestart;
    public int localResVersion => _localResVersion;
    public int appDefaultResVersion => _appDefaultResVersion;
    public IReadOnlyList<string> updateResVersionList => _updateResVersionList;
    public IReadOnlyList<string>? updateList => _updateList;

    public string appUpdateURL => versionURL + ResConst.PLATFROM_DIR + ResConst.GAME_APP_URL + "?version=" + RandomText();

    /// <summary>The installed content version; setting it stores the local update record.</summary>
    public int localResUpdateVer
    {
        get => _localResVersion;
        set
        {
            _localResVersion = value;
            PlayerPrefs.SetString(K.LOCAL_UPDATE_RES_LIST_INFO_KEY, ResConst.SetVersionNum2VersionData(value, _updateResVersionList));
            PlayerPrefs.Save();
            // New content is in the cache: script packages must be read again on the next miss.
            ResourceMgr.MarkContentChanged();
        }
    }

    /// <summary>The package's file list, read on first need; null when the package has none.</summary>
    public List<string>? streamingFiles
    {
        get
        {
            if (!_streamingFilesRead)
            {
                _streamingFilesRead = true;
                string? text = packagedText(ResConst.LOCAL_BUILDIN_RES_CONFIG);
                if (text is null) EngineLog.Error("InitAppStreamingFileInfo, load 本地资源失败:" + ResConst.LOCAL_BUILDIN_RES_CONFIG);
                else _streamingFiles = ResConst.GetComFileList(text);
            }
            return _streamingFiles;
        }
    }

    // ---- start --------------------------------------------------------------------------------

    public void Init()
    {
        state = UpdateState.none;
        AssetLoadMgr.hasUpdateVersionRes = HasUpdateVersionRes;
        InitLocalVer();
        InitAppSplitLoaded();
        InitLanguageVersion();
    }

    private void InitLocalVer()
    {
        _updateResVersionList.Clear();
        _updateResVersionSet.Clear();
        _localResVersion = -1;
        string stored = PlayerPrefs.GetString(K.LOCAL_UPDATE_RES_LIST_INFO_KEY, "");
        if (stored.Length > 0)
        {
            try
            {
                int version = ResConst.GetVersionNumFromVersionData(stored);
                var list = ResConst.GetUpdateResVersionList(stored);
                _localResVersion = version;
                foreach (var p in list) AddDownloaded(p);
            }
            catch (FormatException)
            {
                GLogger.LogError("VersionMgr, the stored update record is unreadable and is ignored");
                _updateResVersionList.Clear();
                _updateResVersionSet.Clear();
            }
        }

        installVD = new VersionInfo();
        string? record = packagedText(ResConst.LOCAL_VERSION_INFO_NAME);
        try
        {
            if (record is null) throw new FormatException("missing");
            installVD.SetData(record);
        }
        catch (FormatException)
        {
            EngineLog.Error("VersionMgr, 本地版本文件读取失败:" + ResConst.LOCAL_VERSION_INFO_NAME);
            installVD = new VersionInfo();
            installVD.InitVersion();
        }
        UpdateBaseUrl(installVD.host, installVD.versionURL, installVD.resUpdateURL);
        _appDefaultResVersion = installVD.resVersion;

        if (_localResVersion == -1)
        {
            _localResVersion = _appDefaultResVersion;
            if (!PlayerPrefs.HasKey(K.LOCAL_UPDATE_SHOW_VERSION))
                PlayerPrefs.SetString(K.LOCAL_UPDATE_SHOW_VERSION, installVD.updateShowVersion);
        }
        GLogger.Log("LocalVersionInfo : installVers={0}, _localResVersion={1}, _appDefaultResVersion={2}", installVD.GetData(), _localResVersion, _appDefaultResVersion);

        string listName = ResConst.LOCAL_RES_VERSION_LIST + _appDefaultResVersion.ToString(CultureInfo.InvariantCulture);
        string? packaged = packagedText(listName);
        string? source = packaged;
        if (packaged is not null)
        {
            _localResDefaultSizeCfg = ResConst.VerToDic(packaged, 0, 2);
            _localResDefaultMd5Cfg = ResConst.VerToDic(packaged, 0, 1);
        }
        else
        {
            _localResDefaultSizeCfg = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            _localResDefaultMd5Cfg = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            GLogger.LogError("找不但本地md5列表文件：" + listName);
        }
        string server = PlayerPrefs.GetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, "");
        if (server.Length > 0) source = server;
        _localResVersionMd5List = ResConst.VerToDic(source, 0, 1);
    }

    /// <summary>Only while split packs are used may a version record move the client to other servers.</summary>
    public static void UpdateBaseUrl(string? host, string? versionURL, string? resUpdateURL)
    {
        if (!ResConst.appSplit) return;
        if (!string.IsNullOrEmpty(host)) s_GameHost = host;
        if (!string.IsNullOrEmpty(versionURL)) VersionMgr.versionURL = versionURL;
        if (!string.IsNullOrEmpty(resUpdateURL)) VersionMgr.resUpdateURL = resUpdateURL;
    }

    public void StartUpdate(Action? onComplete, Action<long, long>? onProcess, Action<UpdateState>? onState, Action<ErrorType, string>? onError,
        bool useUpdate, Action<bool>? onCheckedUpdate, Action? onAppUpdate, Action? onAppRestart, Action<LoadingState, string>? onLoadingState)
    {
        this.onComplete = onComplete;
        this.onProcess = onProcess;
        this.onState = onState;
        this.onError = onError;
        this.onCheckedUpdate = onCheckedUpdate;
        this.onAppUpdate = onAppUpdate;
        this.onAppRestart = onAppRestart;
        this.onLoadingState = onLoadingState;
        AssetLoadMgr.useUpdate = useUpdate;
        if (!useUpdate) LoadPreload();
        else if (CheckCacheAppShowVersion()) StartDecompressionAppRes();
        else CheckVersionUpdate();
    }

    /// <summary>Whether the cache needs the packaged content: a new package, or no cache at all.</summary>
    public bool CheckCacheAppShowVersion()
    {
        if (FileKit.IsExistDirectory(ResConst.localCacheURL))
            return PlayerPrefs.GetString(K.LOCAL_APP_SHOW_VERSION, "") != installVD?.appShowVersion;
        ClearSavedPrefsCache(false);
        return true;
    }

    // ---- frame step ---------------------------------------------------------------------------

    public void Step()
    {
        switch (_state)
        {
            case UpdateState.checkVersionUpdate: CheckVersionHandler(); break;
            case UpdateState.loadUpdate: LoadUpdateHandler(); break;
            case UpdateState.decodeUpk: DecodeUpkHandler(); break;
            case UpdateState.preload: PreloadHandler(); break;
            case UpdateState.DecompressionAppRes: DecompressionAppResHandler(); break;
            case UpdateState.loadAppSplit: LoadAppSplitHandler(); break;
            case UpdateState.deCodeAppSplit: DecodeAppSplitHandler(); break;
            case UpdateState.getResVersionList: ResVersionListHandler(); break;
            case UpdateState.loadLanguage: LoadLanguageHandler(); break;
            case UpdateState.decodeLanguage: DecodeLanguageHandler(); break;
        }
    }

    // ---- first-start copy ---------------------------------------------------------------------

    private void StartDecompressionAppRes()
    {
        ClearSavedPrefsCache(false);
        Init();
        decodeapptime = Time.realtimeSinceStartup;
        ResetProgress();
        _copyDone = false;
        state = UpdateState.DecompressionAppRes;
        SetLoadingState(LoadingState.em_decompress_init_start);
        var files = streamingFiles;
        if (files is null)
        {
            HandOverError(ErrorType.io, ResConst.LOCAL_BUILDIN_RES_CONFIG + "::解压异常:the package has no file list");
            return;
        }
        foreach (var f in files)
        {
            if (!DownloadManager.IsSafeRelativePath(f, ResConst.localCacheURL))
            {
                HandOverError(ErrorType.other, ResConst.LOCAL_BUILDIN_RES_CONFIG + "::unsafe path in the packaged file list: " + f);
                return;
            }
        }
        StreamingAssetsManager.instance.StartDecompression(files, _localResDefaultSizeCfg, ResConst.wwwLocalStreamingURL, ResConst.localCacheURL,
            OnWorkerProgress, HandOverError, () => _copyDone = true);
    }

    private void DecompressionAppResHandler()
    {
        if (TakeError(out var type, out var text))
        {
            OnError(type, text);
            return;
        }
        if (!_copyDone)
        {
            if (_processChange)
            {
                _processChange = false;
                onProcess?.Invoke(Interlocked.Read(ref _processSize), Interlocked.Read(ref _fileSize));
            }
            return;
        }
        ResetProgress();
        state = UpdateState.wait;
        SetLoadingState(LoadingState.em_decompress_init_success);
        PlayerPrefs.SetString(K.LOCAL_APP_SHOW_VERSION, installVD!.appShowVersion);
        PlayerPrefs.Save();
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "VersionMgr, DecompressionAppRes:decodeapptime={0}", Time.realtimeSinceStartup - decodeapptime));
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "VersionMgr, DecompressionAppRes, LOCAL_APP_SHOW_VERSION:{0}", installVD.appShowVersion));
        CheckVersionUpdate();
    }

    // ---- version check ------------------------------------------------------------------------

    private string VersionRecordUrl() =>
        versionURL + ResConst.PLATFROM_DIR + ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION + "?version=" + RandomText();

    public void CheckVersionUpdate()
    {
        state = UpdateState.checkVersionUpdate;
        SetLoadingState(LoadingState.em_check_version_start);
        _wwwVersionDataFile?.Dispose();
        _wwwVersionDataFile = EngineWebRequest.Get(VersionRecordUrl());
        _wwwVersionDataFile.SendWebRequest();
    }

    private void CheckVersionHandler()
    {
        var request = _wwwVersionDataFile;
        if (request is null || !request.isDone) return;
        _wwwVersionDataFile = null;
        if (request.isHttpError || request.isNetworkError)
        {
            string text = VersionRecordUrl() + "::" + request.error;
            request.Dispose();
            SetLoadingState(LoadingState.em_check_version_fail, text);
            OnError(ErrorType.net, text);
            return;
        }
        string body = request.text ?? "";
        string url = request.url;
        request.Dispose();
        SetLoadingState(LoadingState.em_check_version_success);
        GLogger.LogWarning("CheckVersionHandler:serverVers={0}", body);
        var server = new VersionInfo();
        try
        {
            server.SetData(body);
        }
        catch (FormatException)
        {
            OnError(ErrorType.other, url + ",res=" + body);
            return;
        }
        serverVD = server;
        UpdateBaseUrl(server.host, server.versionURL, server.resUpdateURL);
        _newUpdateShowVersion = server.updateShowVersion;

        if (installVD!.appVersion != server.appVersion && onAppUpdate is not null)
        {
            state = UpdateState.wait;
            onAppUpdate();
            return;
        }
        if (ResConst.appMinSplit && !CheckSplitLoadedByLevel(1))
        {
            LoadFirstSplit();
            return;
        }
        if (!IsLanguageLoaded(ResConst.LocalLanguage.ToString(), true))
        {
            LoadFirstLanguage();
            return;
        }
        if (_localResVersion > 0 && _localResVersion < server.resVersion)
        {
            _isCurVersionDoRestart = server.IsCurResVersionDoRestart(_localResVersion);
            GetNewVersionResMd5List(server.resVersion);
            return;
        }
        _isCurVersionDoRestart = false;
        NoUpdate();
    }

    private void NoUpdate()
    {
        if (onCheckedUpdate is not null)
        {
            state = UpdateState.wait;
            onCheckedUpdate(false);
        }
        else LoadPreload();
    }

    // ---- resource list ------------------------------------------------------------------------

    private void GetNewVersionResMd5List(int version)
    {
        state = UpdateState.getResVersionList;
        SetLoadingState(LoadingState.em_get_resversionlist_start);
        _resListUrl = versionURL + ResConst.PLATFROM_DIR + ResConst.RES_VERSION_LIST + version.ToString(CultureInfo.InvariantCulture)
            + ResConst.TEXT_EXTENSION + "?version=" + RandomText();
        _wwwResVersionMd5List?.Dispose();
        _wwwResVersionMd5List = EngineWebRequest.Get(_resListUrl);
        _wwwResVersionMd5List.SendWebRequest();
    }

    private void ResVersionListHandler()
    {
        var request = _wwwResVersionMd5List;
        if (request is null || !request.isDone) return;
        _wwwResVersionMd5List = null;
        if (request.isHttpError || request.isNetworkError)
        {
            string text = _resListUrl + "::" + request.error;
            request.Dispose();
            SetLoadingState(LoadingState.em_get_resversionlist_fail, text);
            OnError(ErrorType.net, text);
            return;
        }
        string body = request.text ?? "";
        request.Dispose();
        _serverResVerionMd5cfg = body;
        SetLoadingState(LoadingState.em_get_resversionlist_success);
        ApplyServerResList(body);
    }

    /// <summary>Works out the pending update from a server resource list text.</summary>
    internal void ApplyServerResList(string body)
    {
        var serverMd5 = ResConst.VerToDic(body, 0, 1);
        if (serverMd5.Count == 0)
        {
            // An empty or unreadable reply would record the new version with none of its files.
            _updateList = null;
            OnError(ErrorType.other, _resListUrl + "::the resource list is empty or unreadable");
            return;
        }
        var changed = ResConst.GetUpdate(_localResVersionMd5List, serverMd5);
        _updateList = ResConst.GetLocalizationDownloadRes(changed);
        if (_updateList is { Count: 0 }) _updateList = null;

        if (_updateList is not null)
        {
            foreach (var p in _updateList)
            {
                if (!IsSafeListPath(p))
                {
                    _updateList = null;
                    OnError(ErrorType.other, _resListUrl + "::unsafe path in the resource list: " + p);
                    return;
                }
            }
            _updateDefaultSizeList = ResConst.VerToDic(body, 0, 2);
            _updateMd5List = serverMd5;
            _totalUpdateSize = 0;
            foreach (var p in _updateList)
            {
                if (_updateDefaultSizeList.TryGetValue(p, out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v))
                    _totalUpdateSize += v;
                else EngineLog.Error("GetUpdateSize, 获取资源大小失败：" + _totalUpdateSize.ToString(CultureInfo.InvariantCulture));
            }
            if (onCheckedUpdate is not null)
            {
                state = UpdateState.wait;
                onCheckedUpdate(true);
            }
            else UpdateNextVersion();
            return;
        }

        if (serverVD is not null && _localResVersion != serverVD.resVersion)
        {
            localResUpdateVer = serverVD.resVersion;
            SaveShowVersion();
        }
        NoUpdate();
    }

    public void UpdateNextVersion()
    {
        if (_updateList is { Count: > 0 })
        {
            DownloadUpdate();
            return;
        }
        _totalUpdateSize = 0;
        SaveShowVersion();
        if (_isCurVersionDoRestart && onAppRestart is not null)
        {
            state = UpdateState.none;
            onAppRestart();
        }
        else LoadPreload();
    }

    // ---- download and install of an update -----------------------------------------------------

    private string RemoteFolder(int version) => resUpdateURL + ResConst.PLATFROM_DIR + "version" + version.ToString(CultureInfo.InvariantCulture) + "/";

    private static string LocalFolder(int version) => ResConst.localCacheURL + "version" + version.ToString(CultureInfo.InvariantCulture) + "/";

    private void DownloadUpdate()
    {
        ResetProgress();
        state = UpdateState.loadUpdate;
        SetLoadingState(LoadingState.em_download_update_start);
        int version = serverVD!.resVersion;
        DownloadManager.instance.DownloadRes(_updateList!, _updateDefaultSizeList!, RemoteFolder(version), LocalFolder(version),
            OnDownloadProgress,
            (type, text) =>
            {
                SetLoadingState(LoadingState.em_download_update_fail, text);
                HandOverError(type, text);
            },
            ok => OnUpdateResLoaded(ok), 8, _updateMd5List);
    }

    private void LoadUpdateHandler() => RelayDownload();

    private void RelayDownload()
    {
        if (Interlocked.Read(ref _fileSize) > 0 && _processChange)
        {
            _processChange = false;
            onProcess?.Invoke(Interlocked.Read(ref _processSize), Interlocked.Read(ref _fileSize));
        }
        if (TakeError(out var type, out var text))
        {
            state = UpdateState.error;
            var cb = onError;
            Clear();
            cb?.Invoke(type, text);
        }
    }

    private void OnUpdateResLoaded(bool isComplete)
    {
        GLogger.LogWarning("OnUpdateResLoaded:isComplete={0}", isComplete);
        TakeError(out _, out _);
        _isDecodeUpkDone = false;
        ResetProgress();
        SetLoadingState(LoadingState.em_download_update_success);
        state = UpdateState.decodeUpk;
        SetLoadingState(LoadingState.em_decompress_update_start);
        int version = serverVD!.resVersion;
        StartInstall(_updateList!, _updateDefaultSizeList!, null, LocalFolder(version));
    }

    private void DecodeUpkHandler()
    {
        if (_isDecodeUpkDone)
        {
            foreach (var p in _updateList!) AddDownloaded(p);
            _updateList = null;
            _updateDefaultSizeList = null;
            _updateMd5List = null;
            localResUpdateVer = serverVD!.resVersion;
            SetLoadingState(LoadingState.em_decompress_update_success);
            GLogger.LogWarning("_isDecodeUpkDone:localResUpdateVer={0}", _localResVersion);
            UpdateNextVersion();
            return;
        }
        _isDecodeUpkDone = StepInstall();
    }

    /// <summary>Relays the installer's progress and error; true once it signalled that it finished.</summary>
    private bool StepInstall()
    {
        if (Interlocked.Read(ref _fileSize) > 0 && _processChange)
        {
            _processChange = false;
            onProcess?.Invoke(Interlocked.Read(ref _processSize), Interlocked.Read(ref _fileSize));
        }
        if (TakeError(out var type, out var text))
        {
            OnError(type, text);
            return false;
        }
        int result = _installResult;
        if (result == 2)
        {
            // Stopped without an error of its own: the update cannot go on from here.
            OnError(ErrorType.io, "DecompresManager::the install stopped before it finished");
            return false;
        }
        return result == 1;
    }

    private void StartInstall(List<string> files, IReadOnlyDictionary<string, string> sizes, IEnumerable<string>? filter, string from)
    {
        int run = ++_installRun;
        _installResult = 0;
        DecompresManager.instance.DecompresRes(files, sizes, filter, from, ResConst.localCacheURL,
            (done, total) => { if (run == _installRun) OnWorkerProgress(done, total); },
            (type, text) => { if (run == _installRun) HandOverError(type, text); },
            ok => { if (run == _installRun) _installResult = ok ? 1 : 2; });
    }

    private void SaveShowVersion()
    {
        string language = ResConst.LocalLanguage.ToString();
        if (languageVersionList.ContainsKey(language)) AddLanguageVersion(language, _localResVersion.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetString(K.LOCAL_UPDATE_SHOW_VERSION, _newUpdateShowVersion);
        if (_serverResVerionMd5cfg is not null)
        {
            PlayerPrefs.SetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, _serverResVerionMd5cfg);
            _localResVersionMd5List = ResConst.VerToDic(_serverResVerionMd5cfg, 0, 1);
        }
        _serverResVerionMd5cfg = null;
        PlayerPrefs.Save();
    }

    // ---- progress and errors from the copiers --------------------------------------------------

    private void OnWorkerProgress(long done, long total)
    {
        Interlocked.Exchange(ref _processSize, done);
        Interlocked.Exchange(ref _fileSize, total);
        _processChange = true;
    }

    private void OnDownloadProgress(long done, long total) => OnWorkerProgress(done, total);

    private void ResetProgress()
    {
        Interlocked.Exchange(ref _fileSize, 1);
        Interlocked.Exchange(ref _processSize, 0);
        _processChange = false;
    }

    private void HandOverError(ErrorType type, string text)
    {
        lock (_errorLock)
        {
            if (_errorType is not null) return;
            _errorType = type;
            _error = text;
        }
    }

    private bool TakeError(out ErrorType type, out string text)
    {
        lock (_errorLock)
        {
            type = _errorType ?? ErrorType.other;
            text = _error ?? "";
            bool had = _errorType is not null;
            _errorType = null;
            _error = null;
            return had;
        }
    }

    // ---- preload and content key ----------------------------------------------------------------

    public void LoadPreload()
    {
        string? text = null;
        if (HasUpdateVersionRes(ResConst.PRELOAD_RES) && AssetLoadMgr.useUpdate)
        {
            var asset = AssetLoadMgr.instance.GetAsset<TextAsset>(ResConst.PRELOAD_RES);
            text = asset?.text;
            AssetLoadMgr.instance.UnLoadAsset(ResConst.PRELOAD_RES, true);
        }
        text ??= packagedText(ResConst.LOCAL_PRELOAD_RES);
        var list = ResConst.GetLocalizationDownloadRes(ResConst.GetComFileList(text));
        _comFiles = list?.Where(IsSafeListPath).ToList();
        if (_comFiles is null || _comFiles.Count == 0)
        {
            _comFiles = null;
            Done();
            return;
        }
        _preloadInde = 0;
        _preloadCount = _comFiles.Count;
        state = UpdateState.preload;
        SetLoadingState(LoadingState.em_get_key_start);
        if (AssetLoadMgr.useUpdate && _wwwVersionKeys is null)
        {
            _keyListUrl = s_GameHost.TrimEnd('/') + "/getKeyList";
            var form = new WebForm();
            form.AddField("appkey", ResConst.s_appKey);
            form.AddField("sig", KeySignature(ResConst.gameSecret, ResConst.s_appKey));
            _wwwVersionKeys = EngineWebRequest.Post(_keyListUrl, form);
            _wwwVersionKeys.SendWebRequest();
        }
    }

    /// <summary>Upper-case hex MD5 of the ASCII bytes of the client secret followed by the application key.</summary>
    public static string KeySignature(string secret, string appKey) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.ASCII.GetBytes(secret + appKey)));

    private void PreloadHandler()
    {
        if (!AssetLoadMgr.useUpdate)
        {
            _comFiles = null;
            Done();
            return;
        }
        var request = _wwwVersionKeys;
        if (request is not null)
        {
            if (!request.isDone) return;
            _wwwVersionKeys = null;
            if (request.isHttpError || request.isNetworkError)
            {
                string text = _keyListUrl + "::" + request.error;
                request.Dispose();
                SetLoadingState(LoadingState.em_get_key_fail, text);
                OnError(ErrorType.net, text);
                return;
            }
            string body = request.text ?? "";
            request.Dispose();
            var reply = VersionKeysResponse.FromJson(body);
            uint[]? keys = reply?.data?.keys;
            if (keys is null || keys.Length != 4)
            {
                // Never the body's key words in the log: only whether data came and how many words.
                GLogger.LogError("Preload，秘钥获取失败={0}", reply?.data is null ? body : "keys with " + (keys?.Length ?? 0) + " words");
                SetLoadingState(LoadingState.em_get_key_fail, _keyListUrl + "::获取秘钥失败");
                OnError(ErrorType.other, reply?.data is null ? body : "the key reply does not hold four words");
                return;
            }
            ResConst.s_uiKs = (uint[])keys.Clone();
            SetLoadingState(LoadingState.em_get_key_success);
        }
        if (_comFiles is null) return;
        onProcess?.Invoke(_preloadInde, _preloadCount);
        string path = _comFiles[_preloadInde];
        AssetLoadMgr.instance.GetAsset<Lanternfolk.Engine.Objects.Object>(path);
        if (ResConst.CanUnLoadAsset(path)) AssetLoadMgr.instance.UnLoadAsset(path, true);
        _preloadInde++;
        if (_preloadInde >= _preloadCount)
        {
            _comFiles = null;
            Done();
        }
    }

    private void Done()
    {
        state = UpdateState.done;
        var cb = onComplete;
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onCheckedUpdate = null;
        onAppUpdate = null;
        cb?.Invoke();
        // A language asked for while the first or the last split pack installed waits for the flow to end.
        if (_pendingLanguage is not null && _state == UpdateState.done) StartPendingLanguage(false);
    }

    // ---- failure and clearing ---------------------------------------------------------------------

    public void OnError(ErrorType type, string text)
    {
        if (type == ErrorType.io)
        {
            switch (_state)
            {
                case UpdateState.DecompressionAppRes: SetLoadingState(LoadingState.em_decompress_init_fail, text); break;
                case UpdateState.decodeUpk: SetLoadingState(LoadingState.em_decompress_update_fail, text); break;
                case UpdateState.deCodeAppSplit: SetLoadingState(LoadingState.em_decompress_split_fail, text); break;
                case UpdateState.decodeLanguage: SetLoadingState(LoadingState.em_decompress_language_fail, text); break;
            }
        }
        state = UpdateState.error;
        var cb = onError;
        Clear();
        cb?.Invoke(type, text);
    }

    public void Clear()
    {
        StreamingAssetsManager.instance.Clear();
        DownloadManager.instance.Clear();
        DecompresManager.instance.Clear();
        _installRun++;
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onLoadingState = null;
        onCheckedUpdate = null;
        _wwwVersionDataFile?.Dispose();
        _wwwResVersionMd5List?.Dispose();
        _wwwVersionKeys?.Dispose();
        _wwwVersionDataFile = null;
        _wwwResVersionMd5List = null;
        _wwwVersionKeys = null;
        TakeError(out _, out _);
        // Requests of the cleared flow must not revive its callbacks in the next one.
        _pendingLanguage = null;
        _interruptedSplit = null;
        _startFirstLanguageLoad = false;
        _state = UpdateState.none;
    }

    public void OnReStarGame()
    {
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onLoadingState = null;
        onCheckedUpdate = null;
        state = UpdateState.none;
    }

    public void ClearGameAsset()
    {
        StreamingAssetsManager.instance.Clear();
        DownloadManager.instance.Clear();
        DecompresManager.instance.Clear();
        FileKit.DeleteDirectory(ResConst.localCacheURL, true);
        FileKit.DeleteDirectory(LocalFolder(_appDefaultResVersion), true);
        if (serverVD is not null) FileKit.DeleteDirectory(LocalFolder(serverVD.resVersion), true);
    }

    public bool ClearSavedPrefsCache(bool forceClear)
    {
        if (clearCacheFlg && !forceClear) return false;
        GLogger.LogError("VersionMgr, ClearSavedPrefsCache, path={0}, FileKit.IsExistDirectory(ResConst.localCacheURL)={1}",
            ResConst.localCacheURL, FileKit.IsExistDirectory(ResConst.localCacheURL));
        foreach (var key in new[] { K.LOCAL_UPDATE_RES_LIST_INFO_KEY, K.LOCAL_UPDATE_SHOW_VERSION, K.LOCAL_APP_SHOW_VERSION, K.LOCAL_APP_SPLIT_LOADED_FLG,
                     K.LOCAL_APP_SPLIT_RES_VERSION_FLG, K.LOCAL_APP_SPLIT_RES_ID_FLG, K.LOCAL_RES_VERSION_MD5_LIST_KEY, K.LOCAL_LANGUAGE_VERSION_LIST_INFO_KEY })
            PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        clearCacheFlg = FileKit.DeleteDirectory(ResConst.localCacheURL, true);
        GLogger.LogError("VersionMgr, ClearSavedPrefsCache, path={0}, clearCacheFlg={1}, FileKit.IsExistDirectory(ResConst.localCacheURL)={2}",
            ResConst.localCacheURL, clearCacheFlg, FileKit.IsExistDirectory(ResConst.localCacheURL));
        return true;
    }

    public bool IsCanClearCache() => !clearCacheFlg;

    // ---- the downloaded set and displayed versions ------------------------------------------------

    /// <summary>
    /// The downloaded-set key of a list path: forward slashes, no leading slash, and without its
    /// extension (only the last one, so folders or names with a full stop keep it).
    /// </summary>
    public static string NormalizeResKey(string path)
    {
        string p = (path ?? "").Replace('\\', '/');
        if (p.StartsWith('/')) p = p[1..];
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash ? p[..dot] : p;
    }

    private void AddDownloaded(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string key = NormalizeResKey(path);
        if (key.Length > 0 && _updateResVersionSet.Add(key)) _updateResVersionList.Add(key);
    }

    public bool HasUpdateVersionRes(string subPath) => subPath is not null && _updateResVersionSet.Contains(subPath);

    public string? GetUpdateAssetsPath(string subPath) => HasUpdateVersionRes(subPath) ? ResConst.wwwLocalCacheURL : null;

    public bool InAppSource(string path) =>
        ResConst.IsAppSources(path) || (streamingFiles?.Contains(path + ResConst.BUNDLE_EXTENSION) ?? false);

    public bool CheckResHasLoaded(string path)
    {
        string p = (path ?? "").ToLowerInvariant();
        return appSplitLoaded || HasUpdateVersionRes(p) || InAppSource(p);
    }

    public string GetShowVersion()
    {
        string update = PlayerPrefs.GetString(K.LOCAL_UPDATE_SHOW_VERSION, _newUpdateShowVersion);
        if (string.IsNullOrEmpty(update)) update = installVD?.updateShowVersion ?? "";
        return (installVD?.appShowVersion ?? "") + VersionInfo.GAP_SHOW_VERSION + update;
    }

    public string GetShowNewVersion() =>
        string.IsNullOrEmpty(_newUpdateShowVersion) ? GetShowVersion() : (installVD?.appShowVersion ?? "") + VersionInfo.GAP_SHOW_VERSION + _newUpdateShowVersion;

    public static void SetShowLoadingPanelState(bool state) => b_isLoadingPanelState = state;

    private static bool IsSafeListPath(string path) => DownloadManager.IsSafeRelativePath(path, "");

    private static string RandomText() => ((float)(Random.Shared.NextDouble() * 1e9)).ToString(CultureInfo.InvariantCulture);
}
