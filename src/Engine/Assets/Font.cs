namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A font: either TrueType/OpenType data (rendered at any size by the text renderer) or a bitmap
/// font (a texture with placed glyphs, for art numbers and titles).
/// </summary>
public sealed class Font : Object
{
    private readonly Dictionary<int, FontGlyph> m_glyphs = new();

    /// <summary>A TrueType or OpenType font from its file bytes.</summary>
    public Font(byte[] fontData)
    {
        this.fontData = fontData ?? throw new ArgumentNullException(nameof(fontData));
    }

    /// <summary>A reference to a TrueType font file the text renderer finds by name (system or program fonts).</summary>
    public Font(string ttfReference, int size)
    {
        this.ttfReference = ttfReference ?? throw new ArgumentNullException(nameof(ttfReference));
        fontSize = size;
    }

    /// <summary>A bitmap font.</summary>
    public Font(Texture2D texture, float lineHeight, IEnumerable<FontGlyph> glyphs)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.lineHeight = lineHeight;
        foreach (var g in glyphs) m_glyphs[g.codePoint] = g;
    }

    /// <summary>The font file a referencing font names, or null.</summary>
    public string? ttfReference { get; }

    /// <summary>The default size of a referencing font (0: the renderer's choice).</summary>
    public int fontSize { get; }

    /// <summary>TrueType/OpenType data, or null for a bitmap or referencing font.</summary>
    public byte[]? fontData { get; }

    /// <summary>The glyph texture of a bitmap font, or null for a TrueType font.</summary>
    public Texture2D? texture { get; }

    public bool isBitmapFont => texture is not null;

    public float lineHeight { get; }

    public int glyphCount => m_glyphs.Count;

    public bool TryGetGlyph(int codePoint, out FontGlyph glyph) => m_glyphs.TryGetValue(codePoint, out glyph);

    public bool HasCharacter(char c) => isBitmapFont ? m_glyphs.ContainsKey(c) : fontData is not null || ttfReference is not null;
}
