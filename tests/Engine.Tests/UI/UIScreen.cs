using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>
/// A headless 320 × 240 screen with a UI root designed for that size, so one UI unit is one pixel
/// and the screen centre is the origin; plus helpers to make widgets and atlases.
/// </summary>
public sealed class UIScreen : IDisposable
{
    public const int W = 320, H = 240;

    public HeadlessBackend backend { get; }
    public EngineHost host { get; }
    public UIRoot root { get; }
    public Camera camera { get; }

    public UIScreen(bool rasterize = false)
    {
        backend = new HeadlessBackend(W, H, rasterize);
        host = new EngineHost(backend);
        root = UIRoot.Create(W, H);
        camera = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
    }

    public void Dispose()
    {
        UICamera.ClearGlobalHooks();
        host.Dispose();
    }

    public void Frame(int n = 1) => host.Step(1f / 60f, n);

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        return go;
    }

    public UIPanel Panel(string name, int depth = 0, Transform? parent = null)
    {
        var go = Child(parent ?? root.transform, name);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    public static T Widget<T>(Transform parent, string name, float x, float y, int w, int h, int depth = 0) where T : UIWidget, new()
    {
        var go = Child(parent, name);
        go.transform.localPosition = new Vector3(x, y, 0f);
        var widget = go.AddComponent<T>();
        widget.SetDimensions(w, h);
        widget.depth = depth;
        return widget;
    }

    /// <summary>An atlas over a 16 × 16 texture of one colour, with "box" (whole, 4-pixel borders) and "quarter" (top-left 8 × 8) sprites.</summary>
    public static UIAtlas Atlas(string name, Color color)
    {
        var tex = new Texture2D(16, 16) { name = name, filterMode = FilterMode.Point };
        tex.Fill(color);
        var atlas = new GameObject(name).AddComponent<UIAtlas>();
        atlas.texture = tex;
        var box = new UISpriteData { name = "box" };
        box.SetRect(0, 0, 16, 16);
        box.SetBorder(4, 4, 4, 4);
        atlas.AddSprite(box);
        var q = new UISpriteData { name = "quarter" };
        q.SetRect(0, 0, 8, 8);
        atlas.AddSprite(q);
        return atlas;
    }

    public static UISprite Sprite(Transform parent, string name, UIAtlas atlas, string sprite, float x, float y, int w, int h, int depth = 0)
    {
        var s = Widget<UISprite>(parent, name, x, y, w, h, depth);
        s.atlas = atlas;
        s.spriteName = sprite;
        return s;
    }

    /// <summary>Screen pixel (top-left origin) of a UI point when one unit is one pixel.</summary>
    public static Vector2 Px(float x, float y) => new(W / 2f + x, H / 2f - y);

    public void Click(float x, float y)
    {
        Vector2 p = Px(x, y);
        backend.input.MoveMouse(p.x, p.y);
        Frame();
        backend.input.MouseDown(0);
        Frame();
        backend.input.MouseUp(0);
        Frame();
    }
}
