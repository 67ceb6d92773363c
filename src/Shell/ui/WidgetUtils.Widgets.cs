/*
 * Adjusts existing widgets: greying out, picture size and UV offset, input limits, depth, anchors
 * and layout. Each method stands alone and writes straight to the components it finds. Missing or
 * unsuitable targets leave everything unchanged, and the methods that walk a hierarchy include
 * inactive objects.
 */
using Lanternfolk.Engine.UI;

namespace CoreScripts.Utilities;

public partial class WidgetUtils
{
    public const string GrayTextureShader = "UI/Texture/GrayColor UItexture";
    public const string NormalTextureShader = "Unlit/Transparent Colored";

    /// <summary>The label colour of a greyed-out control (167 of 255).</summary>
    public static readonly Color GrayLabel = new(0.654902f, 0.654902f, 0.654902f, 1f);

    /// <summary>
    /// Sprites are multiplied by black or white and keep their own alpha, while labels get a fixed
    /// opaque colour. Turning grey off therefore gives white, not the colours held before.
    /// </summary>
    public static void EasyToGray(GameObject? go, bool isGray)
    {
        if (go is null || go.IsDestroyed) return;
        Color c = isGray ? Color.black : Color.white;
        if (go.GetComponent<UIButton>() is { } button)
        {
            // The button applies its own state colours, so they are changed as well; otherwise a
            // hover or press would bring the old tint back.
            button.defaultColor = c;
            button.hover = c;
            button.pressed = c;
        }
        foreach (var s in go.GetComponentsInChildren<UISprite>(true)) s.color = new Color(c.r, c.g, c.b, s.color.a);
        foreach (var l in go.GetComponentsInChildren<UILabel>(true)) l.color = isGray ? GrayLabel : Color.white;
    }

    /// <summary>
    /// Switches the picture's material to the grey shader (with "_isClip" for pictures inside a
    /// clipping panel) or back to the normal one.
    /// </summary>
    public static void SetTexGray(UITexture? tex, bool isGray, bool isClip)
    {
        if (tex is null || tex.IsDestroyed) return;
        // A picture without a material gets a new one named after it, which is assigned below.
        var m = tex.material as Material ?? new Material { name = tex.name };
        m.shaderName = isGray ? GrayTextureShader : NormalTextureShader;
        // The clip flag belongs to the grey shader only, so it is removed on the way back to
        // normal.
        if (isGray) m.floats["_isClip"] = isClip ? 1f : 0f;
        else m.floats.Remove("_isClip");
        tex.material = m;
        tex.MarkAsChanged();
    }

    /// <summary>
    /// Fits a picture to width <paramref name="w"/> (its own width when w ≤ 0) keeping its aspect;
    /// the height is truncated after a real division, so 256 × 128 at 100 wide is 100 × 50.
    /// </summary>
    public static void AdjustHeight(UIWidget? widget, int w)
    {
        // A texture widget with no texture, or a sprite whose name is not in its atlas, has no
        // natural size and keeps its present one.
        int tw, th;
        switch (widget)
        {
            case UITexture { mainTexture: { } t }: tw = t.width; th = t.height; break;
            case UISprite s when s.GetAtlasSprite() is { } d: tw = d.width; th = d.height; break;
            default: return;
        }
        // Protects the division below from a zero width.
        if (tw <= 0) return;
        int width = w <= 0 ? tw : w;
        // The cast matters: in whole numbers 100 / 256 is 0, which would make the height 0.
        int height = (int)((double)width / tw * th);
        widget.width = width;
        widget.height = height;
    }

    public static void SetUISpriteName(GameObject? go, string name)
    {
        if (go?.GetComponent<UISprite>() is { } s) s.spriteName = name;
    }

    public static void SetMaterialUV(UITexture? tex, float x, float y)
    {
        if (tex is null || tex.IsDestroyed) return;
        var r = tex.uvRect;
        // Moves the visible window but keeps its size.
        tex.uvRect = new Rect(x, y, r.width, r.height);
    }

    public static void SetToggle(UIToggle? toggle, bool value)
    {
        if (toggle is null || toggle.IsDestroyed) return;
        toggle.value = value;
    }

    public static void SetUIInputLimitLength(UIInput? input, int characterLength, int byteLength)
    {
        // One negative limit rejects both, so the pair is never half applied.
        if (input is null || input.IsDestroyed || characterLength < 0 || byteLength < 0) return;
        input.characterLimit = characterLength;
        input.byteLimit = byteLength;
    }

    public static void UpdateAnchorsAllChildren(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true)) w.UpdateAnchors();
    }

    public static void AddChildDepth(GameObject? go, int depth)
    {
        if (go is null || go.IsDestroyed) return;
        // Adds to each depth, so the widgets keep their order among themselves; a negative value
        // moves them all back.
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true)) w.depth += depth;
    }

    public static void RemoveAllChildren(Transform? t)
    {
        if (t is null || t.IsDestroyed) return;
        // Counts down so that removing a child does not shift the indexes still to be visited.
        for (int i = t.childCount - 1; i >= 0; i--) Object.Destroy(t.GetChild(i).gameObject);
    }

    public static void RestGrid(GameObject? go) => go?.GetComponent<UIGrid>()?.Reposition();

    public static void RestTable(GameObject? go) => go?.GetComponent<UITable>()?.Reposition();

    public static void RestTable(GameObject? go, float paddingX, float paddingY)
    {
        if (go?.GetComponent<UITable>() is not { } table) return;
        // Set before the layout runs, so that it uses the new padding.
        table.padding = new Vector2(paddingX, paddingY);
        table.Reposition();
    }

    public static void UpdateWrapContent(UIWrapContent? wrap)
    {
        if (wrap is null || wrap.IsDestroyed) return;
        wrap.SortBasedOnScrollMovement();
    }
}
