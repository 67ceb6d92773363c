using Microsoft.Win32.SafeHandles;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// An open ".ravel3d" bundle: its asset table is read at open; entries are read, checked,
/// decompressed and decoded when first loaded, and the loaded object is kept until the bundle
/// is unloaded. A bad file never opens: the open answers null and logs why.
/// </summary>
public sealed class AssetBundle : Object
{
    private readonly BundleEntry[] m_entries;
    private readonly Dictionary<string, int> m_index = new(StringComparer.OrdinalIgnoreCase);
    private readonly Object?[] m_loaded;
    private readonly long m_dataStart;
    private byte[]? m_memory;
    private string? m_filePath;
    private List<SceneDefinition>? m_scenes;

    private AssetBundle(string name, BundleFormat.Table table, byte[]? memory, string? filePath)
    {
        this.name = name;
        m_entries = table.entries;
        m_dataStart = table.dataStart;
        m_loaded = new Object?[m_entries.Length];
        m_memory = memory;
        m_filePath = filePath;
        isStreamedSceneAssetBundle = (table.flags & BundleFormat.FlagScene) != 0;
        for (int i = 0; i < m_entries.Length; i++) m_index.TryAdd(m_entries[i].name, i);
        // Short names (without extension) find an asset too, the first one listed winning.
        for (int i = 0; i < m_entries.Length; i++) m_index.TryAdd(Path.ChangeExtension(m_entries[i].name, null), i);
    }

    /// <summary>Whether the bundle holds scenes (their names: <see cref="GetAllScenePaths"/>).</summary>
    public bool isStreamedSceneAssetBundle { get; }

    // ---- opening ------------------------------------------------------------------------------

    public static AssetBundle? LoadFromFile(string path)
    {
        if (TryLoadFromFile(path, out var bundle, out var error)) return bundle;
        EngineLog.Error(error);
        return null;
    }

    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        if (TryLoadFromMemory(data, out var bundle, out var error)) return bundle;
        EngineLog.Error(error);
        return null;
    }

    /// <summary>Opens a bundle on a worker thread; the request completes on the main thread (queue drain).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            try
            {
                request.SetProgress(0.1f);
                AssetWorkerFault.Raise(path);
                bool ok = TryOpenFile(path, out var bundle, out var error);
                request.SetProgress(0.9f);
                Threading.MainThreadQueue.Post(() =>
                {
                    if (!ok) EngineLog.Error(error);
                    else bundle!.RegisterScenes();
                    request.Finish(ok ? bundle : null);
                });
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must still complete, or its caller waits forever.
                Threading.MainThreadQueue.Post(() =>
                {
                    EngineLog.Error("AssetBundle.LoadFromFileAsync '" + path + "': " + e.Message);
                    request.Finish(null);
                });
            }
        });
        return request;
    }

    public static bool TryLoadFromFile(string path, out AssetBundle? bundle, out string error)
    {
        if (!TryOpenFile(path, out bundle, out error)) return false;
        bundle!.RegisterScenes();
        return true;
    }

    public static bool TryLoadFromMemory(byte[] data, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        if (data is null) { error = "AssetBundle.LoadFromMemory: no data"; return false; }
        try
        {
            var table = BundleFormat.ReadTable(data.Length, (offset, count) => data.AsSpan((int)offset, (int)Math.Min(count, data.Length - offset)).ToArray());
            bundle = new AssetBundle("memory", table, data, null);
            bundle.RegisterScenes();
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = "AssetBundle.LoadFromMemory: " + e.Message;
            return false;
        }
    }

    private static bool TryOpenFile(string path, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            var table = BundleFormat.ReadTable(length, (offset, count) => ReadAt(handle, offset, count));
            bundle = new AssetBundle(Path.GetFileName(path), table, null, path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            error = "AssetBundle.LoadFromFile '" + path + "': " + (e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message);
            return false;
        }
    }

    private static byte[] ReadAt(SafeFileHandle handle, long offset, int count)
    {
        var buf = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(handle, buf.AsSpan(done), offset + done);
            if (n <= 0) return buf.AsSpan(0, done).ToArray();
            done += n;
        }
        return buf;
    }

    // The scenes of a scene bundle load by name from the moment the bundle is open.
    private void RegisterScenes()
    {
        if (!isStreamedSceneAssetBundle) return;
        for (int i = 0; i < m_entries.Length; i++)
            if (m_entries[i].kind == AssetKind.Scene && Load(i) is SceneAsset scene)
            {
                var definition = new SceneDefinition(scene.sceneName, scene.Build);
                SceneManager.RegisterScene(definition);
                (m_scenes ??= new()).Add(definition);
            }
    }

    // ---- contents -----------------------------------------------------------------------------

    public string[] GetAllAssetNames()
    {
        var names = new string[m_entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = m_entries[i].name;
        return names;
    }

    public string[] GetAllScenePaths()
    {
        var result = new List<string>();
        for (int i = 0; i < m_entries.Length; i++)
            if (m_entries[i].kind == AssetKind.Scene && Load(i) is SceneAsset s) result.Add(s.sceneName);
        return result.ToArray();
    }

    public bool Contains(string assetName) => m_index.ContainsKey(assetName);

    /// <summary>The kind of a named asset, or null when the bundle has none of that name.</summary>
    public AssetKind? GetAssetKind(string assetName) => m_index.TryGetValue(assetName, out int i) ? m_entries[i].kind : null;

    /// <summary>The asset of that name (full name or without extension), or null with a logged reason.</summary>
    public Object? LoadAsset(string assetName) => Find(assetName, out int i) ? Load(i) : null;

    /// <summary>The asset of that name if it is of this kind, else null.</summary>
    public Object? LoadAsset(string assetName, AssetKind kind) =>
        Find(assetName, out int i) && m_entries[i].kind == kind ? Load(i) : null;

    public Object? LoadAsset(string assetName, Type type)
    {
        var o = LoadAsset(assetName);
        return o is not null && type.IsInstanceOfType(o) ? o : null;
    }

    public T? LoadAsset<T>(string assetName) where T : Object => LoadAsset(assetName) as T;

    /// <summary>Every asset that loads; damaged entries are logged and left out.</summary>
    public Object[] LoadAllAssets()
    {
        var all = new List<Object>(m_entries.Length);
        for (int i = 0; i < m_entries.Length; i++)
            if (Load(i) is { } o) all.Add(o);
        return all.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets().OfType<T>().ToArray();

    public Object[] LoadAllAssets(Type type) => LoadAllAssets().Where(type.IsInstanceOfType).ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// are destroyed too; without, they stay usable and only the bundle's data is released.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Its scenes read their data from the bundle, so they stop loading with it.
        if (m_scenes is not null)
            foreach (var definition in m_scenes) SceneManager.UnregisterScene(definition);
        m_scenes = null;
        if (unloadAllLoadedObjects)
            foreach (var o in m_loaded)
                if (o is not null && !o.IsDestroyed) o.DestroyCore();
        Array.Clear(m_loaded);
        m_memory = null;
        m_filePath = null;
        m_destroyed = true;
    }

    private bool Find(string assetName, out int index)
    {
        if (m_destroyed) { EngineLog.Error("AssetBundle '" + name + "' is unloaded; cannot load '" + assetName + "'"); index = -1; return false; }
        return m_index.TryGetValue(assetName ?? "", out index);
    }

    private Object? Load(int i)
    {
        if (m_loaded[i] is { } done && !done.IsDestroyed) return done;
        if (m_destroyed) return null;
        var e = m_entries[i];
        try
        {
            var asset = AssetDecoder.Decode(e.name, e.kind, BundleFormat.Unpack(e, ReadStored(e)),
                n => Find(n, out int t) && t != i && m_entries[t].kind == AssetKind.Texture ? Load(t) as Texture2D : null);
            if (asset is ObjectTemplate template) template.sourceBundle = this;
            m_loaded[i] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("AssetBundle '" + name + "': cannot load '" + e.name + "': " + ex.Message);
            return null;
        }
    }

    private byte[] ReadStored(in BundleEntry e)
    {
        long at = m_dataStart + (long)e.offset;
        if (m_memory is { } mem) return mem.AsSpan((int)at, (int)e.storedSize).ToArray();
        using var handle = File.OpenHandle(m_filePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadAt(handle, at, (int)e.storedSize);
    }
}
