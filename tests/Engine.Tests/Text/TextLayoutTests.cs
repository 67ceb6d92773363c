using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

[Collection("Engine")]
public sealed class TextLayoutTests
{
    private static float Width(string s, int size = 20)
    {
        var L = TestFonts.Layout(size);
        L.Layout(s);
        return L.printedSize.x;
    }

    [Fact]
    public void Latin_and_chinese_mix_on_one_line_from_their_own_faces()
    {
        var L = TestFonts.Layout(24);
        L.Layout("Hi 你好 ok");
        Assert.Single(L.lines);
        var faces = L.chars.Select(c => c.glyph.face).ToArray();
        Assert.Equal([0, 0, 0, 1, 1, 0, 0, 0], faces);
        for (int i = 1; i < L.chars.Count; i++) Assert.True(L.chars[i].x > L.chars[i - 1].x);
        // An ideograph is about one em wide; Latin letters far less.
        var ni = L.chars[3];
        Assert.InRange(ni.advance, 20f, 26f);
        Assert.InRange(L.chars[0].advance, 10f, 20f);
        Assert.True(ni.drawn && ni.glyph.height > 12);
        Assert.Equal(24f, L.printedSize.y);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_replaces_them_by_line_breaks()
    {
        string text = "one two three four five six";
        float limit = Width("one two three") + 1f;
        var L = TestFonts.Layout(wrap: limit);
        L.Layout(text);
        Assert.Equal("one two three\nfour five six", L.wrappedText);
        Assert.Equal(2, L.lines.Count);
        Assert.All(L.lines, l => Assert.True(l.width <= limit));
        Assert.True(L.lines[0].wrapped);
        Assert.Equal(0f, L.chars.First(c => c.codepoint == 'f').x);
        Assert.Equal(new Vector2(MathF.Max(L.lines[0].width, L.lines[1].width), 40f), L.printedSize);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut_and_spacing_counts()
    {
        var L = TestFonts.Layout(wrap: Width("abcd") + 0.5f);
        L.Layout("abcdefgh");
        Assert.Equal("abcd\nefgh", L.wrappedText);
        L.spacingX = 4;
        L.spacingY = 6;
        L.Layout("abcdefgh");
        Assert.True(L.lines.Count >= 3);
        Assert.Equal(L.lines.Count * 20 + (L.lines.Count - 1) * 6, L.printedSize.y);
        Assert.Equal(L.chars[0].advance + 4, L.chars[1].x - L.chars[0].x, 3);
    }

    [Fact]
    public void A_colour_tag_at_a_line_start_does_not_make_an_empty_line()
    {
        var L = TestFonts.Layout(wrap: Width("W") * 0.5f);
        L.Layout("[ff0000]WW");
        Assert.Equal("[ff0000]W\nW", L.wrappedText);
        Assert.Equal(2, L.lines.Count);
        Assert.All(L.chars.Where(c => c.codepoint == 'W'), c => Assert.Equal(new Color(1, 0, 0, 1), c.color));
    }

    [Fact]
    public void Chinese_breaks_between_characters_but_not_before_closing_punctuation()
    {
        float em = Width("中");
        var L = TestFonts.Layout(wrap: em * 3 + 1);
        L.Layout("一二三四五六七");
        Assert.Equal("一二三\n四五六\n七", L.wrappedText);
        L.Layout("一二三，四五");
        Assert.Equal("一二\n三，四\n五", L.wrappedText);
        L.Layout("ab一二三");
        Assert.StartsWith("ab一", L.wrappedText);
    }

    [Theory]
    [InlineData(0, -1f, 3, true)]
    [InlineData(2, -1f, 2, false)]
    [InlineData(0, 45f, 2, false)]   // two 20-pixel lines fit 45, three do not
    [InlineData(0, 60f, 3, true)]
    [InlineData(0, 10f, 0, false)]   // not even one line
    public void Line_and_height_limits_stop_the_layout(int maxLines, float maxHeight, int lines, bool fits)
    {
        var L = TestFonts.Layout();
        L.maxLines = maxLines;
        L.maxHeight = maxHeight;
        L.Layout("a\nb\nc");
        Assert.Equal(lines, L.lines.Count);
        Assert.Equal(fits, L.fits);
        Assert.Equal(lines == 0 ? "" : "a\nb\nc"[..(lines * 2 - 1)], L.wrappedText);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void Alignment_moves_each_line_within_the_width(TextAlignment a, float share)
    {
        var L = TestFonts.Layout();
        L.Layout("wide line\nx");
        float w1 = L.lines[1].width;
        L.Align(200f, a);
        var x = L.chars.First(c => c.codepoint == 'x');
        Assert.Equal(share == 0.5f ? MathF.Round((200f - w1) * share) : (200f - w1) * share, x.x, 3);
    }

    [Fact]
    public void Justified_lines_reach_the_full_width_except_the_last()
    {
        var L = TestFonts.Layout(wrap: 150f);
        L.Layout("aa bb cc dd ee ff gg hh ii");
        Assert.True(L.lines.Count >= 2);
        float lastWidth = L.lines[^1].width;
        L.Align(150f, TextAlignment.Justified);
        var first = L.lines[0];
        var end = L.chars[first.first + first.count - 2];      // the last letter before the break space
        Assert.Equal(150f, end.x + end.advance, 2);
        Assert.Equal(0f, L.chars[0].x);
        Assert.Equal(lastWidth, L.lines[^1].width);
        Assert.Equal(0f, L.chars[L.lines[^1].first].x);
    }

    [Fact]
    public void Character_positions_follow_the_lines_and_end_with_the_text_length()
    {
        var L = TestFonts.Layout(wrap: Width("ab") + 1f);
        L.Layout("ab[ff0000]cd[-]");
        var pos = new List<Vector2>();
        var idx = new List<int>();
        L.GetCharacterPositions(pos, idx, 10f, 100f);
        Assert.Equal([0, 1, 2, 10, 11, 12, 15], idx);          // symbols are tagged where they stand
        Assert.Equal(new Vector2(10f, 90f), pos[0]);
        Assert.Equal(90f, pos[2].y);                            // the colour tag ends the first line
        Assert.Equal(pos[1].x + L.chars[1].advance, pos[2].x, 3);
        Assert.Equal(new Vector2(10f, 70f), pos[3]);            // "c" starts the second line
        Assert.Equal(70f, pos[6].y);
        Assert.Equal(10f + L.lines[1].width, pos[6].x, 3);
        Assert.Equal("ab[ff0000]\ncd[-]", L.wrappedText);
    }
}
