using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.UI;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIScreenshotTests
{
    [Fact]
    public void The_fixture_screen_matches_its_reference_image()
    {
        using var display = XvfbDisplay.Start();
        string path = Path.Combine(Path.GetTempPath(), "lf-ui-fixture-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(UIScreen.W, UIScreen.H, "ui fixture") }))
        {
            var root = UIRoot.Create(UIScreen.W, UIScreen.H);
            var cam = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
            UIFixtureScreen.Build(root);
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        string reference = Path.Combine(AppContext.BaseDirectory, "UI", "Reference", "ui-fixture.png");
        try
        {
            var actual = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            if (!File.Exists(reference)) Assert.Fail("no reference image; this run's picture is at " + KeepCopy(path));
            var expected = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(expected.Width, actual.Width);
            Assert.Equal(expected.Height, actual.Height);
            long total = 0;
            int off = 0, firstOff = -1;
            for (int i = 0; i < actual.Data.Length; i += 4)
            {
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(actual.Data[i + k] - expected.Data[i + k]));
                total += d;
                if (d > 48 && off++ == 0) firstOff = i / 4;
            }
            int pixels = actual.Width * actual.Height;
            double mean = total / (double)pixels;
            if (mean >= 1.5 || off >= pixels / 200) Assert.Fail($"differs from the reference: mean {mean:F2}, {off} pixels off (first at {firstOff % actual.Width}, {firstOff / actual.Width}); picture at {KeepCopy(path)}");
        }
        finally { File.Delete(path); }
    }

    private static string KeepCopy(string path)
    {
        string keep = Path.Combine(Path.GetTempPath(), "lf-ui-fixture-actual-" + DateTime.UtcNow.ToString("HHmmss") + ".png");
        File.Copy(path, keep, true);
        return keep;
    }
}
