using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UILabelDensityTests
{
    [Fact]
    public void On_a_screen_twice_the_design_size_glyphs_are_rasterised_at_twice_the_size()
    {
        var backend = new HeadlessBackend(640, 480);
        using var host = new EngineHost(backend);
        var root = UIRoot.Create(320, 240);
        var panel = UIScreen.Child(root.transform, "p").AddComponent<UIPanel>();
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(512));
        var label = UIScreen.Widget<UILabel>(panel.transform, "l", 0, 0, 100, 30);
        label.dynamicFont = font;
        label.fontSize = 20;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "Hi 中";
        host.Step(1f / 60f);

        Assert.Equal(2f, label.pixelDensity);
        Assert.Equal(20, label.finalFontSize);
        Assert.Equal(20f, label.printedSize.y);
        var big = new TextLayout { font = font, fontSize = 40 };
        big.Layout("Hi 中");
        Assert.Equal(Mathf.CeilToInt(big.printedSize.x / 2f), label.width);

        // Quads are in UI units; their texture part is the 40-pixel glyph, drawn one texel per screen pixel.
        var q = label.geometry[0];
        var h40 = font.GetGlyph('H', 40);
        Assert.Equal(h40.height / 2f, q.y1 - q.y0, 3);
        Assert.Equal(h40.height, q.uv.height * 512f, 3);
        Assert.Equal(h40.width, (q.x1 - q.x0) * 2f, 3);
    }

    [Fact]
    public void A_resized_screen_rasterises_the_label_again_at_the_new_density()
    {
        var backend = new HeadlessBackend(320, 240);
        using var host = new EngineHost(backend);
        var root = UIRoot.Create(320, 240);
        var panel = UIScreen.Child(root.transform, "p").AddComponent<UIPanel>();
        var label = UIScreen.Widget<UILabel>(panel.transform, "l", 0, 0, 200, 30);
        label.dynamicFont = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(512));
        label.fontSize = 20;
        label.text = "Resize";
        host.Step(1f / 60f);
        float before = label.geometry[0].uv.height;
        Assert.Equal(1f, label.pixelDensity);

        backend.Resize(640, 480);
        host.Step(1f / 60f, 2);
        Assert.Equal(2f, label.pixelDensity);
        Assert.InRange(label.geometry[0].uv.height / before, 1.8f, 2.2f);
    }
}
