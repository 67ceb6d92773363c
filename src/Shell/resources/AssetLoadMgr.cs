using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// Turns resource paths into loaded assets: from bundle files in the content cache, or from the
/// program's built-in resources, synchronously or asynchronously. Each loaded path has one record
/// with a reference count; a path is unloaded when its count comes back to zero. Scenes load as a
/// pair of bundles, the scene group's common bundle first. Main thread only.
/// </summary>
public sealed partial class AssetLoadMgr
{
    /// <summary>True: bundles from the content cache (normal play). False: everything from the built-in resources.</summary>
    public static bool useUpdate = true;

    public static bool debugFlg = Application.isDebugBuild;

    /// <summary>
    /// Whether the update flow downloaded a path (its downloaded set). The version manager installs
    /// its check here; until then no path counts as downloaded.
    /// </summary>
    public static Func<string, bool> hasUpdateVersionRes = static _ => false;

    public static AssetLoadMgr instance { get; } = new();

    /// <summary>Sweeps of unused assets are at least this far apart unless forced.</summary>
    public const double GcInterval = 2.0;

    private readonly IAssetLoadBackend _backend;
    private readonly OrderedDictionary<string, AssetInfo> _assetInfoTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadInfo> _loadingInfoTable = new(StringComparer.Ordinal);
    private readonly string _sceneDir = ResConst.GetAssetDir(AssetType.scene);
    private string _lastSceneBundle = "";
    private string _lastSceneComBundle = "";
    // No sweep yet, so the first requested one is never held back by the rate limit.
    private double _lastUnloadTime = double.NegativeInfinity;

    /// <summary>Steps left before a requested sweep.</summary>
    public int gcFlg;

    public bool printUseAssets;
    public readonly List<string> useAssets = new();
    private readonly List<string> tempKeys = new();
    // Bundle opens of loads that Clear dropped: what they open once done is closed again.
    private readonly List<IAssetLoadRequest> _droppedOpens = new();

    public AssetLoadMgr() : this(EngineAssetBackend.instance) { }

    public AssetLoadMgr(IAssetLoadBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>Number of pending asynchronous loads.</summary>
    public int loadingCount => _loadingInfoTable.Count;

    // ---- counting -----------------------------------------------------------------------------

    /// <summary>The asset already loaded for the path, without counting a use; null when none is.</summary>
    public EObject? LoadedAsset(string path) =>
        _assetInfoTable.TryGetValue(Lower(path), out var info) && info.obj is { IsDestroyed: false } o ? o : null;

    /// <summary>The record of the path with its count raised by 1, or null.</summary>
    public AssetInfo? GetAssetIn(string path)
    {
        if (!_assetInfoTable.TryGetValue(Lower(path), out var info)) return null;
        info.cite++;
        return info;
    }

    /// <summary>Registers a load of the path: creates its record when it has none, then counts 1.</summary>
    public void UpdateAsset(string path, AssetBundle? assetBundle, EObject? obj, AssetType assetType) =>
        Register(Lower(path), assetBundle, obj, assetType, alreadyCounted: false);

    // One count per request: a request that already counted through GetAssetIn only hands over
    // what it loaded. A record keeps its own bundle and asset; a bundle opened a second time for a
    // record that still holds a live one is closed again (its loaded objects stay usable).
    private AssetInfo Register(string path, AssetBundle? assetBundle, EObject? obj, AssetType assetType, bool alreadyCounted)
    {
        if (!_assetInfoTable.TryGetValue(path, out var info))
        {
            info = ObjectPool.GetInstance<AssetInfo>();
            info.path = path;
            info.type = assetType;
            info.assetBundle = assetBundle;
            info.obj = obj;
            info.cite = 1;
            _assetInfoTable.Add(path, info);
            return info;
        }
        if (!alreadyCounted) info.cite++;
        if (assetBundle is not null && !ReferenceEquals(assetBundle, info.assetBundle))
        {
            if (Alive(info.assetBundle)) assetBundle.Unload(false);
            else info.assetBundle = assetBundle;
        }
        if (info.obj is null && obj is not null) info.obj = obj;
        return info;
    }

    /// <summary>The open bundle of the path, or null; the count does not change.</summary>
    public AssetBundle? GetAssetsAB(string path) =>
        _assetInfoTable.TryGetValue(Lower(path), out var info) && Alive(info.assetBundle) ? info.assetBundle : null;

    /// <summary>The count of the path, or null when it has no record.</summary>
    public int? GetCite(string path) => _assetInfoTable.TryGetValue(Lower(path), out var info) ? info.cite : null;

    /// <summary>
    /// The main asset of a bundle: none for a scene bundle or an empty one; for an atlas bundle the
    /// first ".asset" entry; otherwise the first entry.
    /// </summary>
    public static EObject? GetMainAsset(AssetBundle? assetBundle)
    {
        if (!Alive(assetBundle) || assetBundle!.isStreamedSceneAssetBundle) return null;
        var names = assetBundle.GetAllAssetNames();
        if (names.Length == 0) return null;
        string name = names[0];
        if (name.Contains("atlas_", StringComparison.Ordinal))
        {
            string? asset = Array.Find(names, n => n.EndsWith(".asset", StringComparison.Ordinal));
            name = asset ?? Path.ChangeExtension(name, ".asset");
        }
        return assetBundle.LoadAsset(name);
    }

    // ---- synchronous loads --------------------------------------------------------------------

    /// <summary>The asset of the path as a <typeparamref name="T"/>, or null; every call counts one reference.</summary>
    public T? GetAsset<T>(string path, bool isPack = false) where T : EObject
    {
        path = Lower(path);
        NoteUse(path);
        AssetType type = ResConst.GetAssetType(path);
        var info = GetAssetIn(path);
        bool counted = info is not null;
        if (info is not null)
        {
            bool pack = isPack || ResConst.IsPackBundle(type);
            if (info.obj is not null && !pack) return As<T>(info.obj, path);
            // A record that still holds its bundle answers from it; only a record whose bundle
            // was released opens the file again.
            if (Alive(info.assetBundle)) return pack ? null : GetMainAsset(info.assetBundle) as T;
        }

        string filePath = ResConst.localCacheURL + path + ResConst.BUNDLE_EXTENSION;
        AssetBundle? ab = null;
        if (useUpdate && hasUpdateVersionRes(path))
        {
            if (_backend.FileExists(filePath)) ab = _backend.LoadBundleFromFile(filePath);
            else GLogger.LogError("createFromCache not found:{0}", filePath);
        }
        if (ab is null && !useUpdate)
        {
            var res = _backend.LoadResource(path, typeof(T)) as T;
            if (debugFlg && res is not null) Register(path, null, res, type, counted);
            return res;
        }
        if (ab is null && ResConst.InResoures(type))
        {
            var text = _backend.LoadResource(path, typeof(TextAsset)) as TextAsset;
            if (text is not null)
            {
                byte[] bytes = text.bytes;
                _backend.UnloadAsset(text);
                ab = _backend.LoadBundleFromMemory(bytes);
            }
            if (ab is null)
            {
                GLogger.LogError("GetAsset from resources failed: type={0},path={1},res={2},ab={3},resType={4}", type, path, text, ab, typeof(T).Name);
                return null;
            }
        }
        else if (ab is null)
        {
            if (!_backend.FileExists(filePath))
            {
                GLogger.LogError("!FileKit.IsExistFile(filePath), GetAsset not find: type={0},path={1},fn={2},res={3},ab={4},resType={5}", type, path, filePath, null, ab, typeof(T).Name);
                return null;
            }
            ab = _backend.LoadBundleFromFile(filePath);
            if (ab is null)
            {
                GLogger.LogError("assetBundle==null, GetAsset not find: type={0},path={1},fn={2},res={3},ab={4},resType={5}", type, path, filePath, null, ab, typeof(T).Name);
                return null;
            }
        }
        LoadWholeIfShared(ab, type);
        var asset = GetMainAsset(ab) as T;
        Register(path, ab, asset, type, counted);
        return asset;
    }

    // ---- asynchronous loads -------------------------------------------------------------------

    /// <summary>
    /// Loads the path and hands the asset (or null) to <paramref name="callBackFunc"/> exactly once:
    /// at once when it is loaded already, else from a later <see cref="Step"/>. Requests for a path
    /// that is loading join the pending load.
    /// </summary>
    public void GetAssetAsync<T>(string path, Action<T?>? callBackFunc, Action<float>? progressCallFunc = null, bool isPack = false) where T : EObject
    {
        path = Lower(path);
        AssetType type = ResConst.GetAssetType(path);
        if (type is AssetType.effect or AssetType.texture)
        {
            var now = GetAsset<T>(path, false);
            callBackFunc?.Invoke(now);
            return;
        }
        NoteUse(path);
        var info = GetAssetIn(path);
        bool counted = info is not null;
        if (info is not null)
        {
            bool pack = isPack || ResConst.IsPackBundle(type);
            if (info.obj is not null && !pack) { callBackFunc?.Invoke(As<T>(info.obj, path)); return; }
            if (Alive(info.assetBundle))
            {
                callBackFunc?.Invoke(pack ? null : GetMainAsset(info.assetBundle) as T);
                return;
            }
        }

        if (_loadingInfoTable.TryGetValue(path, out var pending))
        {
            pending.loadAsestCallbackFuncList.Add(Handler(path, type, callBackFunc, counted, "repeat load _____:type={0}, path={1}, resType={2}"));
            if (callBackFunc?.Target is IDisposable joined) pending.releaseOnDrop.Add(joined);
            return;
        }

        var load = ObjectPool.GetInstance<LoadInfo>();
        load.path = path;
        load.type = type;
        load.progressCallFunc = progressCallFunc;
        string filePath = ResConst.localCacheURL + path + ResConst.BUNDLE_EXTENSION;
        string failure;
        if (useUpdate && hasUpdateVersionRes(path))
        {
            load.www = _backend.LoadBundleFromFileAsync(filePath);
            failure = "GetUpdateAssetsAsycn not found:type={0},path={1},resType={2}";
        }
        else if (!useUpdate || ResConst.InResoures(type))
        {
            // A build that updates packages these types as bundle bytes, like the synchronous path reads them.
            load.bundleInResource = useUpdate;
            load.resourceRequest = _backend.LoadResourceAsync(path, useUpdate ? typeof(TextAsset) : typeof(T));
            failure = "Resources.LoadAsync not found: type={0}, path={1}, resType={2}";
        }
        else
        {
            load.www = _backend.LoadBundleFromFileAsync(filePath);
            failure = "wwwLocalCacheURLDir not found: type={0}, path={1}, resType={2}";
        }
        load.loadAsestCallbackFuncList.Add(Handler(path, type, callBackFunc, counted, failure));
        if (callBackFunc?.Target is IDisposable held) load.releaseOnDrop.Add(held);
        _loadingInfoTable[path] = load;
    }

    private Action<AssetBundle?, EObject?> Handler<T>(string path, AssetType type, Action<T?>? callBackFunc, bool counted, string failure) where T : EObject =>
        (bundle, asset) =>
        {
            T? result = null;
            if (type == AssetType.scene)
            {
                if (bundle is not null) Register(path, bundle, null, type, counted);
                else GLogger.LogError(failure, type, path, typeof(T).Name);
            }
            else if (bundle is not null || asset is not null)
            {
                result = asset is null ? null : As<T>(asset, path);
                Register(path, bundle, result, type, counted);
            }
            else GLogger.LogError(failure, type, path, typeof(T).Name);
            callBackFunc?.Invoke(result);
        };

    // ---- per frame ----------------------------------------------------------------------------

    /// <summary>Finishes pending loads that are done and runs a requested sweep when its turn comes.</summary>
    public void Step()
    {
        for (int i = _droppedOpens.Count - 1; i >= 0; i--)
        {
            var dropped = _droppedOpens[i];
            if (!dropped.isDone) continue;
            _droppedOpens.RemoveAt(i);
            if (Alive(dropped.assetBundle)) dropped.assetBundle!.Unload(true);
        }
        if (_loadingInfoTable.Count > 0)
        {
            tempKeys.Clear();
            foreach (var key in _loadingInfoTable.Keys)
                if (!string.IsNullOrEmpty(key)) tempKeys.Add(key);
            for (int i = 0; i < tempKeys.Count; i++)
            {
                // A handler may have cleared the loader (or finished this path) meanwhile.
                if (!_loadingInfoTable.TryGetValue(tempKeys[i], out var load) || !Poll(load)) continue;
                // Out of the table before the handlers run, so a request they make starts afresh.
                _loadingInfoTable.Remove(tempKeys[i]);
                try { Finish(load); }
                finally
                {
                    load.Clear();
                    ObjectPool.ReturnInstance(load);
                }
            }
            tempKeys.Clear();
        }
        if (gcFlg > 0)
        {
            gcFlg--;
            if (gcFlg == 0) GC_ing(false);
        }
    }

    private static bool Poll(LoadInfo load)
    {
        var request = load.resourceRequest ?? load.www;
        if (request is null) load.isDone = true;
        else load.isDone = request.isDone || (load.www is not null && request.progress >= 1f);
        Report(load, load.isDone ? 1f : request!.progress);
        return load.isDone;
    }

    private static void Report(LoadInfo load, float progress)
    {
        if (load.progressCallFunc is null || progress == load.lastProgress) return;
        load.lastProgress = progress;
        try { load.progressCallFunc(progress); }
        catch (Exception e) { GLogger.LogError("AssetLoadMgr progress callback failed: path={0}, {1}", load.path, e); }
    }

    private void Finish(LoadInfo load)
    {
        AssetBundle? bundle = null;
        EObject? asset = null;
        if (load.resourceRequest is not null)
        {
            asset = load.resourceRequest.asset;
            if (load.bundleInResource)
            {
                if (asset is TextAsset text)
                {
                    byte[] bytes = text.bytes;
                    _backend.UnloadAsset(text);
                    bundle = _backend.LoadBundleFromMemory(bytes);
                }
                asset = null;
            }
        }
        else if (load.www is not null)
        {
            bundle = load.www.assetBundle;
            if (_assetInfoTable.TryGetValue(load.path, out var info) && (Alive(info.assetBundle) || info.obj is not null))
            {
                // Loaded meanwhile (synchronously): hand out the record's own bundle and asset.
                if (bundle is not null && Alive(info.assetBundle) && !ReferenceEquals(bundle, info.assetBundle)) bundle.Unload(false);
                if (Alive(info.assetBundle)) bundle = info.assetBundle;
                asset = info.obj;
            }
        }
        if (bundle is not null)
        {
            LoadWholeIfShared(bundle, load.type);
            asset ??= GetMainAsset(bundle);
        }

        var handlers = load.loadAsestCallbackFuncList.ToArray();
        load.loadAsestCallbackFuncList.Clear();
        foreach (var handler in handlers)
        {
            try { handler(bundle, asset); }
            catch (Exception e) { GLogger.LogError("AssetLoadMgr load callback failed: path={0}, {1}", load.path, e); }
        }
    }

    // ---- releasing ----------------------------------------------------------------------------

    /// <summary>
    /// full: drops <paramref name="num"/> references and unloads the path when its count reaches
    /// zero (if it may be unloaded). Not full: releases only the bundle's file data.
    /// </summary>
    public void UnLoadAsset(string path, bool full, int num = 1)
    {
        if (string.IsNullOrEmpty(path)) return;
        path = Lower(path);
        if (!_assetInfoTable.TryGetValue(path, out var info)) return;
        if (full)
        {
            int old = info.cite;
            info.cite -= num;
            if (info.cite > 0) return;
            if (info.cite < 0)
            {
                GLogger.LogError("UnLoadAsset released more than was loaded: path={0}, cite={1}, num={2}", path, old, num);
                info.cite = 0;
            }
            if (!ResConst.CanUnLoadAsset(path)) return;
            _assetInfoTable.Remove(path);
            UnloadAsset(info, true);
        }
        else if (ResConst.CanUnLoadAsset(path))
        {
            UnloadAsset(info, false);
        }
    }

    /// <summary>full: destroys the record's bundle with its objects and returns the record to the pool. Not full: releases only the bundle data.</summary>
    public void UnloadAsset(AssetInfo info, bool full)
    {
        if (full)
        {
            info.assetBundle?.Unload(true);
            info.assetBundle = null;
            // Scene object templates are simply forgotten; other assets go back to the engine.
            if (info.obj is not null and not (GameObject or Component or ObjectTemplate)) _backend.UnloadAsset(info.obj);
            info.obj = null;
            ObjectPool.ReturnInstance(info);
        }
        else
        {
            // The record keeps its asset and count, but no longer hands out a closed bundle.
            info.assetBundle?.Unload(false);
            info.assetBundle = null;
        }
    }

    /// <summary>Unloads every path that may be unloaded; the others stay with their count set to 0.</summary>
    public void UnloadAll()
    {
        foreach (var path in _assetInfoTable.Keys.ToArray())
        {
            var info = _assetInfoTable[path];
            if (ResConst.CanUnLoadAsset(path))
            {
                _assetInfoTable.Remove(path);
                UnloadAsset(info, true);
            }
            else info.cite = 0;
        }
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>force: sweep now. Otherwise the sweep runs in the second <see cref="Step"/> from here.</summary>
    public void GC(bool force = false)
    {
        if (force) GC_ing(true);
        else gcFlg = 2;
    }

    public void GC_ing(bool force = false)
    {
        double now = _backend.realtime;
        if (!force && now - _lastUnloadTime < GcInterval) return;
        _backend.UnloadUnusedAssets();
        _backend.CollectGarbage();
        _lastUnloadTime = now;
        if (force && debugFlg) GLogger.Log(GetCacheInfo());
    }

    /// <summary>One line per record: path, ":", the record.</summary>
    public string GetCacheInfo()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (path, info) in _assetInfoTable) sb.Append(path).Append(':').Append(info).Append('\n');
        return sb.ToString();
    }

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>
    /// Loads the scene group's common bundle, then the scene's bundle. Progress runs 0..0.5 over the
    /// first and 0.5..1 over the second. <paramref name="onCompleted"/> receives the scene bundle, or
    /// null when it could not be loaded; the scene then opens by name.
    /// </summary>
    public void LoadUpdateScene(string sceneName, Action<float>? onProgress, Action<EObject?>? onCompleted)
    {
        string scenePath = Lower(_sceneDir + sceneName);
        string com = ResConst.GetSceneCom(ResConst.GetSceneGroup(sceneName));
        string comPath = Lower(_sceneDir + com + "/" + com);
        _lastSceneBundle = scenePath;
        _lastSceneComBundle = comPath;
        float last = -1f;
        void Progress(float p)
        {
            if (p == last) return;
            last = p;
            onProgress?.Invoke(p);
        }
        GetAssetAsync<EObject>(comPath, _ =>
        {
            if (GetAssetsAB(comPath) is null) GLogger.LogError("LoadUpdateScene: common bundle of the scene failed to load: scene={0}, path={1}", sceneName, comPath);
            GetAssetAsync<EObject>(scenePath, _ =>
            {
                var bundle = GetAssetsAB(scenePath);
                if (bundle is null) GLogger.LogError("LoadUpdateScene: scene bundle failed to load: scene={0}, path={1}", sceneName, scenePath);
                else Progress(1f);
                onCompleted?.Invoke(bundle);
            }, p => Progress(0.5f + p * 0.5f));
        }, p => Progress(p * 0.5f));
    }

    /// <summary>Releases the last scene's two bundles (one reference each).</summary>
    public void DestroyLastScene()
    {
        if (string.IsNullOrEmpty(_lastSceneBundle))
        {
            GLogger.LogWarning("清理场景失败，DestroyLastScene, string.IsNullOrEmpty, lastlevel={0}", _lastSceneBundle);
            return;
        }
        UnLoadAsset(_lastSceneBundle, true, 1);
        UnLoadAsset(_lastSceneComBundle, true, 1);
        _lastSceneBundle = "";
        _lastSceneComBundle = "";
    }

    /// <summary>Releases the bundle data of the last scene's two bundles, keeping their records.</summary>
    public void CleanSceneBundle()
    {
        if (string.IsNullOrEmpty(_lastSceneBundle)) return;
        UnLoadAsset(_lastSceneBundle, false);
        UnLoadAsset(_lastSceneComBundle, false);
    }

    /// <summary>
    /// Drops every pending load (its handlers are not called, the script functions they hold are
    /// released, a bundle still opening is closed once open), unloads everything that may be
    /// unloaded and sweeps.
    /// </summary>
    public void Clear()
    {
        foreach (var load in _loadingInfoTable.Values)
        {
            if (load.www is { } open) _droppedOpens.Add(open);
            foreach (var held in load.releaseOnDrop)
            {
                try { held.Dispose(); }
                catch (Exception e) { GLogger.LogError("AssetLoadMgr: releasing a dropped callback failed: path={0}, {1}", load.path, e); }
            }
            load.Clear();
            ObjectPool.ReturnInstance(load);
        }
        _loadingInfoTable.Clear();
        UnloadAll();
        GC_ing(true);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static string Lower(string path) => (path ?? "").ToLowerInvariant();

    private static bool Alive(AssetBundle? bundle) => bundle is not null && !bundle.IsDestroyed;

    private static void LoadWholeIfShared(AssetBundle bundle, AssetType type)
    {
        if (type is AssetType.shader or AssetType.comAtla) bundle.LoadAllAssets();
    }

    private static T? As<T>(EObject asset, string path) where T : EObject
    {
        if (asset is T t) return t;
        GLogger.LogError("AssetLoadMgr: asset of path {0} is a {1}, not a {2}", path, asset.GetType().Name, typeof(T).Name);
        return null;
    }

    private void NoteUse(string path)
    {
        if (!printUseAssets || useAssets.Contains(path)) return;
        useAssets.Add(path);
        useAssets.Sort(StringComparer.Ordinal);
    }
}
