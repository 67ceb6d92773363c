using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

public static partial class ResourceMgr
{
    /// <summary>Most paths that may have a pool at once.</summary>
    public static int maxNum = 32;

    /// <summary>Most pooled instances per path.</summary>
    public static int singleMaxNum = 64;

    /// <summary>Seconds of real time without use after which a pool is cleared.</summary>
    public static float clearCacheTime = 60;

    /// <summary>Steps between two pool age checks.</summary>
    public static int checkCacheFrame = 300;

    private static readonly List<string> _poolerKey = new();
    private static readonly List<List<EObject>> _pooler = new();
    // Everything in some pool: a second recycle of a pooled instance must not hand it out twice.
    private static readonly HashSet<EObject> _pooled = new();
    private static readonly List<double> _cacheUseTimes = new(32);
    private static readonly Dictionary<EObject, string> _assets = new();
    private static GameObject? _gameObjectPool;
    private static int _checkCacheFrameCount;
    private static readonly Dictionary<EObject, DelayDestroyInfo> _delayDestroy = new();
    private static readonly List<EObject> _delayKeys = new();

    private static readonly Vector3 PoolHolderPosition = new(0, -10000, 0);

    /// <summary>Number of pooled paths.</summary>
    public static int poolCount => _poolerKey.Count;

    /// <summary>Instances pooled for the path, or 0.</summary>
    public static int PooledCount(string path)
    {
        int i = GetCacheIndex(Lower(path));
        return i < 0 ? 0 : _pooler[i].Count;
    }

    /// <summary>The path an instance was made from, or null when it was not made here.</summary>
    public static string? PathOfInstance(EObject go) => _assets.TryGetValue(go, out var p) ? p : null;

    // ---- instances ----------------------------------------------------------------------------

    public static GameObject? Get(string resDir, string name) => Get(resDir, name, Vector3.zero, Quaternion.identity);

    public static GameObject? Get(string resDir, string name, Vector3 position, Quaternion rotation)
    {
        var go = Take(resDir, name);
        if (go is null) return null;
        var t = go.transform;
        t.position = position;
        t.rotation = rotation;
        t.SetParent(null, true);
        return go;
    }

    public static GameObject? Get(string resDir, string name, Transform? parent) =>
        Get(resDir, name, parent, Vector3.zero, Quaternion.identity, Vector3.one);

    public static GameObject? Get(string resDir, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        Get(resDir, name, parent, localPosition, localRotation, Vector3.one);

    public static GameObject? Get(string resDir, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        var go = Take(resDir, name);
        if (go is null) return null;
        Place(go, parent, localPosition, localRotation, localScale);
        return go;
    }

    /// <summary>A pooled or new instance of any kind of object made from the path.</summary>
    public static EObject? GetReuseObj(string resDir, string name)
    {
        string path = Lower(PathOf(resDir, name));
        var pooled = GetForPool(path);
        if (pooled is not null) return pooled;
        return MakeInstance(path, GetObject(resDir, name));
    }

    private static GameObject? Take(string resDir, string name)
    {
        string path = Lower(PathOf(resDir, name));
        var pooled = GetForPool(path);
        if (pooled is GameObject g) return g;
        if (pooled is not null) Recycle(pooled, false);
        return MakeInstance(path, GetPrefab(resDir, name)) as GameObject;
    }

    private static EObject? MakeInstance(string path, EObject? template)
    {
        if (template is null) return null;
        var copy = Spawn(template, null);
        if (copy is null)
        {
            GLogger.LogError("ResourceMgr: {0} is a {1}, which cannot be copied", path, template.GetType().Name);
            loader.UnLoadAsset(path, true, 1);
            return null;
        }
        _assets[copy] = path;
        return copy;
    }

    /// <summary>A live copy of a template or scene object with "(Clone)" taken out of its name; null for other assets.</summary>
    private static GameObject? Spawn(EObject template, Transform? parent)
    {
        GameObject? go = template switch
        {
            ObjectTemplate t => t.Instantiate(parent),
            GameObject g => EObject.Instantiate(g, parent, false),
            Component c => EObject.Instantiate(c, parent, false).gameObject,
            _ => null,
        };
        if (go is not null && go.name.Contains("(Clone)", StringComparison.Ordinal)) go.name = go.name.Replace("(Clone)", "", StringComparison.Ordinal);
        return go;
    }

    private static void Place(GameObject go, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        var t = go.transform;
        t.SetParent(parent is not null && !parent.IsDestroyed ? parent : null, false);
        t.localPosition = localPosition;
        t.localRotation = localRotation;
        t.localScale = localScale;
    }

    // ---- copies of given objects ----------------------------------------------------------------

    public static GameObject? Clone(EObject prefab) => Clone(prefab, Vector3.zero, Quaternion.identity);

    public static GameObject? Clone(EObject prefab, Vector3 position, Quaternion rotation)
    {
        if (prefab is null || prefab.IsDestroyed) return null;
        var go = Spawn(prefab, null);
        if (go is null) return null;
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public static GameObject? Clone(EObject prefab, Transform? parent) => Clone(prefab, parent, Vector3.zero, Quaternion.identity, Vector3.one);

    public static GameObject? Clone(EObject prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        Clone(prefab, parent, localPosition, localRotation, Vector3.one);

    public static GameObject? Clone(EObject prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        if (prefab is null || prefab.IsDestroyed) return null;
        var go = Spawn(prefab, null);
        if (go is null) return null;
        Place(go, parent, localPosition, localRotation, localScale);
        return go;
    }

    // ---- recycling ----------------------------------------------------------------------------

    /// <summary>A count release of 1.</summary>
    public static void Recycle(string path) => loader.UnLoadAsset(path, true, 1);

    /// <summary>A full release of <paramref name="num"/>.</summary>
    public static void Recycle(string path, int num) => loader.UnLoadAsset(path, true, num);

    /// <summary>A release of 1, full or only the bundle's file data.</summary>
    public static void Recycle(string path, bool full) => loader.UnLoadAsset(path, full, 1);

    /// <summary>
    /// canPool: an instance made here goes back to its path's pool; anything else is destroyed.
    /// Otherwise the instance's path is released and the object destroyed when asked.
    /// </summary>
    public static void Recycle(EObject? go, bool canPool = true, bool destroy = true)
    {
        if (go is null || go.IsDestroyed) return;
        if (canPool)
        {
            if (_assets.TryGetValue(go, out var path)) AddToPool(go, path);
            else EObject.Destroy(go);
            return;
        }
        RemoveAssetRef(go);
        if (destroy) EObject.Destroy(go);
    }

    public static void RecycleDelay(EObject? go, float delay, bool canPool = true)
    {
        if (go is null || go.IsDestroyed || _delayDestroy.ContainsKey(go)) return;
        var info = ObjectPool.GetInstance<DelayDestroyInfo>();
        info.delay = delay;
        info.canPool = canPool;
        _delayDestroy.Add(go, info);
    }

    /// <summary>Counts down the delayed recycles by <paramref name="t"/> seconds and recycles those that are due.</summary>
    public static void timerHandler(float t)
    {
        if (_delayDestroy.Count == 0) return;
        _delayKeys.Clear();
        foreach (var key in _delayDestroy.Keys) _delayKeys.Add(key);
        foreach (var go in _delayKeys)
        {
            if (!_delayDestroy.TryGetValue(go, out var info)) continue;
            if (info.delay - t <= 0)
            {
                _delayDestroy.Remove(go);
                bool canPool = info.canPool;
                ObjectPool.ReturnInstance(info);
                Recycle(go, canPool);
            }
            else info.delay -= t;
        }
        _delayKeys.Clear();
    }

    /// <summary>Records that the instance was made from the path.</summary>
    public static void AddAssetRef(string path, EObject go)
    {
        if (go is null) return;
        _assets[go] = Lower(path);
    }

    /// <summary>Forgets the instance and makes a count release of its path.</summary>
    public static void RemoveAssetRef(EObject go)
    {
        if (go is null || !_assets.Remove(go, out var path)) return;
        loader.UnLoadAsset(path, true, 1);
    }

    // ---- pools --------------------------------------------------------------------------------

    /// <summary>Index of the (last) pool of the path, or -1.</summary>
    public static int GetCacheIndex(string name) => _poolerKey.LastIndexOf(name);

    /// <summary>The last live pooled instance of the path, taken out of its pool; null when there is none.</summary>
    public static EObject? GetForPool(string path)
    {
        int i = GetCacheIndex(path);
        if (i < 0) return null;
        _cacheUseTimes[i] = Now;
        var list = _pooler[i];
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            _pooled.Remove(go);
            if (!go.IsDestroyed) return go;
            // Destroyed while pooled: nobody can return it any more, so its count goes now.
            RemoveAssetRef(go);
        }
        return null;
    }

    public static void AddToPool(EObject go, string path)
    {
        if (go is null || _pooled.Contains(go)) return;
        int i = GetCacheIndex(path);
        if (i < 0)
        {
            if (_poolerKey.Count >= maxNum && _poolerKey.Count > 0) ClearCache(0);
            _poolerKey.Add(path);
            _pooler.Add(new List<EObject>());
            _cacheUseTimes.Add(Now);
            i = _poolerKey.Count - 1;
        }
        else _cacheUseTimes[i] = Now;

        if (_gameObjectPool is null || _gameObjectPool.IsDestroyed)
        {
            _gameObjectPool = new GameObject("_gameObjectPool");
            _gameObjectPool.SetActive(false);
            _gameObjectPool.transform.position = PoolHolderPosition;
            EObject.DontDestroyOnLoad(_gameObjectPool);
        }

        var list = _pooler[i];
        if (list.Count < singleMaxNum)
        {
            list.Add(go);
            _pooled.Add(go);
            if (go is GameObject g) g.transform.SetParent(_gameObjectPool.transform, false);
        }
        else
        {
            EObject.Destroy(go);
            _assets.Remove(go);
            loader.UnLoadAsset(path, true, 1);
        }
    }

    /// <summary>Destroys the pool's instances, releases its path once for each and removes the pool.</summary>
    public static void ClearCache(int i)
    {
        if (i < 0 || i >= _poolerKey.Count) return;
        var list = _pooler[i];
        int num = list.Count;
        for (int j = num - 1; j >= 0; j--)
        {
            var go = list[j];
            _assets.Remove(go);
            _pooled.Remove(go);
            EObject.Destroy(go);
        }
        list.Clear();
        string path = _poolerKey[i];
        if (num > 0) loader.UnLoadAsset(path, true, num);
        _poolerKey.RemoveAt(i);
        _pooler.RemoveAt(i);
        _cacheUseTimes.RemoveAt(i);
    }

    public static void ClearCache(string name) => ClearCache(GetCacheIndex(Lower(name)));

    /// <summary>Clears every pool unused for more than <see cref="clearCacheTime"/> seconds of real time.</summary>
    public static void CheckCacheUse()
    {
        double now = Now;
        for (int i = _poolerKey.Count - 1; i >= 0; i--)
            if (now - _cacheUseTimes[i] > clearCacheTime) ClearCache(i);
    }

    /// <summary>Recycles every scheduled object now, then clears every pool.</summary>
    public static void ClearCacheAll()
    {
        if (_delayDestroy.Count > 0)
        {
            _delayKeys.Clear();
            foreach (var key in _delayDestroy.Keys) _delayKeys.Add(key);
            for (int i = _delayKeys.Count - 1; i >= 0; i--)
            {
                var go = _delayKeys[i];
                var info = _delayDestroy[go];
                bool canPool = info.canPool;
                ObjectPool.ReturnInstance(info);
                Recycle(go, canPool);
            }
            _delayDestroy.Clear();
            _delayKeys.Clear();
        }
        for (int i = _poolerKey.Count - 1; i >= 0; i--) ClearCache(i);
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
    }
}
