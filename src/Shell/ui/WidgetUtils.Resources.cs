/*
 * Fetches UI assets by name and gives them back: atlases and fonts are components read off
 * reusable objects, screens come from the GUI directory, and textures go through textureFormat.
 * GetUI and RecycleUI are the two ends of a screen's life, joined by its LuaUIPanel. GetTexture
 * and RecycleTexture build the same path from the name, so textureFormat must not change between
 * them.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using SceneLib;

namespace CoreScripts.Utilities;

public partial class WidgetUtils
{
    private const string UIDir = "gui";
    private const string FontDir = "artfont";

    public static UIAtlas? GetWidgetAtlas(string name) => GetWidgetAtlas(UIDir, name);

    public static UIAtlas? GetWidgetAtlas(string resDir, string name) =>
        ResourceManager.GetReuseObj(resDir, name) is GameObject go ? go.GetComponent<UIAtlas>() : null;

    public static UIFont? GetWidgetFont(string name) => GetWidgetFont(FontDir, name);

    public static UIFont? GetWidgetFont(string resDir, string name) =>
        ResourceManager.GetReuseObj(resDir, name) is GameObject go ? go.GetComponent<UIFont>() : null;

    public static GameObject? GetUIObject(string name) => GetUIObject(name, null);

    public static GameObject? GetUIObject(string name, Transform? parent)
    {
        // An omitted parent means the 2D UI layer; with no live scene control the parent stays
        // null.
        parent ??= SceneControl.instance is { IsDestroyed: false } sc ? sc.uiLayer2D?.transform : null;
        return ResourceManager.Get(UIDir, name, parent);
    }

    public static LuaUIPanel? GetUI(string name)
    {
        var go = GetUIObject(name);
        if (go is null) return null;
        // Ensures that the screen has a panel, which RecycleUI later notifies and asks about
        // pooling.
        return go.GetComponent<LuaUIPanel>() ?? go.AddComponent<LuaUIPanel>();
    }

    /// <summary>Tells the screen it is being recycled and gives it back, pooled only when its panel allows it.</summary>
    public static void RecycleUI(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var panel = go.GetComponent<LuaUIPanel>();
        // Must run before the object is handed back. An object without a panel is recycled
        // unpooled.
        panel?.OnRecycle();
        ResourceManager.Recycle(go, panel is not null && panel.canPool);
    }

    private static string TexturePath(string name) => string.Format(textureFormat, name);

    public static Texture2D? GetTexture(string name) => ResourceMgr.GetAsset<Texture2D>(TexturePath(name));

    public static void GetTexture(string name, LuaFunctionRef? callback)
    {
        // Without a callback the texture is still requested, which loads it ahead of use.
        var cb = callback is null ? null : ResourceManager.OneShot<Texture2D>(callback, "GetTexture");
        ResourceMgr.GetAsset<Texture2D>(TexturePath(name), t => cb?.Invoke(t));
    }

    public static void RecycleTexture(string name) => ResourceMgr.Recycle(TexturePath(name));

    public static LuaFuncDisposeObj CallbackDelegate(LuaFunctionRef? func) => new(func);
}
