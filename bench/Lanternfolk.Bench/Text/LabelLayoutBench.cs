using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>
/// Cost of laying out a mixed Latin/Chinese label text with cached glyphs (what a label pays when its
/// text changes), with and without wrapping, and of rasterising glyphs into a fresh atlas page.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class LabelLayoutBench
{
    private const string Text = "[ffd700]任务[-]：前往 Lanternfolk 村庄，与村长对话 (0/1)。Reward: 200 gold, 经验 +150.";
    private DynamicFont m_font = null!;
    private readonly TextLayout m_layout = new();

    [GlobalSetup]
    public void Setup()
    {
        m_font = DynamicFont.FromSystem(FontCandidate.defaultChain, new GlyphAtlas(1024));
        m_layout.font = m_font;
        m_layout.fontSize = 20;
        m_layout.Layout(Text);
        int page = m_font.atlas.currentPage;
        foreach (var c in m_layout.chars) m_font.TryGetUV(c.glyph, 20, page, out _);
    }

    [Benchmark]
    public int LayoutOneLine()
    {
        m_layout.wrapWidth = 0f;
        m_layout.Layout(Text);
        return m_layout.chars.Count;
    }

    [Benchmark]
    public int LayoutWrapped()
    {
        m_layout.wrapWidth = 180f;
        m_layout.Layout(Text);
        m_layout.Align(180f, TextAlignment.Center);
        return m_layout.lines.Count;
    }

    [Benchmark]
    public int RasterizeTwentyHanzi()
    {
        var font = new DynamicFont(m_font.faces, new GlyphAtlas(256));
        int page = font.atlas.currentPage;
        foreach (char ch in "一二三四五六七八九十百千万天地人和中国语")
            font.TryGetUV(font.GetGlyph(ch, 24), 24, page, out _);
        return font.rasterizedCount;
    }
}
