/*
 * Builds the demo content, loads the loading screen from its bundle and instantiates the template
 * twice under one UI root. The test first steps the headless engine and checks each copy's widgets
 * against the template's values, then changes copy a and checks that copy b keeps its own state.
 * Last it checks the button's animation and the copies' positions. The order matters: each later
 * check relies on the frames stepped and the changes made before it.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Tools.Tests;

/// <summary>The demo loading screen: packed by the builder, loaded from its bundle, built twice.</summary>
[Collection(BuilderCollection.Name)]
public sealed class UITemplateContentTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "lf-uit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string RepoContent()
    {
        // Climbs from the test binaries' folder to the first parent that holds the solution file,
        // so the test does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void The_loading_screen_template_builds_two_independent_laid_out_copies()
    {
        new ContentBuild(new BuilderOptions { source = RepoContent(), output = _tmp, log = new StringWriter() }).Run();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_tmp, "bundles", "gui", "loading.ravel3d"))!;
        Assert.NotNull(bundle);
        using var host = new EngineHost(new HeadlessBackend(640, 360));
        try
        {
            var template = bundle.LoadAsset<ObjectTemplate>("loading")!;
            Assert.Same(bundle, template.sourceBundle);
            var root = UIRoot.Create(640, 360);
            var a = template.Instantiate(root.transform);
            var b = template.Instantiate(root.transform);
            // Moves only b, so that the corner check at the end has a known offset of 200 units to
            // find.
            b.transform.localPosition = new Vector3(0, 200, 0);
            // Runs two frames before anything is read, since the checks below cover results of
            // running the UI, such as printed text size and draw calls, and not only values stored
            // in the template.
            host.Step(1f / 60f, 2);

            foreach (var copy in new[] { a, b })
            {
                Assert.True(copy.activeInHierarchy);
                var frame = copy.transform.Find("Frame")!.GetComponent<UISprite>()!;
                Assert.Equal((360, 220), (frame.width, frame.height));
                Assert.Equal(UIBasicSprite.Type.Sliced, frame.type);
                Assert.Equal("frame", frame.spriteName);
                Assert.NotNull(frame.atlas!.GetSprite("frame"));
                Assert.Equal(8, frame.atlas.GetSprite("frame")!.borderLeft);
                var bar = copy.transform.Find("Progress")!.GetComponent<UIProgressBar>()!;
                var fill = copy.transform.Find("Progress/Fill")!.GetComponent<UISprite>()!;
                // The bar must point at the fill inside its own copy; a reference left on the
                // template or on the other copy would fail here.
                Assert.Same(fill, bar.foregroundWidget);
                Assert.Equal(0.35f, fill.fillAmount, 3);
                var title = copy.transform.Find("Title")!.GetComponent<UILabel>()!;
                Assert.Equal("DejaVuSans.ttf", title.trueTypeFont!.ttfReference);
                Assert.Equal(24, title.fontSize);
                // Eight Chinese characters and a space at 24 px print far wider than a few glyphs, on one line.
                Assert.InRange(title.printedSize.x, 150f, 320f);
                Assert.InRange(title.printedSize.y, 20f, 40f);
                var button = copy.transform.Find("StartButton")!;
                // Another reference that must be remapped on each instantiation: the button has to
                // tween its own object.
                Assert.Same(button.gameObject, button.GetComponent<UIButton>()!.tweenTarget);
                Assert.Equal(new Vector3(160, 44, 1), button.GetComponent<BoxCollider>()!.size);
                var pulse = button.GetComponent<Lanternfolk.Engine.Tween.TweenScale>()!;
                Assert.Equal((Lanternfolk.Engine.Tween.UITweener.Style.PingPong, 0.8f), (pulse.style, pulse.duration));
                Assert.Equal(10, copy.GetComponent<UIPanel>()!.depth);
                Assert.True(copy.GetComponent<UIPanel>()!.drawCallCount >= 1);
            }
            // Both copies share the atlas (one batch texture) but nothing else.
            var fa = a.transform.Find("Progress/Fill")!.GetComponent<UISprite>()!;
            var fb = b.transform.Find("Progress/Fill")!.GetComponent<UISprite>()!;
            Assert.Same(fa.atlas, fb.atlas);
            Assert.NotSame(fa, fb);
            // Changes the bar and the tip of a only. After a frame, a's fill must follow to 0.9
            // while b keeps 0.35 and its template text, which shows that no widget state is
            // shared.
            a.transform.Find("Progress")!.GetComponent<UIProgressBar>()!.value = 0.9f;
            a.transform.Find("Tip")!.GetComponent<UILabel>()!.text = "完成";
            host.Step(1f / 60f);
            Assert.Equal(0.9f, fa.fillAmount, 3);
            Assert.Equal(0.35f, fb.fillAmount, 3);
            Assert.Equal("[333333]资源加载中 35%[-]", b.transform.Find("Tip")!.GetComponent<UILabel>()!.text);
            // The button pulses between its template scales.
            host.Step(0.1f, 4);
            // Three frames of 1/60 s and four of 0.1 s make at most 0.45 s, a little over half of
            // the 0.8 s pass. The scale must therefore lie between its ends, and the wide range
            // leaves the easing curve free.
            float scale = a.transform.Find("StartButton")!.localScale.x;
            Assert.InRange(scale, 1.005f, 1.08f);
            // Laid out where each copy stands: b's frame sits 200 units above a's.
            var ca = a.transform.Find("Frame")!.GetComponent<UISprite>()!.worldCorners;
            var cb = b.transform.Find("Frame")!.GetComponent<UISprite>()!.worldCorners;
            // Corners 0 and 2 are opposite ones, so their y difference is the height of the 220
            // unit frame in world space, and dividing gives the world size of one UI unit. If the
            // frame were 1.1 high, a unit would be 0.005 and the expected gap between the copies
            // 200 * 0.005 = 1.
            float unit = (ca[2].y - ca[0].y) / 220f;
            Assert.Equal(200f * unit, cb[0].y - ca[0].y, 3);
        }
        finally { bundle.Unload(true); }
    }
}
