using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

[Collection("Engine")]
public sealed class TextMarkupTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("[ff0000]red[-] text", "red text")]
    [InlineData("[FF00007f]half[-]", "half")]
    [InlineData("[00000000]....[-]x", "....x")]
    [InlineData("[ff00]no[-]", "[ff00]no")]          // 4 digits: not a colour
    [InlineData("[gg0000]x", "[gg0000]x")]            // not hex
    [InlineData("[ff0000", "[ff0000")]                // unclosed
    [InlineData("a[[]ff0000]b", "a[ff0000]b")]        // escaped bracket
    [InlineData("[b]x[/b]", "[b]x[/b]")]              // other tags print as text
    [InlineData("[-][-]end", "end")]
    public void Stripping_removes_exactly_the_symbols(string text, string expected) =>
        Assert.Equal(expected, TextMarkup.StripSymbols(text));

    [Theory]
    [InlineData("[ff8000]", 8, TextMarkup.SymbolKind.PushColor, false)]
    [InlineData("[ff800040]", 10, TextMarkup.SymbolKind.PushColor, true)]
    [InlineData("[-]", 3, TextMarkup.SymbolKind.PopColor, false)]
    [InlineData("[[]", 3, TextMarkup.SymbolKind.Bracket, false)]
    [InlineData("[x]", 0, TextMarkup.SymbolKind.None, false)]
    public void Symbols_parse_with_their_length(string text, int length, TextMarkup.SymbolKind kind, bool alpha)
    {
        Assert.Equal(length, TextMarkup.ParseSymbol(text, 0, out var k, out _, out bool hasAlpha));
        Assert.Equal(kind, k);
        Assert.Equal(alpha, hasAlpha);
    }

    [Fact]
    public void Escaping_makes_user_text_print_as_typed()
    {
        const string typed = "[ff0000]not red[-]";
        string escaped = TextMarkup.EscapeSymbols(typed);
        Assert.Equal(typed, TextMarkup.StripSymbols(escaped));
        var L = TestFonts.Layout();
        L.Layout(escaped);
        Assert.Equal(typed.Length, L.chars.Count);
        Assert.All(L.chars, c => Assert.Equal(Color.white, c.color));
    }

    [Fact]
    public void Colours_nest_keep_alpha_and_pop_back()
    {
        var L = TestFonts.Layout();
        L.tint = new Color(1f, 1f, 1f, 0.5f);
        L.Layout("a[ff0000]b[00ff0080]c[0000ff]d[-]e[-]f[-][-]g");
        Color At(char ch) => L.chars.Single(c => c.codepoint == ch).color;
        Assert.Equal(7, L.chars.Count(c => c.codepoint == TextLayout.Markup));
        Assert.Equal(new Color(1, 1, 1, 0.5f), At('a'));
        Assert.Equal(new Color(1, 0, 0, 0.5f), At('b'));
        Assert.Equal(0x80 / 255f * 0.5f, At('c').a, 4);
        Assert.Equal(new Color(0, 0, 1, 0x80 / 255f * 0.5f), At('d'));   // 6 digits keep the alpha around them
        Assert.Equal(At('c'), At('e'));
        Assert.Equal(At('b'), At('f'));
        Assert.Equal(At('a'), At('g'));                                 // extra "[-]" stop at the base colour
        Assert.Equal("abcdefg", string.Concat(L.chars.Where(c => c.codepoint != TextLayout.Markup).Select(c => (char)c.codepoint)));
    }

    [Fact]
    public void Without_encoding_brackets_are_characters()
    {
        var L = TestFonts.Layout();
        L.encoding = false;
        L.Layout("[ff0000]x");
        Assert.Equal(9, L.chars.Count);
        Assert.All(L.chars, c => Assert.Equal(Color.white, c.color));
    }
}
