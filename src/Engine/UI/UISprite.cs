namespace Lanternfolk.Engine.UI;

/// <summary>A sprite from an atlas, by name.</summary>
public sealed class UISprite : UIBasicSprite
{
    private UIAtlas? m_atlas;
    private string? m_spriteName;

    public UIAtlas? atlas
    {
        get => m_atlas;
        set { if (!ReferenceEquals(m_atlas, value)) { m_atlas = value; MarkAsChanged(); } }
    }

    public string? spriteName
    {
        get => m_spriteName;
        set { if (m_spriteName != value) { m_spriteName = value; MarkAsChanged(); } }
    }

    public UISpriteData? GetAtlasSprite() => m_atlas?.GetSprite(m_spriteName);

    public bool isValid => GetAtlasSprite() is not null;

    public override Texture2D? mainTexture { get => m_atlas?.texture; set { } }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var sp = GetAtlasSprite();
        if (sp is null || type is Type.Sliced or Type.Tiled) return;
        SetDimensions(sp.width, sp.height);
    }

    protected override bool GetSpriteRect(out Rect pixels, out Vector4 border, out int texWidth, out int texHeight)
    {
        var sp = GetAtlasSprite();
        var tex = m_atlas?.texture;
        pixels = default; border = default; texWidth = 1; texHeight = 1;
        if (sp is null || tex is null) return false;
        pixels = new Rect(sp.x, sp.y, sp.width, sp.height);
        border = new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        texWidth = tex.width;
        texHeight = tex.height;
        return true;
    }
}
