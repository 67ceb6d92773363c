namespace Lanternfolk.Engine.UI;

/// <summary>A whole texture (or the part <see cref="uvRect"/> selects, in 0..1 fractions from its bottom-left corner).</summary>
public sealed class UITexture : UIBasicSprite
{
    private Texture2D? m_texture;
    private Rect m_rect = new(0f, 0f, 1f, 1f);
    private Vector4 m_border;

    public override Texture2D? mainTexture
    {
        get => m_texture;
        set { if (!ReferenceEquals(m_texture, value)) { m_texture = value; MarkAsChanged(); } }
    }

    /// <summary>Kept for callers that set a material; drawing uses <see cref="mainTexture"/>.</summary>
    public object? material { get; set; }

    public Rect uvRect
    {
        get => m_rect;
        set { if (m_rect != value) { m_rect = value; MarkAsChanged(); } }
    }

    /// <summary>Slicing borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border
    {
        get => m_border;
        set { if (m_border != value) { m_border = value; MarkAsChanged(); } }
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (m_texture is null || type is Type.Sliced or Type.Tiled) return;
        SetDimensions(Mathf.RoundToInt(m_texture.width * m_rect.width), Mathf.RoundToInt(m_texture.height * m_rect.height));
    }

    protected override bool GetSpriteRect(out Rect pixels, out Vector4 border, out int texWidth, out int texHeight)
    {
        pixels = default; border = m_border; texWidth = 1; texHeight = 1;
        var t = m_texture;
        if (t is null) return false;
        texWidth = t.width;
        texHeight = t.height;
        // uvRect counts from the bottom; the draw list counts from the top.
        pixels = new Rect(m_rect.x * t.width, (1f - m_rect.yMax) * t.height, m_rect.width * t.width, m_rect.height * t.height);
        return true;
    }
}
