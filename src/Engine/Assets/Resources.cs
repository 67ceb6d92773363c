namespace Lanternfolk.Engine.Assets;

/// <summary>
/// The built-in resources: a folder packaged beside the program ("Resources"), whose files are
/// loaded by their path below it without extension (case-insensitive), decoded by extension.
/// Loaded assets are remembered while something uses them, so loading a path again gives the
/// same object. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly object s_lock = new();
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static Dictionary<string, List<string>>? s_index;
    private static readonly Dictionary<string, WeakReference<Object>> s_cache = new(StringComparer.Ordinal);

    /// <summary>The folder the resources are read from. Setting it forgets what was indexed and cached.</summary>
    public static string root
    {
        get { lock (s_lock) return s_root; }
        set
        {
            lock (s_lock)
            {
                s_root = Path.GetFullPath(value);
                s_index = null;
                s_cache.Clear();
            }
        }
    }

    /// <summary>Reads the folder's file list again (after files were added or removed).</summary>
    public static void Refresh()
    {
        lock (s_lock) s_index = null;
    }

    /// <summary>Whether a file exists for the path (any extension).</summary>
    public static bool Exists(string path) => Files(path) is { Count: > 0 };

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The asset at path that is a <paramref name="systemTypeInstance"/>, or null (a damaged file is logged).</summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        var file = Pick(path, systemTypeInstance, out string key);
        if (file is null) return null;
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit) && !hit.IsDestroyed && systemTypeInstance.IsInstanceOfType(hit))
                return hit;
        var asset = Decode(file);
        if (asset is null || !systemTypeInstance.IsInstanceOfType(asset)) return null;
        lock (s_lock) s_cache[key] = new WeakReference<Object>(asset);
        return asset;
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : Object => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    /// <summary>Reads and decodes on a worker thread; the request completes on the main thread (queue drain).</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        string? file = Pick(path, type, out string key);
        Task.Run(() =>
        {
            Object? asset;
            try
            {
                AssetWorkerFault.Raise(path);
                asset = file is null ? null : Decode(file);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must still complete, or its caller waits forever.
                EngineLog.Error("Resources: cannot load '" + (file ?? path) + "': " + e.Message);
                asset = null;
            }
            if (asset is not null && !type.IsInstanceOfType(asset)) asset = null;
            request.SetProgress(0.9f);
            Threading.MainThreadQueue.Post(() =>
            {
                if (asset is not null)
                {
                    lock (s_lock)
                    {
                        // A load of the same path that finished first wins, so callers share one object.
                        if (s_cache.TryGetValue(key, out var w) && w.TryGetTarget(out var prior) && !prior.IsDestroyed && type.IsInstanceOfType(prior)) asset = prior;
                        else s_cache[key] = new WeakReference<Object>(asset);
                    }
                }
                request.Finish(asset);
            });
        });
        return request;
    }

    /// <summary>Destroys one loaded asset (not scene objects); the next load reads the file again.</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        if (assetToUnload is null) return;
        if (assetToUnload is GameObject or Component)
        {
            EngineLog.Error("UnloadAsset may only be used on individual assets, not on scene objects or components");
            return;
        }
        lock (s_lock)
        {
            foreach (var (k, w) in s_cache)
                if (w.TryGetTarget(out var o) && ReferenceEquals(o, assetToUnload)) { s_cache.Remove(k); break; }
        }
        assetToUnload.DestroyCore();
    }

    /// <summary>Forgets every loaded asset that nothing uses any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (s_lock)
        {
            var dead = new List<string>();
            foreach (var (k, w) in s_cache)
                if (!w.TryGetTarget(out var o) || o.IsDestroyed) dead.Add(k);
            foreach (var k in dead) s_cache.Remove(k);
        }
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Number of loaded assets remembered (alive or not yet swept).</summary>
    public static int cachedCount { get { lock (s_lock) return s_cache.Count; } }

    private static string? Pick(string path, Type type, out string key)
    {
        key = Normalize(path);
        var files = Files(path);
        if (files is null) return null;
        foreach (var f in files)
        {
            // Prefer the file whose kind loads as the asked type; fall back to the first one.
            try
            {
                if (type.IsAssignableFrom(AssetKinds.TypeOf(AssetKinds.FromFile(f, Path.GetExtension(f).Equals(".asset", StringComparison.OrdinalIgnoreCase) ? File.ReadAllBytes(f) : default))))
                {
                    key += "|" + Path.GetExtension(f).ToLowerInvariant();
                    return f;
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException) { }
        }
        return null;
    }

    private static List<string>? Files(string path)
    {
        lock (s_lock)
        {
            s_index ??= BuildIndex(s_root);
            return s_index.TryGetValue(Normalize(path), out var list) ? list : null;
        }
    }

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/').ToLowerInvariant();

    private static Dictionary<string, List<string>> BuildIndex(string folder)
    {
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return index;
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!AssetKinds.IsAssetFile(f)) continue;
            string rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            string key = Normalize(rel[..^Path.GetExtension(rel).Length]);
            if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>(1);
            list.Add(f);
        }
        return index;
    }

    private static Object? Decode(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var kind = AssetKinds.FromFile(file, bytes);
            string dir = Path.GetFullPath(Path.GetDirectoryName(file)!);
            return AssetDecoder.Decode(Path.GetFileName(file), kind, bytes, n =>
            {
                // The name comes from the file's contents: it may only reach files in the same folder or below.
                string sibling = Path.GetFullPath(Path.Combine(dir, n));
                if (!sibling.StartsWith(Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    EngineLog.Error("Resources: '" + file + "' names the texture '" + n + "' outside its folder; it is not loaded");
                    return null;
                }
                if (!File.Exists(sibling)) return null;
                return AssetDecoder.Decode(n, AssetKind.Texture, File.ReadAllBytes(sibling), _ => null) as Texture2D;
            });
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Resources: cannot load '" + file + "': " + e.Message);
            return null;
        }
    }
}
