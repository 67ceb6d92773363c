using Lanternfolk.Lua;
using EObject = Lanternfolk.Engine.Objects.Object;
using RM = Lanternfolk.Shell.Resources.ResourceManager;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// The scripts' resource API, registered as "ResourceManager" with its members' own names. The
/// content roots and <c>newVersionOnly</c> are read-only for scripts; only the quitting flag is theirs to set.
/// </summary>
public static class ResourceBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterStaticClass("ResourceManager")
            .StaticProperty("PLATFROM_DIR", () => RM.PLATFROM_DIR)
            .StaticProperty("ABSOLUTE_LOCAL_FILE", () => RM.ABSOLUTE_LOCAL_FILE)
            .ReadOnlyStaticProperty("localCacheURL", () => RM.localCacheURL)
            .ReadOnlyStaticProperty("wwwLocalCacheURL", () => RM.wwwLocalCacheURL)
            .ReadOnlyStaticProperty("localStreamingURL", () => RM.localStreamingURL)
            .ReadOnlyStaticProperty("wwwLocalStreamingURL", () => RM.wwwLocalStreamingURL)
            .ReadOnlyStaticProperty("newVersionOnly", () => RM.newVersionOnly)
            .StaticProperty("s_isGameQuitting", () => RM.s_isGameQuitting, v => RM.s_isGameQuitting = v)
            .StaticMethod("SetLunetLocalDir", (string dir) => RM.SetLunetLocalDir(dir))
            .StaticMethod("GetLua", (string name) => RM.GetLua(name))
            .StaticMethod("GetProto", (string name) => RM.GetProto(name))
            .StaticMethod("GetFont", (string name) => RM.GetFont(name))
            .StaticMethod("GetUIFont", (string name) => RM.GetUIFont(name))
            .StaticMethod("GetTexture", (string type, string name) => RM.GetTexture(type, name))
            .StaticMethod("GetText", (string type, string name) => RM.GetText(type, name))
            .StaticMethod("GetBytes", (string type, string name) => RM.GetBytes(type, name))
            .StaticMethod("GetShader", (string path) => RM.GetShader(path))
            .StaticMethod("GetMaterial", (string path) => RM.GetMaterial(path))
            .StaticMethod("GetAnim", (string type, string name) => RM.GetAnim(type, name))
            .StaticMethod("GetController", (string name) => RM.GetController(name))
            .StaticMethod("GetAudioClip", (string path) => RM.GetAudioClip(path))
            .StaticMethod("GetPrefab", (string type, string name) => RM.GetPrefab(type, name))
            .StaticMethod("GetReuseObj", (string resDir, string name) => RM.GetReuseObj(resDir, name))
            .StaticMethod("GetTextureWebAsync", (string resDir, string name, LuaFunctionRef? f) => RM.GetTextureWebAsync(resDir, name, f))
            .StaticMethod("GetPrefabAsync", (string type, string name, LuaFunctionRef? f) => RM.GetPrefabAsync(type, name, f))
            .StaticMethod("Get", (string resDir, string name) => RM.Get(resDir, name))
            .StaticMethod("Get", (string resDir, string name, Transform? parent) => RM.Get(resDir, name, parent))
            .StaticMethod("Get", (string resDir, string name, Vector3 position, Quaternion rotation) => RM.Get(resDir, name, position, rotation))
            .StaticMethod("Get", (string resDir, string name, Transform? parent, Vector3 p, Quaternion r) => RM.Get(resDir, name, parent, p, r))
            .StaticMethod("Get", (string resDir, string name, Transform? parent, Vector3 p, Quaternion r, Vector3 s) => RM.Get(resDir, name, parent, p, r, s))
            .StaticMethod("GetAsync", (string type, string name, LuaFunctionRef? f) => RM.GetAsync(type, name, f))
            .StaticMethod("GetAsync", (string type, string name, Transform? parent, LuaFunctionRef? f) => RM.GetAsync(type, name, parent, f))
            .StaticMethod("GetAsync", (string type, string name, Transform? parent, Vector3 p, Quaternion r, Vector3 s, LuaFunctionRef? f) => RM.GetAsync(type, name, parent, p, r, s, f))
            .StaticMethod("Clone", (EObject prefab) => RM.Clone(prefab))
            .StaticMethod("Clone", (EObject prefab, Transform? parent) => RM.Clone(prefab, parent))
            .StaticMethod("Clone", (EObject prefab, Vector3 position, Quaternion rotation) => RM.Clone(prefab, position, rotation))
            .StaticMethod("Clone", (EObject prefab, Transform? parent, Vector3 p, Quaternion r) => RM.Clone(prefab, parent, p, r))
            .StaticMethod("Clone", (EObject prefab, Transform? parent, Vector3 p, Quaternion r, Vector3 s) => RM.Clone(prefab, parent, p, r, s))
            .StaticMethod("RecycleFont", (string name) => RM.RecycleFont(name))
            .StaticMethod("Recycle", (string path) => RM.Recycle(path))
            .StaticMethod("Recycle", (EObject? go) => RM.Recycle(go))
            .StaticMethod("Recycle", (string path, int num) => RM.Recycle(path, num))
            .StaticMethod("Recycle", (string path, bool full) => RM.Recycle(path, full))
            .StaticMethod("Recycle", (EObject? go, bool canPool) => RM.Recycle(go, canPool))
            .StaticMethod("Recycle", (EObject? go, bool canPool, bool destroy) => RM.Recycle(go, canPool, destroy))
            .StaticMethod("RecycleDelay", (EObject? go, float delay) => RM.RecycleDelay(go, delay))
            .StaticMethod("RecycleDelay", (EObject? go, float delay, bool canPool) => RM.RecycleDelay(go, delay, canPool))
            .StaticMethod("RecycleChild", (Component? parentCom, string child, bool canPool) => RM.RecycleChild(parentCom, child, canPool))
            .StaticMethod("Step", () => RM.Step())
            .StaticMethod("ClearCacheAll", () => RM.ClearCacheAll())
            .StaticMethod("Clear", () => RM.Clear())
            .StaticMethod("GC", (bool force) => RM.GC(force));
    }
}
