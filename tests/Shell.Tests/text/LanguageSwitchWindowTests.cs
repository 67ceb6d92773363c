using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Tests.Resources;
using StbImageSharp;

namespace Lanternfolk.Shell.Tests.Text;

/// <summary>A language switch in a real window: the screen on show is drawn again in the new language.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class LanguageSwitchWindowTests
{
    private const int W = 480, H = 270;

    private static UILabel[] BuildScreen(params string[] texts)
    {
        var root = UIRoot.Create(W, H);
        var cam = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.14f, 0.22f);
        var panel = new GameObject("panel") { layer = UIRoot.UILayer };
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        var labels = new UILabel[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            var go = new GameObject("label" + i) { layer = UIRoot.UILayer };
            go.transform.SetParent(panel.transform, false);
            go.transform.localPosition = new Vector3(0f, 60f - i * 70f, 0f);
            var l = go.AddComponent<UILabel>();
            l.fontSize = 36;
            l.SetDimensions(440, 48);
            l.alignment = TextAlignment.Center;
            l.overflowMethod = UILabel.Overflow.ClampContent;
            l.text = texts[i];
            labels[i] = l;
        }
        return labels;
    }

    private static byte[] Shot(EngineHost host, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "lf-language-" + name + "-" + Environment.ProcessId + ".png");
        host.Step(1f / 60f, 2);
        ScreenCapture.CaptureScreenshot(path);
        host.Step(1f / 60f);
        Assert.True(ScreenCapture.lastScreenshotWritten, "screenshot not written: " + path);
        byte[] png = File.ReadAllBytes(path);
        File.Delete(path);
        return png;
    }

    /// <summary>Mean of the largest channel difference per pixel.</summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        var x = ImageResult.FromMemory(a, ColorComponents.RedGreenBlueAlpha);
        var y = ImageResult.FromMemory(b, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        long sum = 0;
        for (int i = 0; i < x.Width * x.Height; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(x.Data[i * 4 + c] - y.Data[i * 4 + c]));
            sum += d;
        }
        return sum / (double)(x.Width * x.Height);
    }

    [Fact]
    public void Switching_to_english_redraws_the_visible_labels_in_english()
    {
        using var display = XvfbDisplay.Start(W, H);
        using var fx = new LocalizationFixture();
        fx.tables["localize_chinese"] = LocalizationFixture.Chinese;
        fx.tables["localize_english"] = LocalizationFixture.English;
        fx.Packs.useUpdate = false;
        byte[] chinese, switched, english;
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "language") }))
        {
            Lanternfolk.Shell.Text.LocalizationManager.InitPrefabStaticTxtLocalize();
            var labels = BuildScreen("提示", "资源包更新完成");
            chinese = Shot(host, "chinese");
            fx.Manager.GameLanguage = SystemLanguage.English;
            Assert.Equal(["Notice", "Update complete"], labels.Select(l => l.text));
            switched = Shot(host, "switched");
            Lanternfolk.Engine.Objects.Object.Destroy(labels[0].transform.root.gameObject);
            host.Step(1f / 60f);
            BuildScreen("Notice", "Update complete");
            english = Shot(host, "english");
        }
        // The switched screen is the English screen, and plainly not the Chinese one it was.
        Assert.True(MeanDifference(switched, english) < 0.5, "switched screen differs from the English one");
        Assert.True(MeanDifference(switched, chinese) > 2.0, "switched screen still looks like the Chinese one");
    }
}
