using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// What the scripts use to load and recycle content: forwards to <see cref="ResourceMgr"/> and the
/// bundle loader, turns script functions into one-shot callbacks that never call a released
/// function, and exposes the content roots. Main thread only.
/// </summary>
public static class ResourceManager
{
    public const string PLATFROM_DIR = "/android/";
    public const string ABSOLUTE_LOCAL_FILE = "file:///";

    public static string localCacheURL = Application.persistentDataPath + "/assets/";
    public static string wwwLocalCacheURL = ABSOLUTE_LOCAL_FILE + localCacheURL;
    public static string localStreamingURL = Application.streamingAssetsPath + PLATFROM_DIR;
    public static string wwwLocalStreamingURL = localStreamingURL;

    /// <summary>A flag for the scripts; nothing in the shell reads it.</summary>
    public static bool newVersionOnly = true;

    /// <summary>Set once the application starts quitting; scripts may also set it.</summary>
    public static bool s_isGameQuitting;

    /// <summary>The folder scripts set (kept by the resource manager).</summary>
    public static string lunetLocalDir => ResourceMgr.s_strLunetLocalDir;

    public static void SetLunetLocalDir(string strLunetLocalDir) => ResourceMgr.SetLunetLocalDir(strLunetLocalDir);

    public static byte[]? GetLua(string name) => ResourceMgr.GetLua(name, ".lua");

    public static byte[]? GetProto(string name) => ResourceMgr.GetLua(name, ".pb");

    // ---- one-shot script callbacks ------------------------------------------------------------

    /// <summary>
    /// A native callback that calls <paramref name="fn"/> once with the result and releases it;
    /// when the function was released meanwhile it logs "<paramref name="operation"/>：调用已被移除的LuaFunction回调"
    /// and hands the result to <paramref name="whenReleased"/> instead.
    /// </summary>
    public static Action<T?>? OneShot<T>(LuaFunctionRef? fn, string operation, Action<T?>? whenReleased = null) where T : class
    {
        if (fn is null) return null;
        return new ScriptCallback<T>(fn, operation, whenReleased).Invoke;
    }

    /// <summary>The guarded load with a script function as callback.</summary>
    public static T? GetAsset<T>(string name, LuaFunctionRef? onComplete) where T : EObject =>
        ResourceMgr.GetAsset(name, OneShot<T>(onComplete, "GetAsset"));

    // ---- getters ------------------------------------------------------------------------------

    public static Font? GetFont(string name) => ResourceMgr.GetFont(name);
    public static Texture2D? GetTexture(string type, string name) => ResourceMgr.GetTexture(type, name);
    public static string? GetText(string type, string name) => ResourceMgr.GetText(type, name);
    public static byte[]? GetBytes(string type, string name) => ResourceMgr.GetBytes(type, name);
    public static Shader? GetShader(string path) => ResourceMgr.GetShader(path);
    public static Material? GetMaterial(string path) => ResourceMgr.GetMaterial(path);
    public static AnimationClip? GetAnim(string type, string name) => ResourceMgr.GetAnim(type, name);
    public static AnimatorController? GetController(string name) => ResourceMgr.GetController(name);
    public static AudioClip? GetAudioClip(string path) => ResourceMgr.GetAudioClip(path);
    public static EObject? GetPrefab(string type, string name) => ResourceMgr.GetPrefab(type, name);
    public static EObject? GetReuseObj(string resDir, string name) => ResourceMgr.GetReuseObj(resDir, name);

    // A font object that arrives as a template is built once and kept, as labels hold on to it.
    private static readonly Dictionary<string, GameObject> s_uiFontObjects = new(StringComparer.Ordinal);

    /// <summary>The widget toolkit's font component of the UI font object, or null.</summary>
    public static UIFont? GetUIFont(string name)
    {
        string key = (name ?? "").ToLowerInvariant();
        if (s_uiFontObjects.TryGetValue(key, out var built) && !built.IsDestroyed) return built.GetComponent<UIFont>();
        switch (ResourceMgr.GetUIFontObj(key))
        {
            case GameObject go:
                return go.GetComponent<UIFont>();
            case ObjectTemplate template:
                var made = template.Instantiate();
                EObject.DontDestroyOnLoad(made);
                s_uiFontObjects[key] = made;
                return made.GetComponent<UIFont>();
            default:
                return null;
        }
    }

    public static void GetTextureWebAsync(string resDir, string name, LuaFunctionRef? onComplete)
    {
        // Nobody takes a texture that arrives for a released function, so its count goes back.
        ResourceMgr.GetTextureWebAsync(resDir, name, OneShot<Texture2D>(onComplete, "GetTextureWebAsync",
            texture => { if (texture is not null) ResourceMgr.Recycle(resDir + "/" + name); }));
    }

    public static void GetPrefabAsync(string type, string name, LuaFunctionRef? onComplete) =>
        ResourceMgr.GetPrefabAsync(type, name, OneShot<EObject>(onComplete, "GetPrefabAsync"));

    // ---- instances ----------------------------------------------------------------------------

    public static GameObject? Get(string resDir, string name) => ResourceMgr.Get(resDir, name);
    public static GameObject? Get(string resDir, string name, Vector3 position, Quaternion rotation) => ResourceMgr.Get(resDir, name, position, rotation);
    public static GameObject? Get(string resDir, string name, Transform? parent) => ResourceMgr.Get(resDir, name, parent);
    public static GameObject? Get(string resDir, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        ResourceMgr.Get(resDir, name, parent, localPosition, localRotation);
    public static GameObject? Get(string resDir, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        ResourceMgr.Get(resDir, name, parent, localPosition, localRotation, localScale);

    public static void GetAsync(string type, string name, LuaFunctionRef? onComplete) =>
        ResourceMgr.GetAsync(type, name, OneShot<GameObject>(onComplete, "GetAsync"));
    public static void GetAsync(string type, string name, Transform? parent, LuaFunctionRef? onComplete) =>
        ResourceMgr.GetAsync(type, name, parent, OneShot<GameObject>(onComplete, "GetAsync"));
    public static void GetAsync(string type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale, LuaFunctionRef? onComplete) =>
        ResourceMgr.GetAsync(type, name, parent, localPosition, localRotation, localScale, OneShot<GameObject>(onComplete, "GetAsync"));

    public static GameObject? Clone(EObject prefab) => ResourceMgr.Clone(prefab);
    public static GameObject? Clone(EObject prefab, Vector3 position, Quaternion rotation) => ResourceMgr.Clone(prefab, position, rotation);
    public static GameObject? Clone(EObject prefab, Transform? parent) => ResourceMgr.Clone(prefab, parent);
    public static GameObject? Clone(EObject prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        ResourceMgr.Clone(prefab, parent, localPosition, localRotation);
    public static GameObject? Clone(EObject prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        ResourceMgr.Clone(prefab, parent, localPosition, localRotation, localScale);

    // ---- recycling ----------------------------------------------------------------------------

    public static void RecycleFont(string name) => ResourceMgr.Recycle("font/" + name);
    public static void Recycle(string path) => ResourceMgr.Recycle(path);
    public static void Recycle(string path, int num) => ResourceMgr.Recycle(path, num);
    public static void Recycle(string path, bool full) => ResourceMgr.Recycle(path, full);
    public static void Recycle(EObject? go) => ResourceMgr.Recycle(go);
    public static void Recycle(EObject? go, bool canPool) => ResourceMgr.Recycle(go, canPool);

    /// <summary>Does nothing while the application quits: the scene is going away anyway.</summary>
    public static void Recycle(EObject? go, bool canPool, bool destroy)
    {
        if (s_isGameQuitting) return;
        ResourceMgr.Recycle(go, canPool, destroy);
    }

    public static void RecycleDelay(EObject? go, float delay) => ResourceMgr.RecycleDelay(go, delay);
    public static void RecycleDelay(EObject? go, float delay, bool canPool) => ResourceMgr.RecycleDelay(go, delay, canPool);

    /// <summary>Recycles the child at <paramref name="strChildName"/> below the component's object, when there is one.</summary>
    public static void RecycleChild(Component? parentCom, string strChildName, bool canPool)
    {
        if (parentCom is null || parentCom.IsDestroyed) return;
        var child = parentCom.transform.Find(strChildName);
        if (child is not null) ResourceMgr.Recycle(child.gameObject, canPool);
    }

    public static void Step() => ResourceMgr.Step();
    public static void ClearCacheAll() => ResourceMgr.ClearCacheAll();
    public static void Clear()
    {
        foreach (var go in s_uiFontObjects.Values) EObject.Destroy(go);
        s_uiFontObjects.Clear();
        ResourceMgr.Clear();
    }
    public static void GC(bool force) => ResourceMgr.loader.GC(force);
}
