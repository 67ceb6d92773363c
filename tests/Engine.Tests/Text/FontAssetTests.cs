using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

[Collection("Engine")]
public sealed class FontAssetTests
{
    [Fact]
    public void A_truetype_asset_draws_with_its_face_first_and_the_system_chain_after()
    {
        var loc = FontConfig.Match("DejaVu Sans", out _)!.Value;
        var asset = new Font(File.ReadAllBytes(loc.file)) { name = "embedded" };
        var f = DynamicFont.For(asset);
        Assert.NotNull(f);
        Assert.Same(f, DynamicFont.For(asset));                      // one renderer per asset
        Assert.Equal("DejaVu Sans", f.faces[0].familyName);
        Assert.Equal(0, f.GetGlyph('A', 20).face);
        Assert.Equal("Noto Sans CJK SC", f.faces[f.GetGlyph('汉', 20).face].familyName);
    }

    [Fact]
    public void A_reference_is_found_by_file_name_among_installed_fonts_and_paths_are_refused()
    {
        var face = DynamicFont.LoadReference("DejaVuSans.ttf");
        Assert.NotNull(face);
        Assert.Equal("DejaVu Sans", face.familyName);
        using var log = new LogCapture();
        Assert.Null(DynamicFont.LoadReference("../../usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        Assert.Null(DynamicFont.LoadReference("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        Assert.Null(DynamicFont.LoadReference("NoSuchFont-Regular.ttf"));
        Assert.Contains("not a plain file name", log.Text);
        Assert.Contains("'NoSuchFont-Regular.ttf' is neither beside the program nor installed", log.Text);
    }

    [Fact]
    public void A_bitmap_font_scales_its_glyphs_from_its_own_texture()
    {
        var tex = new Texture2D(32, 16);
        var asset = new Font(tex, 10f, [new FontGlyph('1', new Rect(0, 6, 4, 10), 1f, 0f, 6f), new FontGlyph('2', new Rect(8, 6, 6, 10), 0f, 0f, 7f)]);
        var f = DynamicFont.For(asset)!;
        Assert.True(f.isBitmap);
        var L = new TextLayout { font = f, fontSize = 20 };
        L.Layout("12 2");
        Assert.Equal([0f, 12f, 26f, 32f], L.chars.Select(c => c.x).ToArray());   // advances doubled; a space is 0.3 of the size
        var one = L.chars[0].glyph;
        Assert.Equal((2, -20, 8, 20), (one.x0, one.y0, one.width, one.height));
        Assert.True(f.TryGetUV(one, 20, f.currentPage, out var uv));
        Assert.Equal(new Rect(0f, 0f, 4f / 32f, 10f / 16f), uv);                 // from the top: rows 6..16 from the bottom
        Assert.Same(tex, f.GetPageTexture(f.currentPage));
    }
}
