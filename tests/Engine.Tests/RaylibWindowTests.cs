using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class RaylibWindowTests
{
    [Fact]
    public void A_window_draws_a_rect_and_its_screenshot_shows_it()
    {
        using var display = XvfbDisplay.Start();
        string path = Path.Combine(Path.GetTempPath(), "lf-window-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(320, 240, "window test") }))
        {
            Assert.Equal(320, Screen.width);
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.blue;
            var quad = new GameObject("quad").AddComponent<ScreenQuad>();
            quad.rect = new Rect(40, 30, 100, 80);
            quad.color = Color.red;
            var half = new GameObject("half").AddComponent<ScreenQuad>();
            half.rect = new Rect(200, 150, 50, 50);
            half.color = new Color(1f, 1f, 1f, 0.5f);
            var text = new GameObject("text").AddComponent<ScreenText>();
            text.text = "Lanternfolk";
            text.position = new Vector2(10, 200);
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        try
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(320, img.Width);
            Assert.Equal(240, img.Height);
            (int r, int g, int b) Px(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
            Assert.Equal((255, 0, 0), Px(60, 50));       // inside the rect (top-left origin)
            Assert.Equal((255, 0, 0), Px(139, 109));
            Assert.Equal((0, 0, 255), Px(141, 50));      // just right of it
            Assert.Equal((0, 0, 255), Px(300, 20));
            var h = Px(225, 175);                        // half white over blue
            Assert.InRange(h.r, 120, 135);
            Assert.InRange(h.b, 250, 255);
        }
        finally { File.Delete(path); }
    }

    private sealed class KeyWatch : MonoBehaviour
    {
        public int downs, ups;

        protected override void Update()
        {
            if (Lanternfolk.Engine.Input.Input.GetKeyDown(KeyCode.A)) downs++;
            if (Lanternfolk.Engine.Input.Input.GetKeyUp(KeyCode.A)) ups++;
        }
    }

    // A tap whose press and release both land between two frames (a quick key, a tool sending
    // keys) still reads as a press and a release.
    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_and_released_once()
    {
        using var display = XvfbDisplay.Start();
        using var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(320, 240, "key test") });
        new GameObject("cam").AddComponent<Camera>();
        var watch = new GameObject("watch").AddComponent<KeyWatch>();
        host.Step(1f / 60f, 3);
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
        psi.ArgumentList.Add("key");
        psi.ArgumentList.Add("a");
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(psi)!; }
        catch (Exception e) { throw new InvalidOperationException("xdotool is needed for window input tests (apt-get install xdotool): " + e.Message); }
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // The X server has delivered both events before the next poll.
        Thread.Sleep(100);
        host.Step(1f / 60f, 3);
        Assert.Equal((1, 1), (watch.downs, watch.ups));
    }

    [Fact]
    public void Without_a_display_the_window_backend_says_so()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DisplayProbe.HasDisplay(out string reason));
            Assert.Contains("--headless", reason);
            var e = Assert.Throws<NoDisplayException>(() => new RaylibBackend().Open(new RenderSettings()));
            Assert.Contains("DISPLAY", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void The_engine_itself_does_not_reference_Raylib_so_servers_and_tools_never_load_it()
    {
        var engineRefs = typeof(EngineHost).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Raylib-cs", engineRefs);
        Assert.Contains("Raylib-cs", typeof(RaylibBackend).Assembly.GetReferencedAssemblies().Select(a => a.Name));
    }
}
