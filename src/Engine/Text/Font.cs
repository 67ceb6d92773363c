using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine;

/// <summary>
/// A dynamic font: a chain of faces tried in order for each character (so Latin and Chinese mix in one
/// line), rasterised on demand at the sizes asked for into a shared <see cref="GlyphAtlas"/>. Glyph
/// metrics and placements are cached, so a text already shown costs no rasterising or allocation.
/// Main thread only.
/// </summary>
public sealed class Font
{
    private static Font? s_default;
    private static bool s_defaultTried;

    private readonly FontFace[] m_faces;
    private readonly Dictionary<long, Glyph> m_glyphs = new();
    private readonly Dictionary<long, Rect> m_placed = new();
    private byte[] m_scratch = new byte[64 * 64];

    public Font(IReadOnlyList<FontFace> faces, GlyphAtlas? atlas = null, string? name = null)
    {
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        m_faces = faces.ToArray();
        this.atlas = atlas ?? GlyphAtlas.shared;
        this.name = name ?? m_faces[0].familyName;
    }

    public string name { get; set; }
    public GlyphAtlas atlas { get; }
    public IReadOnlyList<FontFace> faces => m_faces;

    /// <summary>Glyphs rasterised so far (across pages); tests and diagnostics read it.</summary>
    public int rasterizedCount { get; private set; }

    /// <summary>
    /// The system font chain (<see cref="FontCandidate.defaultChain"/>), found once through fontconfig;
    /// null when none of its fonts is installed (the reason is logged once, naming the packages).
    /// </summary>
    public static Font? defaultFont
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
    public static Font FromSystem(IReadOnlyList<FontCandidate> chain, GlyphAtlas? atlas = null)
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
        return new Font(faces, atlas, chain[0].family);
    }

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="size"/> pixels from the first face that has it.</summary>
    public Glyph GetGlyph(int codepoint, int size)
    {
        size = Math.Clamp(size, 1, 2047);
        long key = ((long)size << 24) | (uint)(codepoint & 0xFFFFFF);
        if (m_glyphs.TryGetValue(key, out var g)) return g;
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
    public float Ascent(int size) => m_faces[0].Ascent(size);

    /// <summary>Pair adjustment between two glyphs of the same face (0 across faces).</summary>
    public float Kerning(in Glyph left, in Glyph right) =>
        left.face == right.face && left.index != 0 && right.index != 0 ? m_faces[left.face].Kerning(left.index, right.index, left.scale) : 0f;

    /// <summary>
    /// Where the glyph's coverage is on atlas page <paramref name="page"/>, in fractions from the
    /// page's top-left corner, rasterising it there first if needed; false when the page is full.
    /// </summary>
    public bool TryGetUV(in Glyph g, int size, int page, out Rect uv)
    {
        uv = default;
        if (g.isEmpty) return true;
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
