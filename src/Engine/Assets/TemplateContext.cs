namespace Lanternfolk.Engine.Assets;

/// <summary>
/// What a component's field setter can reach while a template is being built: assets named by
/// the template (looked up in the template's own bundle, then in the registered asset sources,
/// then in the built-in resources) and other objects of the same tree, which are wired once the
/// whole tree exists and before any notice runs.
/// </summary>
public static class TemplateContext
{
    private static readonly List<AssetBundle> s_sources = new();
    private static readonly object s_sourcesLock = new();

    [ThreadStatic] private static Build? t_current;

    private sealed class Build
    {
        public AssetBundle? bundle;
        public GameObject? root;
        public readonly List<(Component owner, Action<Component> wire)> deferred = new();
    }

    /// <summary>
    /// Finds an asset by a name the bundles at hand do not hold, such as a resource path of another
    /// bundle ("roles/mesh/male_00"); the program's resource layer installs it. Consulted last, after the
    /// template's own bundle, the registered sources and the built-in resources.
    /// </summary>
    public static Func<string, Type, Object?>? assetResolver;

    /// <summary>Lets templates name the assets of <paramref name="bundle"/> (atlases, fonts, textures shared between screens).</summary>
    public static void AddAssetSource(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        lock (s_sourcesLock)
        {
            s_sources.RemoveAll(static b => b.IsDestroyed);
            if (!s_sources.Contains(bundle)) s_sources.Add(bundle);
        }
    }

    public static bool RemoveAssetSource(AssetBundle bundle)
    {
        lock (s_sourcesLock) return s_sources.Remove(bundle);
    }

    /// <summary>
    /// The asset of that name and type for the template being built: its own bundle first, then
    /// the registered sources (newest first), then the built-in resources, then the installed
    /// resolver; null (logged) when absent.
    /// </summary>
    public static T? FindAsset<T>(string name) where T : Object
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (t_current?.bundle is { } own && !own.IsDestroyed && own.LoadAsset(name, typeof(T)) is T mine) return mine;
        AssetBundle[] sources;
        lock (s_sourcesLock) sources = s_sources.ToArray();
        for (int i = sources.Length - 1; i >= 0; i--)
        {
            var b = sources[i];
            if (!b.IsDestroyed && b.LoadAsset(name, typeof(T)) is T found) return found;
        }
        if (Resources.Exists(name) && Resources.Load<T>(name) is { } r) return r;
        if (assetResolver is { } resolve && resolve(name, typeof(T)) is T resolved && !resolved.IsDestroyed) return resolved;
        EngineLog.Warning("template asset '" + name + "' (" + typeof(T).Name + ") was not found");
        return null;
    }

    /// <summary>
    /// Runs <paramref name="wire"/> once the whole tree is built (objects named by path exist then),
    /// before the tree is switched on. Outside a template build it runs at once.
    /// </summary>
    public static void AfterBuild(Component owner, Action<Component> wire)
    {
        if (t_current is { } b) b.deferred.Add((owner, wire));
        else wire(owner);
    }

    /// <summary>
    /// An object of the tree by path from <paramref name="from"/>: "Bar/Fill" below it, "../Title" beside
    /// it, "." itself, "/Panel/Bar" from the template's root object (the root itself is "/").
    /// </summary>
    public static Transform? FindObject(Component from, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? t = from.transform;
        int start = 0;
        if (path[0] == '/')
        {
            t = t_current?.root?.transform ?? Top(from.transform);
            start = 1;
        }
        foreach (var part in path.Substring(start).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t is null) return null;
            if (part == ".") continue;
            if (part == "..") { t = t.parent; continue; }
            t = t.Find(part);
        }
        return t;
    }

    private static Transform Top(Transform t)
    {
        while (t.parent is { } p) t = p;
        return t;
    }

    internal static object? Begin(AssetBundle? bundle)
    {
        var previous = t_current;
        t_current = new Build { bundle = bundle };
        return previous;
    }

    internal static void SetRoot(GameObject root)
    {
        if (t_current is { } b) b.root = root;
    }

    /// <summary>Wires the deferred references of the finished tree and restores the enclosing build.</summary>
    internal static void End(object? previous, bool wire)
    {
        var b = t_current;
        t_current = previous as Build;
        if (b is null || !wire) return;
        // Each step sees this build again (its root and bundle), even if an earlier step built another template.
        foreach (var (owner, action) in b.deferred)
        {
            var saved = t_current;
            t_current = b;
            try { action(owner); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                EngineLog.Error("template '" + (b.root?.name ?? "?") + "': cannot wire " + owner.GetType().Name + " on '" + owner.gameObject.name + "': " + e.Message);
            }
            finally { t_current = saved; }
        }
    }
}
