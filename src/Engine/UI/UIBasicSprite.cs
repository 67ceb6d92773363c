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

    /// <summary>Past this many tiles a tiled sprite draws stretched instead (a tiny sprite over a huge area).</summary>
    public const int MaxTiles = 10_000;

    private bool m_warnedTooManyTiles;

    private void FillTiled(UIGeometry geo, Vector4 d, Rect px, int tw, int th, Color c)
    {
        float sw = Math.Max(1f, px.width), sh = Math.Max(1f, px.height);
        double cols = Math.Ceiling((d.z - d.x) / (double)sw), rows = Math.Ceiling((d.w - d.y) / (double)sh);
        if (!(cols * rows <= MaxTiles))
        {
            if (!m_warnedTooManyTiles)
            {
                m_warnedTooManyTiles = true;
                EngineLog.Warning($"{name}: tiling would need {cols * rows:0} tiles (more than {MaxTiles}); drawn stretched");
            }
            geo.Add(d.x, d.y, d.z, d.w, new Rect(px.x / tw, px.y / th, px.width / tw, px.height / th), c);
            return;
        }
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

    /// <summary>
    /// A pie slice of the rectangle, as a fan of triangles from its centre point: radial 90 turns about
    /// the bottom-left corner from the top edge, radial 180 about the bottom middle from the left,
    /// radial 360 about the centre from the top; clockwise, or anticlockwise when inverted.
    /// </summary>
    private void FillRadial(UIGeometry geo, Vector4 d, Rect uv, Color c, float f)
    {
        if (f >= 0.9999f)
        {
            geo.Add(d.x, d.y, d.z, d.w, uv, c);
            return;
        }
        Vector2 centre;
        float start, total;
        switch (m_fillDirection)
        {
            case FillDirection.Radial90: centre = new Vector2(d.x, d.y); start = 90f; total = 90f; break;
            case FillDirection.Radial180: centre = new Vector2((d.x + d.z) / 2f, d.y); start = 180f; total = 180f; break;
            default: centre = new Vector2((d.x + d.z) / 2f, (d.y + d.w) / 2f); start = 90f; total = 360f; break;
        }
        float sign = m_invert ? 1f : -1f;
        float sweep = total * f;
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = 0;
        pts[n++] = RayToEdge(centre, start, d);
        // Corners the slice passes, in sweep order.
        Span<float> rel = stackalloc float[4];
        Span<Vector2> cs = stackalloc Vector2[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 k = new(i == 0 || i == 1 ? d.x : d.z, i == 0 || i == 3 ? d.y : d.w);
            Vector2 v = k - centre;
            if (v.sqrMagnitude < 1e-6f) continue;
            float ang = MathF.Atan2(v.y, v.x) * (180f / MathF.PI);
            float r = ((ang - start) * sign % 360f + 360f) % 360f;
            if (r <= 1e-4f || r >= sweep) continue;
            int j = m++;
            while (j > 0 && rel[j - 1] > r) { rel[j] = rel[j - 1]; cs[j] = cs[j - 1]; j--; }
            rel[j] = r;
            cs[j] = k;
        }
        for (int i = 0; i < m; i++) pts[n++] = cs[i];
        pts[n++] = RayToEdge(centre, start + sign * sweep, d);
        Vector2 tc = ToUV(centre, d, uv);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 a = pts[i], b = pts[i + 1];
            Vector2 ta = ToUV(a, d, uv), tb = ToUV(b, d, uv);
            geo.AddCorners(centre, a, b, b, tc, ta, tb, tb, c);
        }
    }

    private static Vector2 RayToEdge(Vector2 c, float degrees, Vector4 d)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = MathF.Min(t, (d.z - c.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (d.x - c.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (d.w - c.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (d.y - c.y) / dy);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return new Vector2(Math.Clamp(c.x + dx * t, d.x, d.z), Math.Clamp(c.y + dy * t, d.y, d.w));
    }

    /// <summary>A local point's texture fractions (from the image's top-left) within the sprite's part.</summary>
    private static Vector2 ToUV(Vector2 p, Vector4 d, Rect uv)
    {
        float u = (p.x - d.x) / Math.Max(1e-6f, d.z - d.x), v = (p.y - d.y) / Math.Max(1e-6f, d.w - d.y);
        return new Vector2(uv.x + u * uv.width, uv.yMax - v * uv.height);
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
        if (m_fillDirection is FillDirection.Radial90 or FillDirection.Radial180 or FillDirection.Radial360)
        {
            FillRadial(geo, d, uv, c, f);
            return;
        }
        float w = (d.z - d.x) * f, uw = uv.width * f;
        if (!m_invert) geo.Add(d.x, d.y, d.x + w, d.w, new Rect(uv.x, uv.y, uw, uv.height), c);
        else geo.Add(d.z - w, d.y, d.z, d.w, new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
    }
}
