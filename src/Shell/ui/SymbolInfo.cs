using System.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// One animated symbol shown over a label. Its scene object is made on first use and kept: when the
/// record goes back to the pool the object is parked under the inactive <see cref="symbolPool"/>.
/// </summary>
public sealed class SymbolInfo : IBaseObject
{
    /// <summary>The parking object of returned symbols, shared by all symbol labels.</summary>
    public static Transform? symbolPool;

    public GameObject? go;
    public UISprite? sprite;
    public UISpriteAnimation? spriteAni;
    public Transform? trf;

    /// <summary>Position of the symbol's marker in the text as read.</summary>
    public int index;

    /// <summary>Filler printed in place of the symbol: about as wide as the sprite.</summary>
    public string s_width = "";

    public void Init(string spriteName, Transform parent, int symbolSize, int depth, int index, UIAtlas atlas, float underlineSize)
    {
        if (go is null || go.IsDestroyed)
        {
            go = new GameObject(spriteName) { layer = parent.gameObject.layer };
            sprite = go.AddComponent<UISprite>();
            spriteAni = go.AddComponent<UISpriteAnimation>();
            trf = go.transform;
            EnsurePool();
        }
        trf!.SetParent(parent, false);
        go.layer = parent.gameObject.layer;
        go.name = spriteName;
        var sp = sprite!;
        sp.keepAspectRatio = UIWidget.AspectRatioSource.Free;
        sp.atlas = atlas;
        sp.spriteName = spriteName;
        sp.pivot = UIWidget.Pivot.BottomLeft;
        sp.color = Color.white;
        sp.MakePixelPerfect();
        if (symbolSize != -1)
        {
            sp.aspectRatio = sp.height > 0 ? (float)sp.width / sp.height : 1f;
            sp.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnWidth;
            sp.width = symbolSize;
        }
        sp.depth = depth;
        var ani = spriteAni!;
        int cut = spriteName.IndexOf('_');
        ani.namePrefix = (cut >= 0 ? spriteName[..cut] : spriteName) + "_00";
        ani.framesPerSecond = 10;
        ani.snap = false;
        trf.localScale = Vector3.one;
        this.index = index;
        s_width = Repeat(WidgetSymbolLabel.blankChar, underlineSize > 0f ? (int)MathF.Ceiling(sp.width / underlineSize) : 1);
    }

    public void SetActive(bool isActive) => go?.SetActive(isActive);

    public void SetPos(float x, float y)
    {
        if (trf is not null) trf.localPosition = new Vector3(x, y, 0f);
    }

    /// <summary>Called by the pool when the symbol comes back: it lets go of the atlas and parks its object.</summary>
    public void Clear()
    {
        if (sprite is not null && !sprite.IsDestroyed) sprite.atlas = null;
        if (trf is not null && !trf.IsDestroyed && trf.parent is not null && symbolPool is not null && !symbolPool.IsDestroyed)
            trf.SetParent(symbolPool, false);
    }

    /// <summary>Finds or makes the inactive "symbolPool" object under the first UI root, kept across scene loads.</summary>
    internal static void EnsurePool()
    {
        if (symbolPool is not null && !symbolPool.IsDestroyed) return;
        var found = GameObject.Find("symbolPool");
        if (found is null)
        {
            found = new GameObject("symbolPool");
            var root = UIRoot.list.Count > 0 ? UIRoot.list[0] : null;
            if (root is not null)
            {
                found.layer = root.gameObject.layer;
                found.transform.SetParent(root.transform, false);
            }
            found.transform.localPosition = Vector3.zero;
            found.transform.localRotation = Quaternion.identity;
            found.transform.localScale = Vector3.one;
            found.SetActive(false);
            // Under a UI root the pool lives as long as that root does; a pool at the top level is kept itself.
            if (found.transform.parent is null) Object.DontDestroyOnLoad(found);
        }
        symbolPool = found.transform;
    }

    private static string Repeat(string s, int count)
    {
        if (count <= 0 || s.Length == 0) return "";
        var b = new StringBuilder(s.Length * count);
        for (int i = 0; i < count; i++) b.Append(s);
        return b.ToString();
    }
}
