/*
 * Keeps a texture's sprites twice, as a list in the order given and as an index by name; the
 * constructor fills both together and nothing changes them later, so they agree.
 */
namespace Lanternfolk.Engine.Assets;

/// <summary>A texture cut into named sprites.</summary>
public sealed class SpriteAtlas : Object
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Bar" and "bar" are two sprites, not a
    /// duplicate.
    /// </summary>
    private readonly Dictionary<string, SpriteInfo> m_byName = new(StringComparer.Ordinal);
    private readonly List<SpriteInfo> m_sprites = new();

    public SpriteAtlas(Texture2D texture, IEnumerable<SpriteInfo> sprites)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        foreach (var s in sprites)
        {
            if (!m_byName.TryAdd(s.name, s)) throw new ArgumentException("sprite '" + s.name + "' is listed twice", nameof(sprites));
            m_sprites.Add(s);
        }
    }

    public Texture2D texture { get; }

    public IReadOnlyList<SpriteInfo> sprites => m_sprites;

    public int spriteCount => m_sprites.Count;

    public bool TryGetSprite(string spriteName, out SpriteInfo sprite) => m_byName.TryGetValue(spriteName, out sprite);

    /// <summary>
    /// SpriteInfo is a struct, so a miss returns an empty nullable, not a zeroed sprite.
    /// </summary>
    public SpriteInfo? GetSprite(string spriteName) => m_byName.TryGetValue(spriteName, out var s) ? s : null;
}
