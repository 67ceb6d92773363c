using System.Runtime.CompilerServices;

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

    private static readonly ConditionalWeakTable<SpriteAtlas, UIAtlas> s_fromAsset = new();

    /// <summary>
    /// The UI atlas of a sprite atlas asset, made once per asset (on an object that survives scene
    /// loads) so every screen naming the asset batches with the others.
    /// </summary>
    public static UIAtlas FromAsset(SpriteAtlas asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_fromAsset)
        {
            if (s_fromAsset.TryGetValue(asset, out var made) && !made.IsDestroyed) return made;
            var go = new GameObject("atlas " + asset.name);
            DontDestroyOnLoad(go);
            var atlas = go.AddComponent<UIAtlas>();
            atlas.texture = asset.texture;
            int texHeight = asset.texture.height;
            foreach (var s in asset.sprites)
            {
                // Atlas assets measure from the bottom-left, sprite data from the top-left.
                var d = new UISpriteData { name = s.name };
                d.SetRect((int)s.rect.x, texHeight - (int)(s.rect.y + s.rect.height), (int)s.rect.width, (int)s.rect.height);
                d.SetBorder((int)s.borderLeft, (int)s.borderBottom, (int)s.borderRight, (int)s.borderTop);
                atlas.AddSprite(d);
            }
            s_fromAsset.AddOrUpdate(asset, atlas);
            return atlas;
        }
    }

    public void MarkSpriteListAsChanged()
    {
        m_index.Clear();
        foreach (var s in m_sprites) m_index[s.name] = s;
    }
}
