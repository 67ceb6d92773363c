using System.Runtime.CompilerServices;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UILabelScreenshotTests
{
    private const int W = 320, H = 240;

    private static string ReferencePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Reference", "labels.png");

    /// <summary>Labels with markup, Chinese, a shadow, an outline, a gradient and a wrapped block on a dark panel.</summary>
    internal static void BuildFixture()
    {
        var root = UIRoot.Create(W, H);
        var cam = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.15f, 0.2f, 0.35f);
        var panel = UIScreen.Child(root.transform, "panel").AddComponent<UIPanel>();
        var font = new DynamicFont(TestFonts.chain.faces, new GlyphAtlas(512));
        UILabel Add(string text, float y, int size)
        {
            var l = UIScreen.Widget<UILabel>(panel.transform, "label", 0, 0, 300, size + 4);
            l.pivot = UIWidget.Pivot.Left;
            l.transform.localPosition = new Vector3(-150, y, 0);
            l.dynamicFont = font;
            l.fontSize = size;
            l.overflowMethod = UILabel.Overflow.ClampContent;
            l.text = text;
            return l;
        }
        Add("[ff4040]Red[-] [40ff40]green[-] [4080ff]blue[-] white", 95, 20);
        Add("中文标签：[ffd700]金色[-]与 Latin 混排", 65, 22);
        var shadow = Add("Shadow 阴影", 35, 24);
        shadow.effectStyle = UILabel.Effect.Shadow;
        shadow.effectDistance = new Vector2(2, 2);
        var outline = Add("Outline 描边", 5, 24);
        outline.color = new Color(1f, 0.9f, 0.3f);
        outline.effectStyle = UILabel.Effect.Outline8;
        outline.effectColor = new Color(0.6f, 0f, 0f);
        var grad = Add("Gradient 渐变", -25, 26);
        grad.applyGradient = true;
        grad.gradientTop = Color.white;
        grad.gradientBottom = new Color(0.2f, 0.6f, 1f);
        var block = Add("Wrapped text 自动换行的一段文字 wraps at the width of its label.", -75, 16);
        block.SetDimensions(200, 52);
        block.alignment = TextAlignment.Center;
        block.color = new Color(1f, 1f, 1f, 0.85f);
    }

    [Fact]
    public void Labels_with_markup_and_chinese_render_like_the_reference()
    {
        using var display = XvfbDisplay.Start();
        string path = Path.Combine(Path.GetTempPath(), "lf-labels-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "labels") }))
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
    public void The_headless_canvas_draws_the_same_labels()
    {
        var backend = new Lanternfolk.Engine.Rendering.Headless.HeadlessBackend(W, H);
        using var host = new EngineHost(backend);
        BuildFixture();
        host.Step(1f / 60f, 2);
        byte[] png = PngWriter.Encode(backend.canvas.ToRgba(), W, H);
        string path = Path.Combine(Path.GetTempPath(), "lf-labels-headless-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, png);
        AssertLikeReference(png, path);
    }

    private static void AssertLikeReference(byte[] png, string path) =>
        ReferenceImage.AssertMatches(png, ReferencePath(), path);
}
