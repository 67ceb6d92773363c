using System.Runtime.CompilerServices;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>
/// The whole toolkit on one screen: the sprite fixture (sliced frame, soft-clipped scroll list,
/// progress bar) with labels in it — a markup title with Chinese, a label on every list row
/// (clipped with the list), a colour-markup line and the bar's percentage with an outline.
/// </summary>
[Collection("Engine")]
public sealed class UICombinedScreenshotTests
{
    private static string ReferencePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Reference", "combined.png");

    internal static void BuildFixture()
    {
        var root = UIRoot.Create(UIScreen.W, UIScreen.H);
        var cam = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
        UIFixtureScreen.Build(root);
        var main = root.transform.Find("main")!;
        var list = main.Find("list")!;
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(512));

        UILabel Label(Transform parent, string text, float x, float y, int w, int size, int depth, Color color)
        {
            var l = UIScreen.Widget<UILabel>(parent, "label", x, y, w, size + 4, depth);
            l.dynamicFont = font;
            l.fontSize = size;
            l.overflowMethod = UILabel.Overflow.ClampContent;
            l.alignment = TextAlignment.Center;
            l.color = color;
            l.text = text;
            return l;
        }

        // Markup colours are tinted by the label colour, so these labels stay white and take their dark ink from markup.
        const string ink = "[1e2440]";
        Label(main, ink + "[c01818]背包[-] Inventory [1850d0]物品[-][-]", 0, 97, 220, 14, 10, Color.white);
        for (int i = 0; i < 6; i++)
            Label(list.Find("row" + i)!, ink + "[d02010]物品 " + (i + 1) + "[-] Item " + (i + 1) + "[-]", 0, 0, 200, 14, 10 + i, Color.white);
        Label(main, ink + "Markup [e02020]红[-][10a030]绿[-][2050ff]蓝[-] 混排[-]", 0, -57, 240, 14, 10, Color.white);
        var pct = Label(main, "加载 60%", 0, -80, 120, 12, 11, Color.white);
        pct.effectStyle = UILabel.Effect.Outline;
        pct.effectColor = new Color(0f, 0f, 0f, 0.8f);
    }

    [Fact]
    public void The_combined_fixture_screen_matches_its_reference_under_a_window()
    {
        using var display = XvfbDisplay.Start();
        string path = Path.Combine(Path.GetTempPath(), "lf-combined-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(UIScreen.W, UIScreen.H, "combined fixture") }))
        {
            BuildFixture();
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        AssertLikeReference(File.ReadAllBytes(path), path);
    }

    [Fact]
    public void The_headless_canvas_draws_the_same_screen()
    {
        var backend = new HeadlessBackend(UIScreen.W, UIScreen.H, rasterize: true);
        using var host = new EngineHost(backend);
        BuildFixture();
        host.Step(1f / 60f, 2);
        byte[] png = PngWriter.Encode(backend.canvas.ToRgba(), UIScreen.W, UIScreen.H);
        string path = Path.Combine(Path.GetTempPath(), "lf-combined-headless-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, png);
        AssertLikeReference(png, path);
    }

    private static void AssertLikeReference(byte[] png, string path) =>
        ReferenceImage.AssertMatches(png, ReferencePath(), path);
}
