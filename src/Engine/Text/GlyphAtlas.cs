namespace Lanternfolk.Engine.Text;

/// <summary>
/// Texture pages that glyph coverage is packed into (white pixels whose alpha is the coverage, so a
/// quad's colour tints them). When a page is full another is added; fonts sharing an atlas share
/// its pages, so labels of different fonts and sizes still batch into one draw call per page.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly List<Texture2D> m_pages = new();
    private readonly List<ShelfPacker> m_packers = new();

    public GlyphAtlas(int pageSize = 1024)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize));
        this.pageSize = pageSize;
    }

    /// <summary>The atlas every font uses unless given its own.</summary>
    public static GlyphAtlas shared { get; } = new();

    public int pageSize { get; }
    public int pageCount => m_pages.Count;

    /// <summary>Raised after a page was added (labels drawing from older pages stay valid).</summary>
    public event Action<GlyphAtlas>? pageAdded;

    public Texture2D GetPage(int index) => m_pages[index];

    /// <summary>The page new glyphs go to (created on first use).</summary>
    public int currentPage
    {
        get
        {
            if (m_pages.Count == 0) AddPage();
            return m_pages.Count - 1;
        }
    }

    public int AddPage()
    {
        var tex = new Texture2D(pageSize, pageSize) { name = "glyph atlas " + m_pages.Count, filterMode = FilterMode.Bilinear };
        var px = tex.TopDownPixels;
        Array.Fill(px, new Color32(255, 255, 255, 0));
        tex.Apply();
        m_pages.Add(tex);
        m_packers.Add(new ShelfPacker(pageSize, pageSize));
        pageAdded?.Invoke(this);
        return m_pages.Count - 1;
    }

    /// <summary>
    /// Copies a coverage bitmap (rows top down) onto <paramref name="page"/> with a clear one-pixel
    /// border against bleeding; gives where the coverage's top-left pixel went (from the page's top-left), or false when the page is full.
    /// </summary>
    public bool TryAdd(int page, ReadOnlySpan<byte> coverage, int w, int h, out int px0, out int py0)
    {
        px0 = py0 = 0;
        if (!m_packers[page].TryAllocate(w + 2, h + 2, out int x, out int y)) return false;
        var tex = m_pages[page];
        var px = tex.TopDownPixels;
        int size = pageSize;
        for (int r = 0; r < h; r++)
        {
            int dst = (y + 1 + r) * size + x + 1;
            int src = r * w;
            for (int c = 0; c < w; c++) px[dst + c] = new Color32(255, 255, 255, coverage[src + c]);
        }
        tex.Apply();
        px0 = x + 1;
        py0 = y + 1;
        return true;
    }
}
