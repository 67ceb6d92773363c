namespace Lanternfolk.Engine.UI;

/// <summary>Many sprites packed into one texture, so that widgets using them draw in one batch.</summary>
public sealed class UIAtlas : MonoBehaviour
{
    [NonSerialized] private readonly Dictionary<string, UISpriteData> m_index = new(StringComparer.Ordinal);
    private List<UISpriteData> m_sprites = new();

    public Texture2D? texture;

    /// <summary>Pixel scale of the atlas (a half-size atlas has 0.5).</summary>
    public float pixelSize = 1f;

    public List<UISpriteData> spriteList
    {
        get => m_sprites;
        set { m_sprites = value ?? new(); MarkSpriteListAsChanged(); }
    }

    public void AddSprite(UISpriteData sprite)
    {
        m_sprites.Add(sprite);
        m_index[sprite.name] = sprite;
    }

    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_index.Count != m_sprites.Count) MarkSpriteListAsChanged();
        return m_index.TryGetValue(name, out var s) ? s : null;
    }

    public List<string> GetListOfSprites() => m_sprites.Select(s => s.name).ToList();

    public void MarkSpriteListAsChanged()
    {
        m_index.Clear();
        foreach (var s in m_sprites) m_index[s.name] = s;
    }
}
