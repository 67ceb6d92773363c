namespace Lanternfolk.Engine.UI;

/// <summary>
/// Shared drawing of sprites and textures: simple (stretched), sliced (borders keep their size, the
/// centre stretches), tiled (repeated at natural size) and filled (cut to <see cref="fillAmount"/>).
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    public enum Type { Simple, Sliced, Tiled, Filled, Advanced }
    public enum FillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum Flip { Nothing, Horizontally, Vertically, Both }

    private Type m_type = Type.Simple;
    private FillDirection m_fillDirection = FillDirection.Horizontal;
    private float m_fillAmount = 1f;
    private bool m_invert;
    private bool m_fillCenter = true;

    public Type type { get => m_type; set { if (m_type != value) { m_type = value; MarkAsChanged(); } } }
    public FillDirection fillDirection { get => m_fillDirection; set { if (m_fillDirection != value) { m_fillDirection = value; MarkAsChanged(); } } }

    /// <summary>0..1: how much of a filled sprite shows.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_fillAmount == v) return;
            m_fillAmount = v;
            MarkAsChanged();
        }
    }

    /// <summary>Fill from the other end.</summary>
    public bool invert { get => m_invert; set { if (m_invert != value) { m_invert = value; MarkAsChanged(); } } }
    public bool fillCenter { get => m_fillCenter; set { if (m_fillCenter != value) { m_fillCenter = value; MarkAsChanged(); } } }

    /// <summary>The sprite's part of the texture in pixels from the top-left corner (outer rectangle).</summary>
    protected abstract bool GetSpriteRect(out Rect pixels, out Vector4 border, out int texWidth, out int texHeight);

    public override void OnFill(UIGeometry geo)
    {
        Texture2D? tex = mainTexture;
        if (!GetSpriteRect(out Rect px, out Vector4 border, out int tw, out int th)) return;
        Vector4 d = drawingDimensions;
        Color c = color;
        Rect uv = new(px.x / tw, px.y / th, px.width / tw, px.height / th);
        switch (m_type)
        {
            case Type.Sliced when border != Vector4.zero:
                FillSliced(geo, d, px, border, tw, th, c);
                break;
            case Type.Tiled:
                FillTiled(geo, d, px, tw, th, c);
                break;
            case Type.Filled:
                FillFilled(geo, d, uv, c);
                break;
            default:
                geo.Add(d.x, d.y, d.z, d.w, uv, c);
                break;
        }
    }

    private void FillSliced(UIGeometry geo, Vector4 d, Rect px, Vector4 border, int tw, int th, Color c)
    {
        // border: left, bottom, right, top in pixels; scaled down when the widget is smaller than the borders.
        float bl = border.x, bb = border.y, br = border.z, bt = border.w;
        float w = d.z - d.x, h = d.w - d.y;
        float sx = bl + br > w ? w / (bl + br) : 1f, sy = bb + bt > h ? h / (bb + bt) : 1f;
        Span<float> xs = stackalloc float[] { d.x, d.x + bl * sx, d.z - br * sx, d.z };
        Span<float> ys = stackalloc float[] { d.y, d.y + bb * sy, d.w - bt * sy, d.w };
        // Texture columns left to right; rows from the image's bottom edge of the sprite upwards.
        Span<float> us = stackalloc float[] { px.x / tw, (px.x + bl) / tw, (px.xMax - br) / tw, px.xMax / tw };
        Span<float> vs = stackalloc float[] { px.yMax / th, (px.yMax - bb) / th, (px.y + bt) / th, px.y / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                var uv = Rect.MinMaxRect(us[i], vs[j + 1], us[i + 1], vs[j]);
                geo.Add(xs[i], ys[j], xs[i + 1], ys[j + 1], uv, c);
            }
    }

    private static void FillTiled(UIGeometry geo, Vector4 d, Rect px, int tw, int th, Color c)
    {
        float sw = Math.Max(1f, px.width), sh = Math.Max(1f, px.height);
        for (float y = d.w; y > d.y; y -= sh)
        {
            float y0 = MathF.Max(d.y, y - sh);
            float fh = (y - y0) / sh;
            for (float x = d.x; x < d.z; x += sw)
            {
                float x1 = MathF.Min(d.z, x + sw);
                float fw = (x1 - x) / sw;
                geo.Add(x, y0, x1, y, new Rect(px.x / tw, px.y / th, px.width * fw / tw, px.height * fh / th), c);
            }
        }
    }

    private void FillFilled(UIGeometry geo, Vector4 d, Rect uv, Color c)
    {
        float f = m_fillAmount;
        if (f <= 0.001f) return;
        if (m_fillDirection == FillDirection.Vertical)
        {
            float h = (d.w - d.y) * f, vh = uv.height * f;
            if (!m_invert) geo.Add(d.x, d.y, d.z, d.y + h, new Rect(uv.x, uv.yMax - vh, uv.width, vh), c);
            else geo.Add(d.x, d.w - h, d.z, d.w, new Rect(uv.x, uv.y, uv.width, vh), c);
            return;
        }
        // Horizontal; radial fills are drawn as horizontal cuts (quads cannot show a wedge).
        float w = (d.z - d.x) * f, uw = uv.width * f;
        if (!m_invert) geo.Add(d.x, d.y, d.x + w, d.w, new Rect(uv.x, uv.y, uw, uv.height), c);
        else geo.Add(d.z - w, d.y, d.z, d.w, new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
    }
}
