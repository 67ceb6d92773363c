using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

public static partial class ResourceMgr
{
    /// <summary>Asynchronous template loads go through the load queue.</summary>
    public static bool useQueueLoad = true;

    /// <summary>Queued template loads start only while fewer loads than this are pending in the bundle loader.</summary>
    public static int loadingMax = 3;

    private static readonly List<string> _queueLoadPaths = new();
    private static readonly List<Action<EObject?>?> _queueLoadActions = new();
    private static readonly List<LoadInfo> _queueInstancesInfos = new();

    public static int queuedLoadCount => _queueLoadPaths.Count;
    public static int queuedInstanceCount => _queueInstancesInfos.Count;

    /// <summary>Loads a template asynchronously, through the load queue when it is in use.</summary>
    public static void GetPrefabAsync(string resDir, string name, Action<EObject?>? onComplete)
    {
        string path = PathOf(resDir, name);
        GLogger.LogWarning("GetPrefabAsync:path=" + path);
        if (!useQueueLoad)
        {
            GetAsset(path, onComplete ?? IgnoreTemplate);
            return;
        }
        _queueLoadPaths.Add(path);
        _queueLoadActions.Add(onComplete);
    }

    // A load started for nobody still counts; releasing it is the caller's affair, as for any load.
    private static readonly Action<EObject?> IgnoreTemplate = static _ => { };

    public static void GetAsync(string resDir, string name, Action<GameObject?>? onComplete) =>
        _Reuse(resDir, name, onComplete, null, Vector3.zero, Quaternion.identity, Vector3.one);

    public static void GetAsync(string resDir, string name, Transform? parent, Action<GameObject?>? onComplete) =>
        _Reuse(resDir, name, onComplete, parent, Vector3.zero, Quaternion.identity, Vector3.one);

    public static void GetAsync(string resDir, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale, Action<GameObject?>? onComplete) =>
        _Reuse(resDir, name, onComplete, parent, localPosition, localRotation, localScale);

    /// <summary>
    /// A pooled instance at once, or a queued template load followed by a queued instantiation;
    /// <paramref name="onComplete"/> runs exactly once either way (with null when there is no template).
    /// </summary>
    public static void _Reuse(string resDir, string name, Action<GameObject?>? onComplete, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        GLogger.Log("_Reuse:" + resDir + ", " + name);
        string path = Lower(PathOf(resDir, name));
        var pooled = GetForPool(path);
        if (pooled is GameObject go)
        {
            Place(go, parent, localPosition, localRotation, localScale);
            onComplete?.Invoke(go);
            GLogger.Log("++++++++++++++++++_Reuse.GetForPool:path=" + path);
            return;
        }
        if (pooled is not null) Recycle(pooled, false);
        GetPrefabAsync(resDir, name, template =>
        {
            var info = ObjectPool.GetInstance<LoadInfo>();
            _queueInstancesInfos.Add(info);
            GLogger.Log("GetPrefabAsync: info.path = " + info.path);
            GLogger.Log("_Reuse.GetPrefabAsync complete : path=" + path);
            info.path = path;
            info.parent = parent;
            info.onComplete = onComplete;
            // Without a template the instantiation step reports it and completes with null, so
            // the caller hears once.
            if (template is null) return;
            info.prefab = template;
            info.localPosition = localPosition;
            info.localRotation = localRotation;
            info.localScale = localScale;
        });
    }

    /// <summary>Makes the first queued instance and hands it to its callback.</summary>
    public static void Instantiate()
    {
        if (_queueInstancesInfos.Count == 0) return;
        var info = _queueInstancesInfos[0];
        _queueInstancesInfos.RemoveAt(0);
        GameObject? go = null;
        if (info.prefab is not null && !info.prefab.IsDestroyed)
        {
            go = Spawn(info.prefab, null);
            if (go is not null)
            {
                Place(go, info.parent, info.localPosition, info.localRotation, info.localScale);
                _assets[go] = info.path;
            }
            else
            {
                GLogger.LogError("ResourceMgr: {0} is a {1}, which cannot be copied", info.path, info.prefab.GetType().Name);
                loader.UnLoadAsset(info.path, true, 1);
            }
        }
        else
        {
            GLogger.LogError("空预设错误:" + info.path + "___" + info.parent);
        }
        var onComplete = info.onComplete;
        string donePath = info.path;
        ObjectPool.ReturnInstance(info);
        // Callbacks are often script functions; a failing one must not cut the frame's step short.
        try { onComplete?.Invoke(go); }
        catch (Exception e) { GLogger.LogError("ResourceMgr instantiate callback failed: path={0}, {1}", donePath, e); }
    }

    /// <summary>
    /// One frame: delayed recycles, at most one queued template load (while the loader is not
    /// busy), at most one queued instantiation, and the pool age check every
    /// <see cref="checkCacheFrame"/> steps.
    /// </summary>
    public static void Step()
    {
        timerHandler(Time.deltaTime);
        if (_queueLoadPaths.Count > 0 && loader.loadingCount < loadingMax)
        {
            string path = _queueLoadPaths[0];
            var action = _queueLoadActions[0];
            _queueLoadPaths.RemoveAt(0);
            _queueLoadActions.RemoveAt(0);
            // The guarded load may call back at once.
            try { GetAsset(path, action ?? IgnoreTemplate); }
            catch (Exception e) { GLogger.LogError("ResourceMgr load callback failed: path={0}, {1}", path, e); }
        }
        if (_queueInstancesInfos.Count > 0) Instantiate();
        if (++_checkCacheFrameCount >= checkCacheFrame)
        {
            _checkCacheFrameCount = 0;
            CheckCacheUse();
        }
    }

    /// <summary>Back to the start state (switches kept): pools, queues, schedule, script table and the bundle loader.</summary>
    public static void Clear()
    {
        EngineLog.Error("ResourceMgr.Clear 清理数据开始");
        contentState.ClearUpdateFlow();
        clearAvatars?.Invoke();
        ObjectPool.Clear();
        if (_gameObjectPool is not null) EObject.Destroy(_gameObjectPool);
        _gameObjectPool = null;
        foreach (var list in _pooler) list.Clear();
        _pooled.Clear();
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
        // Dropped callbacks are not called; the script functions they hold are released.
        foreach (var action in _queueLoadActions) (action?.Target as IDisposable)?.Dispose();
        foreach (var info in _queueInstancesInfos) (info.onComplete?.Target as IDisposable)?.Dispose();
        _queueLoadPaths.Clear();
        _queueLoadActions.Clear();
        _queueInstancesInfos.Clear();
        _delayDestroy.Clear();
        _delayKeys.Clear();
        _checkCacheFrameCount = 0;
        s_luaByteTable?.Clear();
        s_luaByteTable = null;
        _luaMisses.Clear();
        _assets.Clear();
        loader.Clear();
    }
}
