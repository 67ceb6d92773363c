using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

[Collection("Engine")]
public sealed class FontDiscoveryTests
{
    [Theory]
    [InlineData("/a/b.ttc\n2\nNoto Sans CJK SC,Noto Sans CJK SC Regular\n", "/a/b.ttc", 2, "Noto Sans CJK SC,Noto Sans CJK SC Regular")]
    [InlineData("/x.ttf\n\nDejaVu Sans\n", "/x.ttf", 0, "DejaVu Sans")]
    [InlineData("/x.ttf\n-3\nA\n", "/x.ttf", 0, "A")]
    public void Fc_match_output_gives_file_face_and_families(string output, string file, int face, string family)
    {
        var loc = FontConfig.Parse(output);
        Assert.NotNull(loc);
        Assert.Equal(new FontLocation(file, face, family), loc.Value);
    }

    [Theory]
    [InlineData("Noto Sans CJK SC,Noto Sans CJK SC Regular", "noto sans cjk sc", true)]
    [InlineData("DejaVu Sans", "Noto Sans CJK SC", false)]
    [InlineData("Noto Sans CJK SC", "Noto Sans", false)]
    public void Only_the_family_asked_for_counts_as_found(string families, string wanted, bool expected) =>
        Assert.Equal(expected, FontConfig.FamilyMatches(families, wanted));

    [Fact]
    public void The_cjk_collection_face_that_fontconfig_names_is_the_simplified_chinese_one()
    {
        var loc = FontConfig.Match("Noto Sans CJK SC", out string? reason);
        Assert.True(loc is not null, reason);
        Assert.EndsWith(".ttc", loc.Value.file);
        byte[] data = File.ReadAllBytes(loc.Value.file);
        Assert.True(FontFace.CountFaces(data) > 1);
        using var sc = FontFace.FromBytes(data, loc.Value.faceIndex, loc.Value.file);
        Assert.Equal("Noto Sans CJK SC", sc.familyName);
        Assert.NotEqual(0, sc.FindGlyph('汉'));
        // Another face of the same file is another language's design: reading the right index matters.
        int other = loc.Value.faceIndex == 0 ? 1 : 0;
        using var face = FontFace.FromBytes(data, other, loc.Value.file);
        Assert.NotEqual("Noto Sans CJK SC", face.familyName);
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(data, 99, loc.Value.file));
    }

    [Fact]
    public void A_missing_family_is_reported_with_its_debian_package()
    {
        Assert.Null(FontConfig.Match("Lanternfolk Nonexistent Sans", out string? reason));
        Assert.Contains("instead", reason);
        var e = Assert.Throws<FontNotFoundException>(() =>
            DynamicFont.FromSystem([new FontCandidate("Lanternfolk Nonexistent Sans", "fonts-lanternfolk-none")]));
        Assert.Contains("'Lanternfolk Nonexistent Sans'", e.Message);
        Assert.Contains("fonts-lanternfolk-none", e.Message);
    }

    [Theory]
    [InlineData("DejaVu Sans:style=Bold")]
    [InlineData("DejaVu Sans,Noto Sans CJK SC")]
    [InlineData("DejaVu Sans-12")]
    public void Pattern_syntax_in_a_family_name_stays_part_of_the_name(string family)
    {
        Assert.Null(FontConfig.Match(family, out string? reason));
        Assert.NotNull(reason);
    }

    [Fact]
    public void The_system_chain_puts_latin_first_and_cjk_second()
    {
        var f = TestFonts.chain;
        Assert.Equal(2, f.faces.Count);
        Assert.Equal("DejaVu Sans", f.faces[0].familyName);
        Assert.Equal("Noto Sans CJK SC", f.faces[1].familyName);
        Assert.Equal(0, f.GetGlyph('A', 20).face);
        Assert.Equal(1, f.GetGlyph('中', 20).face);
        Assert.False(f.GetGlyph(0xE000, 20).found); // private use: in no face
    }

    [Fact]
    public void A_font_tool_that_hangs_is_stopped_at_the_timeout()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // sleep keeps its output open without printing, as a stuck fc-match would.
        var result = FontConfig.Run("sleep", ["30"], TimeSpan.FromMilliseconds(300), out string output, out _);
        Assert.Equal(FontConfig.ToolResult.TimedOut, result);
        Assert.Equal("", output);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "waited " + clock.Elapsed);
    }

    [Theory]
    [InlineData("printf 'a\\nb'; printf oops >&2", "Ok", "a\nb", "oops")]
    [InlineData("printf bad >&2; exit 3", "Failed", "", "bad")]
    public void A_font_tool_answer_and_failure_are_told_apart(string script, string expected, string output, string error)
    {
        var result = FontConfig.Run("sh", ["-c", script], TimeSpan.FromSeconds(10), out string o, out string e);
        Assert.Equal((expected, output, error), (result.ToString(), o, e));
    }

    [Fact]
    public void A_missing_font_tool_is_reported_as_not_available() =>
        Assert.Equal(FontConfig.ToolResult.NotAvailable, FontConfig.Run("lanternfolk-no-such-tool", [], TimeSpan.FromSeconds(1), out _, out _));
}
