using System.Globalization;
using K = Lanternfolk.Shell.Update.UpdatePrefsKeys;

namespace Lanternfolk.Shell.Update;

// Split packs: the content the package leaves out, fetched pack by pack in a fixed order.
public sealed partial class VersionMgr
{
    public bool appSplitLoaded;
    private SplitVersionResInfo? _localSplitVersionResInfo;
    private int _curLoadingSplitResIndex;
    public bool isLoadingFirstSplit;
    private List<string>? splitDownloadList;
    private bool _appSplitFileDecodeDone;

    private void InitAppSplitLoaded()
    {
        _localSplitVersionResInfo = null;
        _curLoadingSplitResIndex = 0;
        if (!AssetLoadMgr.useUpdate || !ResConst.appSplit)
        {
            appSplitLoaded = true;
            return;
        }
        appSplitLoaded = PlayerPrefs.GetString(K.LOCAL_APP_SPLIT_LOADED_FLG, "").Length > 0;
        _localSplitVersionResInfo = SplitVersionResInfo.FromJson(packagedText(ResConst.LOCAL_APP_SPLITE_RES_INFO));
        if (_localSplitVersionResInfo is null)
        {
            EngineLog.Error("InitAppSplitLoaded, Loaded strLocalSplitResInfo Error， file path=" + ResConst.LOCAL_APP_SPLITE_RES_INFO);
            return;
        }
        if (!appSplitLoaded)
        {
            _curLoadingSplitResIndex = _localSplitVersionResInfo.version != PlayerPrefs.GetString(K.LOCAL_APP_SPLIT_RES_VERSION_FLG, "")
                ? 0
                : PlayerPrefs.GetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 0);
        }
    }

    public bool AppSplitLoaded() => appSplitLoaded;

    private int SplitCount => _localSplitVersionResInfo?.res_list.Count ?? 0;

    public bool CheckSplitLoadedByLevel(int iRoleLevel)
    {
        if (appSplitLoaded || _localSplitVersionResInfo is null || _curLoadingSplitResIndex >= SplitCount) return true;
        return iRoleLevel < _localSplitVersionResInfo.res_list[_curLoadingSplitResIndex].minLevel;
    }

    public int GetSplitLevelByIndex(int splitIndex) =>
        _localSplitVersionResInfo is not null && splitIndex >= 0 && splitIndex < SplitCount ? _localSplitVersionResInfo.res_list[splitIndex].minLevel : 0;

    public int GetSplitNum() => SplitCount;

    public int GetCurSplitResDownloadIndex() => _curLoadingSplitResIndex;

    private List<string>? SplitFileList(int index)
    {
        string name = ResConst.SPLIT_CONFIG_URL + _localSplitVersionResInfo!.res_list[index].resName;
        string? text = packagedText(name);
        if (text is null)
        {
            GLogger.LogError("分包配置加载失败：" + name);
            return null;
        }
        return ResConst.GetComFileList(text);
    }

    public long GetSplitResSizeByIndex(int index)
    {
        if (_localSplitVersionResInfo is null || index < 0 || index >= SplitCount) return 0;
        var list = SplitFileList(index);
        return list is null ? 0 : SumSizes(list, _localResDefaultSizeCfg);
    }

    public long GetTotalSplitResSize()
    {
        long total = 0;
        for (int i = 0; i < SplitCount; i++) total += GetSplitResSizeByIndex(i);
        return total;
    }

    public void AppSplitLoad(Action? onComplete, Action<long, long>? onProcess, Action<UpdateState>? onState, Action<ErrorType, string>? onError,
        Action<LoadingState, string>? onLoadingState)
    {
        this.onComplete = onComplete;
        this.onProcess = onProcess;
        this.onState = onState;
        this.onError = onError;
        this.onLoadingState = onLoadingState;
        DownloadNextAppSplit();
    }

    public void AppSplitLoadPuase(bool val)
    {
        if (appSplitLoaded) return;
        bool downloading = DownloadManager.instance.IsDownloading();
        if (val && downloading) DownloadManager.instance.Pause(true);
        else if (!val && !downloading) DownloadManager.instance.Pause(false);
    }

    private void LoadFirstSplit()
    {
        isLoadingFirstSplit = true;
        DownloadNextAppSplit();
    }

    private void DownloadNextAppSplit()
    {
        if (appSplitLoaded || DownloadManager.instance.IsDownloading()) return;
        if (_localSplitVersionResInfo is null) return;
        if (_curLoadingSplitResIndex >= SplitCount)
        {
            // Every pack is in: there is nothing left to fetch.
            FinishAllSplits();
            return;
        }
        var list = SplitFileList(_curLoadingSplitResIndex);
        if (list is null) return;
        foreach (var p in list)
        {
            if (!IsSafeListPath(p))
            {
                OnError(ErrorType.other, ResConst.SPLIT_CONFIG_URL + "::unsafe path in the split list: " + p);
                return;
            }
        }
        splitDownloadList = list;
        _totalUpdateSize = SumSizes(list, _localResDefaultSizeCfg);
        ResetProgress();
        state = UpdateState.loadAppSplit;
        SetLoadingState(LoadingState.em_download_split_start);
        _processChange = true;
        DownloadManager.instance.DownloadRes(list, _localResDefaultSizeCfg, RemoteFolder(_appDefaultResVersion), LocalFolder(_appDefaultResVersion),
            OnDownloadProgress,
            (type, text) =>
            {
                SetLoadingState(LoadingState.em_download_split_fail, text);
                HandOverError(type, text);
            },
            _ => AppSplitOnLoaded(), 8, _localResDefaultMd5Cfg);
    }

    private void LoadAppSplitHandler() => RelayDownload();

    private void AppSplitOnLoaded()
    {
        GLogger.LogWarning("AppSplitOnLoaded:_fileSize={0}", Interlocked.Read(ref _fileSize));
        TakeError(out _, out _);
        ResetProgress();
        _appSplitFileDecodeDone = false;
        state = UpdateState.deCodeAppSplit;
        SetLoadingState(LoadingState.em_download_split_success);
        SetLoadingState(LoadingState.em_decompress_split_start);
        _processChange = true;
        StartInstall(splitDownloadList!, _localResDefaultSizeCfg, _updateResVersionList, LocalFolder(_appDefaultResVersion));
    }

    private void DecodeAppSplitHandler()
    {
        if (_appSplitFileDecodeDone)
        {
            foreach (var p in splitDownloadList!) AddDownloaded(p);
            splitDownloadList = null;
            _totalUpdateSize = 0;
            PlayerPrefs.SetString(K.LOCAL_APP_SPLIT_RES_VERSION_FLG, _localSplitVersionResInfo!.version ?? "");
            _curLoadingSplitResIndex++;
            PlayerPrefs.SetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, _curLoadingSplitResIndex);
            localResUpdateVer = _localResVersion;
            SetLoadingState(LoadingState.em_decompress_split_success);
            _appSplitFileDecodeDone = false;
            if (isLoadingFirstSplit)
            {
                isLoadingFirstSplit = false;
                state = UpdateState.wait;
                CheckVersionUpdate();
            }
            else if (_curLoadingSplitResIndex >= SplitCount) FinishAllSplits();
            else
            {
                onComplete?.Invoke();
                if (_pendingLanguage is not null) StartPendingLanguage(true);
                else DownloadNextAppSplit();
            }
            return;
        }
        _appSplitFileDecodeDone = StepInstall();
    }

    private void FinishAllSplits()
    {
        PlayerPrefs.SetString(K.LOCAL_APP_SPLIT_LOADED_FLG, installVD?.appShowVersion ?? "1");
        PlayerPrefs.Save();
        appSplitLoaded = true;
        Done();
    }

    private static long SumSizes(IEnumerable<string> list, IReadOnlyDictionary<string, string> sizes)
    {
        long total = 0;
        foreach (var p in list)
            if (sizes.TryGetValue(p, out var s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) total += v;
        return total;
    }
}
