using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.UI;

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
        ReferenceImage.AssertMatches(File.ReadAllBytes(path), reference, path, farOff: 48);
    }
}
