using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

/// <summary>
/// A headless 320 × 240 screen whose UI root is designed for that size (one unit is one pixel), the
/// system font chain, and a symbol atlas. Leaves the record pool and the symbol pool empty when done.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const int W = 320, H = 240;

    private static readonly Lazy<DynamicFont> s_font = new(() => DynamicFont.FromSystem(FontCandidate.defaultChain, new GlyphAtlas(512)));

    public readonly HeadlessBackend Backend;
    public readonly EngineHost Host;
    public readonly UIRoot Root;
    public readonly LogCapture Log = new();

    public UiFixture(bool rasterize = false)
    {
        Backend = new HeadlessBackend(W, H, rasterize);
        Host = new EngineHost(Backend);
        Root = UIRoot.Create(W, H);
        ObjectPool.Clear(typeof(SymbolInfo));
        SymbolInfo.symbolPool = null;
    }

    public static DynamicFont Font => s_font.Value;

    public void Frame(int n = 1) => Host.Step(1f / 60f, n);

    public void Dispose()
    {
        ObjectPool.Clear(typeof(SymbolInfo));
        SymbolInfo.symbolPool = null;
        UICamera.ClearGlobalHooks();
        Host.Dispose();
        Log.Dispose();
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        return go;
    }

    public UIPanel Panel(string name)
    {
        var p = Child(Root.transform, name).AddComponent<UIPanel>();
        return p;
    }

    /// <summary>A label on the system font, left-pivoted, <paramref name="width"/> wide.</summary>
    public UILabel Label(Transform parent, string text, int width = 300, int size = 16)
    {
        var l = Child(parent, "label").AddComponent<UILabel>();
        l.pivot = UIWidget.Pivot.TopLeft;
        l.dynamicFont = Font;
        l.fontSize = size;
        l.SetDimensions(width, size + 4);
        l.overflowMethod = UILabel.Overflow.ClampContent;
        l.text = text;
        return l;
    }

    /// <summary>An atlas over a 64 × 64 texture with 44 × 22 pictures of the given names, each a different colour.</summary>
    public static UIAtlas SymbolAtlas(params string[] names)
    {
        var tex = new Texture2D(64, 64 * Math.Max(1, names.Length)) { name = "symbols", filterMode = FilterMode.Point };
        tex.Fill(new Color(1f, 0.8f, 0.1f));
        var atlas = new GameObject("symbols").AddComponent<UIAtlas>();
        atlas.texture = tex;
        for (int i = 0; i < names.Length; i++)
        {
            var d = new UISpriteData { name = names[i] };
            d.SetRect(0, i * 64, 44, 22);
            atlas.AddSprite(d);
        }
        return atlas;
    }
}
