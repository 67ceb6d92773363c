
using System.Runtime.CompilerServices;

namespace Lanternfolk.Engine.Text;

/// <summary>
/// A dynamic font: a chain of faces tried in order for each character (so Latin and Chinese mix in one
/// line), rasterised on demand at the sizes asked for into a shared <see cref="GlyphAtlas"/>. Glyph
/// metrics and placements are cached, so a text already shown costs no rasterising or allocation.
/// A bitmap <see cref="Font"/> asset is drawn through the same interface from its own texture.
/// Main thread only.
/// </summary>
public sealed class DynamicFont
{
    private static DynamicFont? s_default;
    private static bool s_defaultTried;
    private static readonly ConditionalWeakTable<Font, DynamicFont> s_forAsset = new();

    private readonly FontFace[] m_faces;
    private readonly Font? m_bitmap;
    private readonly Dictionary<long, Glyph> m_glyphs = new();
    private readonly Dictionary<long, Rect> m_placed = new();
    private byte[] m_scratch = new byte[64 * 64];

    public DynamicFont(IReadOnlyList<FontFace> faces, GlyphAtlas? atlas = null, string? name = null)
    {
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        m_faces = faces.ToArray();
        this.atlas = atlas ?? GlyphAtlas.shared;
        this.name = name ?? m_faces[0].familyName;
    }

    /// <summary>A bitmap font's glyphs, drawn from its texture and scaled to the size asked for.</summary>
    public DynamicFont(Font bitmapFont)
    {
        if (!bitmapFont.isBitmapFont) throw new ArgumentException("Not a bitmap font.", nameof(bitmapFont));
        m_bitmap = bitmapFont;
        m_faces = [];
        atlas = GlyphAtlas.shared;
        name = bitmapFont.name;
    }

    public bool isBitmap => m_bitmap is not null;

    /// <summary>
    /// The renderer of a font asset: a bitmap font draws from its texture; TrueType data or a font
    /// file reference draws with that face first and the system chain after it (so Chinese still
    /// shows). One renderer per asset; null (logged) when the asset's font cannot be read.
    /// </summary>
    public static DynamicFont? For(Font? asset)
    {
        if (asset is null) return null;
        if (s_forAsset.TryGetValue(asset, out var f)) return f;
        f = Create(asset);
        if (f is not null) s_forAsset.AddOrUpdate(asset, f);
        return f;
    }

    private static DynamicFont? Create(Font asset)
    {
        if (asset.isBitmapFont) return new DynamicFont(asset);
        FontFace? face = null;
        try
        {
            if (asset.fontData is not null) face = FontFace.FromBytes(asset.fontData, 0, asset.name);
            else if (asset.ttfReference is not null) face = LoadReference(asset.ttfReference);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error("Font '" + asset.name + "' is unreadable: " + e.Message);
        }
        var chain = defaultFont;
        if (face is null) return chain;
        var faces = new List<FontFace> { face };
        if (chain is not null) faces.AddRange(chain.faces);
        return new DynamicFont(faces, null, asset.name);
    }

    /// <summary>
    /// A font file named by content: only a plain file name counts (no folders), looked for beside the
    /// program (its "Fonts" folder first) and then among the installed fonts; a name without extension
    /// is also tried as a family. Null (logged) when nothing is found.
    /// </summary>
    public static FontFace? LoadReference(string reference)
    {
        string file = reference.Trim();
        if (file.Length == 0 || file != Path.GetFileName(file) || file is "." or ".." || file.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            EngineLog.Error("Font reference '" + reference + "' is not a plain file name; it is not loaded");
            return null;
        }
        foreach (string dir in new[] { Path.Combine(AppContext.BaseDirectory, "Fonts"), AppContext.BaseDirectory })
        {
            string path = Path.Combine(dir, file);
            if (File.Exists(path)) return FontFace.Load(path);
        }
        var loc = FontConfig.FindFile(file);
        if (loc is null && Path.GetExtension(file).Length == 0) loc = FontConfig.Match(file, out _);
        if (loc is null)
        {
            EngineLog.Error("Font file '" + file + "' is neither beside the program nor installed");
            return null;
        }
        return FontFace.Load(loc.Value.file, loc.Value.faceIndex);
    }

    /// <summary>The page new glyphs go to; a bitmap font has its one texture.</summary>
    public int currentPage => m_bitmap is not null ? 0 : atlas.currentPage;

    /// <summary>Starts a new atlas page (a bitmap font keeps its texture).</summary>
    public int AddPage() => m_bitmap is not null ? 0 : atlas.AddPage();

    public Texture2D GetPageTexture(int page) => m_bitmap?.texture ?? atlas.GetPage(page);

    public string name { get; set; }
    public GlyphAtlas atlas { get; }
    public IReadOnlyList<FontFace> faces => m_faces;

    /// <summary>Glyphs rasterised so far (across pages); tests and diagnostics read it.</summary>
    public int rasterizedCount { get; private set; }

    /// <summary>
    /// The system font chain (<see cref="FontCandidate.defaultChain"/>), found once through fontconfig;
    /// null when none of its fonts is installed (the reason is logged once, naming the packages).
    /// </summary>
    public static DynamicFont? defaultFont
    {
        get
        {
            if (s_default is not null || s_defaultTried) return s_default;
            s_defaultTried = true;
            try { s_default = FromSystem(FontCandidate.defaultChain); }
            catch (FontNotFoundException e) { EngineLog.Error(e.Message); }
            return s_default;
        }
    }

    /// <summary>
    /// A font of the installed faces of <paramref name="chain"/>, in order. A missing family is logged
    /// as an error naming its Debian package; when none is installed this throws, naming them all.
    /// </summary>
    public static DynamicFont FromSystem(IReadOnlyList<FontCandidate> chain, GlyphAtlas? atlas = null)
    {
        var faces = new List<FontFace>();
        var missing = new List<string>();
        foreach (var c in chain)
        {
            var loc = FontConfig.Match(c.family, out string? reason);
            if (loc is null)
            {
                missing.Add(FontNotFoundException.Describe(c) + ": " + reason);
                continue;
            }
            try { faces.Add(FontFace.Load(loc.Value.file, loc.Value.faceIndex)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                missing.Add(FontNotFoundException.Describe(c) + ": '" + loc.Value.file + "' face " + loc.Value.faceIndex + " is unreadable: " + e.Message);
            }
        }
        if (faces.Count == 0) throw new FontNotFoundException("No font available: " + string.Join("; ", missing));
        foreach (var m in missing) EngineLog.Error(m);
        return new DynamicFont(faces, atlas, chain[0].family);
    }

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="size"/> pixels from the first face that has it.</summary>
    public Glyph GetGlyph(int codepoint, int size)
    {
        size = Math.Clamp(size, 1, 2047);
        long key = ((long)size << 24) | (uint)(codepoint & 0xFFFFFF);
        if (m_glyphs.TryGetValue(key, out var g)) return g;
        if (m_bitmap is not null)
        {
            g = BitmapGlyph(m_bitmap, codepoint, size);
            m_glyphs[key] = g;
            return g;
        }
        int face = 0, index = 0;
        for (int i = 0; i < m_faces.Length; i++)
        {
            index = m_faces[i].FindGlyph(codepoint);
            if (index != 0) { face = i; break; }
        }
        var f = m_faces[face];
        // The first face's line (ascent to descent) is the size; every face draws at that face's em,
        // so fallback characters match the Latin ones in size whatever their own vertical metrics.
        var first = m_faces[0];
        float scale = face == 0 ? first.ScaleForPixelHeight(size) : f.ScaleForEm(first.ScaleForPixelHeight(size) / first.ScaleForEm(1f));
        f.GetBitmapBox(index, scale, out int x0, out int y0, out int x1, out int y1);
        g = new Glyph
        {
            codepoint = codepoint, face = face, index = index, scale = scale, found = index != 0,
            advance = f.Advance(index, scale),
            x0 = x0, y0 = y0, width = x1 - x0, height = y1 - y0,
        };
        m_glyphs[key] = g;
        return g;
    }

    /// <summary>Pixels from the top of a line of <paramref name="size"/> down to its baseline.</summary>
    public float Ascent(int size) => m_bitmap is not null ? size : m_faces[0].Ascent(size);

    // Bitmap glyph offsets follow the usual bitmap-font convention: x from the pen, y down from the
    // line's top; the font's line height is scaled to the size asked for and the baseline is the line's bottom.
    private static Glyph BitmapGlyph(Font font, int codepoint, int size)
    {
        float lh = font.lineHeight > 0f ? font.lineHeight : size;
        float scale = size / lh;
        if (!font.TryGetGlyph(codepoint, out var fg))
            return new Glyph { codepoint = codepoint, face = -1, scale = scale, advance = TextLayout.IsSpace(codepoint) ? size * 0.3f : 0f };
        int w = Mathf.RoundToInt(fg.rect.width * scale), h = Mathf.RoundToInt(fg.rect.height * scale);
        return new Glyph
        {
            codepoint = codepoint, face = -1, index = codepoint, scale = scale, found = true,
            advance = fg.xAdvance * scale,
            x0 = Mathf.RoundToInt(fg.xOffset * scale), y0 = Mathf.RoundToInt(fg.yOffset * scale) - size,
            width = w, height = h,
        };
    }

    /// <summary>Pair adjustment between two glyphs of the same face (0 across faces).</summary>
    public float Kerning(in Glyph left, in Glyph right) =>
        left.face == right.face && left.face >= 0 && left.index != 0 && right.index != 0 ? m_faces[left.face].Kerning(left.index, right.index, left.scale) : 0f;

    /// <summary>
    /// Where the glyph's coverage is on atlas page <paramref name="page"/>, in fractions from the
    /// page's top-left corner, rasterising it there first if needed; false when the page is full.
    /// </summary>
    public bool TryGetUV(in Glyph g, int size, int page, out Rect uv)
    {
        uv = default;
        if (g.isEmpty) return true;
        if (m_bitmap is not null)
        {
            if (!m_bitmap.TryGetGlyph(g.codepoint, out var fg) || m_bitmap.texture is not { } tex) return true;
            // Glyph rectangles count from the texture's bottom; UVs from its top.
            uv = new Rect(fg.rect.x / tex.width, (tex.height - fg.rect.yMax) / tex.height, fg.rect.width / tex.width, fg.rect.height / tex.height);
            return true;
        }
        size = Math.Clamp(size, 1, 2047);
        long key = ((long)page << 40) | ((long)size << 24) | (uint)(g.codepoint & 0xFFFFFF);
        if (m_placed.TryGetValue(key, out uv)) return true;
        int n = g.width * g.height;
        if (m_scratch.Length < n) m_scratch = new byte[Math.Max(n, m_scratch.Length * 2)];
        var span = m_scratch.AsSpan(0, n);
        span.Clear();
        m_faces[g.face].Rasterize(g.index, g.scale, span, g.width, g.height, g.width);
        if (!atlas.TryAdd(page, span, g.width, g.height, out int x, out int y)) return false;
        float ps = atlas.pageSize;
        uv = new Rect(x / ps, y / ps, g.width / ps, g.height / ps);
        m_placed[key] = uv;
        rasterizedCount++;
        return true;
    }
}
