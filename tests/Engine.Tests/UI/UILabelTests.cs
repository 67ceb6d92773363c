using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UILabelTests : IDisposable
{
    private readonly UIScreen _s = new(rasterize: true);

    public void Dispose() => _s.Dispose();

    private UILabel Label(UIPanel panel, string text, int w = 200, int h = 40, UILabel.Overflow overflow = UILabel.Overflow.ClampContent,
        UIWidget.Pivot pivot = UIWidget.Pivot.Center, float x = 0, float y = 0, int depth = 0)
    {
        var l = UIScreen.Widget<UILabel>(panel.transform, "label", x, y, w, h, depth);
        l.dynamicFont = TestFonts.chain;
        l.fontSize = 20;
        l.pivot = pivot;
        l.transform.localPosition = new Vector3(x, y, 0f);
        l.overflowMethod = overflow;
        l.text = text;
        return l;
    }

    [Fact]
    public void Resize_freely_takes_the_printed_size_and_resize_height_wraps()
    {
        var p = _s.Panel("p");
        var free = Label(p, "Hello 世界", overflow: UILabel.Overflow.ResizeFreely);
        Vector2 size = free.printedSize;
        Assert.Equal(Mathf.CeilToInt(size.x), free.width);
        Assert.Equal(20, free.height);
        free.text = "Hello 世界\nline two";
        Assert.Equal(40, free.height);

        var tall = Label(p, "one two three four five six seven", w: 80, overflow: UILabel.Overflow.ResizeHeight);
        Assert.Equal(80, tall.width);
        int lines = tall.processedText.Split('\n').Length;
        Assert.True(lines >= 3);
        Assert.Equal(lines * 20, tall.height);
        Assert.True(tall.printedSize.x <= 80f);
    }

    [Fact]
    public void Shrink_lowers_the_font_until_the_text_fits_and_clamp_drops_lines()
    {
        var p = _s.Panel("p");
        const string text = "one two three four five six seven eight";
        var shrink = Label(p, text, w: 100, h: 40, overflow: UILabel.Overflow.ShrinkContent);
        Assert.True(shrink.finalFontSize < 20);
        Assert.True(shrink.printedSize.y <= 40f && shrink.printedSize.x <= 100f);
        Assert.Equal(TextMarkup.StripSymbols(text), shrink.processedText.Replace('\n', ' '));

        var clamp = Label(p, text, w: 100, h: 40, overflow: UILabel.Overflow.ClampContent);
        Assert.Equal(20, clamp.finalFontSize);
        Assert.Equal(2, clamp.processedText.Split('\n').Length);
        Assert.StartsWith(clamp.processedText.Replace('\n', ' '), text);
        Assert.False(clamp.Wrap(text, out string wrapped));
        Assert.Equal(clamp.processedText, wrapped);

        clamp.maxLineCount = 1;
        Assert.Single(clamp.processedText.Split('\n'));
    }

    [Fact]
    public void Labels_on_one_atlas_page_batch_and_effects_add_copies_under_the_text()
    {
        var p = _s.Panel("p");
        var a = Label(p, "Ab", depth: 1, y: 40);
        var b = Label(p, "中文", depth: 2, y: -40);
        _s.Frame();
        Assert.Single(p.drawCalls);
        Assert.Same(a.mainTexture, b.mainTexture);
        Assert.Equal(2, a.geometry.count);

        a.effectStyle = UILabel.Effect.Shadow;
        a.effectDistance = new Vector2(2, 3);
        a.effectColor = Color.black;
        _s.Frame();
        Assert.Equal(4, a.geometry.count);
        var shadow = a.geometry[0];
        var glyph = a.geometry[2];
        Assert.Equal(glyph.x0 + 2, shadow.x0);
        Assert.Equal(glyph.y0 - 3, shadow.y0);
        Assert.Equal(Color.black, shadow.color);

        a.effectStyle = UILabel.Effect.Outline8;
        _s.Frame();
        Assert.Equal(2 * 9, a.geometry.count);
        a.effectStyle = UILabel.Effect.ShadowAndOutline;
        a.effectDistance2 = new Vector2(1, 1);
        _s.Frame();
        Assert.Equal(2 * 6, a.geometry.count);
        Assert.Equal(glyph.x0 + 2, a.geometry[0].x0);       // shadow first at its own distance
        Assert.Equal(glyph.x0 + 1, a.geometry[2].x0);       // then the outline at the second distance
    }

    [Fact]
    public void Markup_colours_multiply_the_label_colour_and_gradients_shade_top_to_bottom()
    {
        var p = _s.Panel("p");
        var l = Label(p, "[ff0000]A[-]B[00000000]C[-]");
        l.color = new Color(1f, 1f, 1f, 0.5f);
        _s.Frame();
        Assert.Equal(2, l.geometry.count);                   // the transparent "C" takes room but draws nothing
        Assert.Equal(new Color(1, 0, 0, 0.5f), l.geometry[0].color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), l.geometry[1].color);

        l.text = "I";
        l.color = Color.white;
        l.applyGradient = true;
        l.gradientTop = Color.white;
        l.gradientBottom = Color.black;
        _s.Frame();
        Assert.Equal(4, l.geometry.count);
        Assert.True(l.geometry[0].y0 > l.geometry[3].y0);     // strips from the top down
        Assert.True(l.geometry[0].color.r > l.geometry[3].color.r);
    }

    [Fact]
    public void The_text_is_drawn_headless_in_its_colour_where_the_label_is()
    {
        var p = _s.Panel("p");
        var l = Label(p, "[00ff00]中文 Text[-]", w: 240, h: 40, pivot: UIWidget.Pivot.Left, x: -120);
        _s.Frame();
        var c = _s.backend.canvas;
        int green = 0, outside = 0;
        for (int y = 0; y < UIScreen.H; y++)
            for (int x = 0; x < UIScreen.W; x++)
            {
                var px = c.GetPixel(x, y);
                if (px.g < 100) continue;
                bool inBox = x >= 40 && x < 280 && y >= 100 && y < 140;
                if (inBox && px.r < 60 && px.b < 60) green++;
                else outside++;
            }
        Assert.True(green > 150, $"green pixels: {green}");
        Assert.Equal(0, outside);
        Assert.Equal(1, _s.backend.lastDrawCallCount);
    }

    [Fact]
    public void Character_positions_and_caret_indices_agree()
    {
        var p = _s.Panel("p");
        var l = Label(p, "ab\n中c", w: 100, h: 40, pivot: UIWidget.Pivot.TopLeft);
        var pos = new List<Vector2>();
        var idx = new List<int>();
        l.GetCharacterPositions(pos, idx);
        Assert.Equal([0, 1, 2, 3, 4, 5], idx);
        Assert.Equal(new Vector2(0f, -10f), pos[0]);          // top-left pivot: text starts at the origin
        Assert.Equal(-30f, pos[3].y);
        for (int i = 0; i < idx.Count - 1; i++)
            if (idx[i] != 2)
                Assert.Equal(idx[i], l.GetCharacterIndexAtPosition(pos[i] + new Vector2(1f, 0f)));
        Assert.Equal(5, l.GetCharacterIndexAtPosition(new Vector2(99f, -30f)));
        Assert.Equal(l.CalculatePrintedSize("ab").x, pos[2].x, 3);
    }

    [Fact]
    public void A_transparent_placeholder_keeps_its_room_and_its_start_is_found_by_index()
    {
        var p = _s.Panel("p");
        const string text = "hi [00000000]......[-] there";
        var l = Label(p, text, w: 300, overflow: UILabel.Overflow.ResizeFreely, pivot: UIWidget.Pivot.Left);
        _s.Frame();
        Assert.Equal(7, l.geometry.count);                                   // h i t h e r e: the dots draw nothing
        Assert.True(l.Wrap(text, out string wrapped));
        Assert.Equal(text, wrapped);
        var pos = new List<Vector2>();
        var idx = new List<int>();
        l.PrintCharacterPositions(wrapped, pos, idx);
        Vector2 At(int index) => pos[idx.IndexOf(index)];
        float left = l.drawingDimensions.x;
        Assert.Equal(left + l.CalculatePrintedSize("hi ").x, At(3).x, 2);    // the tag stands where the filler starts
        Assert.Equal(At(3), At(13));
        Assert.Equal(left + l.CalculatePrintedSize("hi ...... ").x, At(23).x, 2);
        Assert.Equal(l.CalculatePrintedSize("hi ...... there"), l.printedSize);
    }

    [Fact]
    public void A_ui_font_object_with_a_bitmap_font_draws_from_its_texture_and_replacements_follow()
    {
        var p = _s.Panel("p");
        var tex = new Texture2D(16, 16) { name = "digits" };
        var digits = new Font(tex, 8f, [new FontGlyph('7', new Rect(0, 8, 4, 8), 0f, 0f, 5f)]);
        var art = new GameObject("art").AddComponent<UIFont>();
        art.dynamicFont = digits;
        var l = Label(p, "77");
        l.dynamicFont = null;
        l.bitmapFont = art;
        _s.Frame();
        Assert.Same(tex, l.mainTexture);
        Assert.Equal(2, l.geometry.count);
        Assert.Equal(12f, l.geometry[1].x0 - l.geometry[0].x0);   // advance 5 scaled by 20 / 8, pen rounded to a pixel

        var other = new GameObject("other").AddComponent<UIFont>();
        other.dynamicFont = new Font(File.ReadAllBytes(FontConfig.Match("DejaVu Sans", out _)!.Value.file)) { name = "sans" };
        art.replacement = other;
        l.MarkAsChanged();
        l.text = "78";
        _s.Frame();
        Assert.NotSame(tex, l.mainTexture);
        Assert.Equal("sans", l.activeFont!.name);
    }

    [Fact]
    public void Pages_filling_up_move_a_label_to_a_new_page_and_the_texture_follows()
    {
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(64));
        var p = _s.Panel("p");
        var l = Label(p, "一二三");
        l.dynamicFont = font;
        _s.Frame();
        var first = l.mainTexture;
        Assert.Same(font.atlas.GetPage(0), first);
        l.text = "四五六七八九十";
        _s.Frame();
        Assert.True(font.atlas.pageCount >= 2);
        Assert.Same(font.atlas.GetPage(font.atlas.pageCount - 1), l.mainTexture);
        Assert.Equal(7, l.geometry.count);
    }

    [Fact]
    public void A_label_already_drawn_rasterises_nothing_more_and_allocates_nothing_per_frame()
    {
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(256));
        var p = _s.Panel("p");
        var l = Label(p, "Steady 稳定");
        l.dynamicFont = font;
        _s.Frame(3);
        int raster = font.rasterizedCount;
        l.text = "Other";
        l.text = "Steady 稳定";
        _s.Frame(2);
        Assert.Equal(raster, font.rasterizedCount);
        _s.Frame(30);   // the frame loop's own kept storage settles first
        SteadyAllocation.AssertNone(() => _s.Frame(60));
    }
}
