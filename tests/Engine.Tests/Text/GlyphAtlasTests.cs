using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

[Collection("Engine")]
public sealed class GlyphAtlasTests
{
    [Fact]
    public void Shelves_never_overlap_and_refuse_when_full()
    {
        var p = new ShelfPacker(64, 64);
        var rects = new List<(int x, int y, int w, int h)>();
        var rng = new Random(5);
        while (true)
        {
            int w = rng.Next(3, 20), h = rng.Next(8, 14);
            if (!p.TryAllocate(w, h, out int x, out int y)) break;
            Assert.True(x >= 0 && y >= 0 && x + w <= 64 && y + h <= 64);
            rects.Add((x, y, w, h));
        }
        Assert.True(rects.Count > 10);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                bool apart = a.x + a.w <= b.x || b.x + b.w <= a.x || a.y + a.h <= b.y || b.y + b.h <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_and_page()
    {
        var chain = TestFonts.chain;
        var font = new DynamicFont(chain.faces, new GlyphAtlas(256));
        var g = font.GetGlyph('中', 20);
        Assert.True(font.TryGetUV(g, 20, 0 + font.atlas.currentPage, out var uv));
        int version = font.atlas.GetPage(0).version;
        Assert.True(font.TryGetUV(font.GetGlyph('中', 20), 20, 0, out var again));
        Assert.Equal(uv, again);
        Assert.Equal(1, font.rasterizedCount);
        Assert.Equal(version, font.atlas.GetPage(0).version);   // nothing uploaded again
        Assert.True(font.TryGetUV(font.GetGlyph('中', 30), 30, 0, out var bigger));
        Assert.NotEqual(uv, bigger);
        Assert.Equal(2, font.rasterizedCount);

        // The coverage landed where the UV says: opaque pixels inside, a clear border around.
        var page = font.atlas.GetPage(0);
        int px = (int)(uv.x * 256), py = (int)(uv.y * 256), w = (int)MathF.Round(uv.width * 256), h = (int)MathF.Round(uv.height * 256);
        int inside = 0;
        for (int y = py; y < py + h; y++)
            for (int x = px; x < px + w; x++)
                if (page.GetPixel32(x, 255 - y).a > 128) inside++;
        Assert.True(inside > w * h / 8);
        for (int x = px - 1; x <= px + w; x++) Assert.Equal(0, page.GetPixel32(x, 255 - (py - 1)).a);
    }

    [Fact]
    public void A_full_page_refuses_and_a_new_page_takes_the_glyph()
    {
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(64));
        int page = font.atlas.currentPage;
        int placed = 0;
        string hanzi = "一二三四五六七八九十百千万亿天地人和中国";
        foreach (char ch in hanzi)
        {
            if (!font.TryGetUV(font.GetGlyph(ch, 24), 24, page, out _)) break;
            placed++;
        }
        Assert.InRange(placed, 2, hanzi.Length - 1);
        int next = font.atlas.AddPage();
        Assert.Equal(1, next);
        Assert.True(font.TryGetUV(font.GetGlyph(hanzi[placed], 24), 24, next, out _));
        Assert.Equal(2, font.atlas.pageCount);
    }
}
