using Lanternfolk.Engine.Rendering.Headless;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests;
using Input = Lanternfolk.Engine.Input.Input;

[Collection("Engine")]
public sealed class HeadlessRenderTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 48);
    private readonly EngineHost _host;

    public HeadlessRenderTests() => _host = new EngineHost(_backend);

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(string name, float depth, Color background, int mask, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.backgroundColor = background;
        cam.cullingMask = mask;
        cam.clearFlags = clear;
        return cam;
    }

    private static ScreenQuad MakeQuad(Rect rect, Color color, int layer, int order = 0)
    {
        var go = new GameObject("quad") { layer = layer };
        var q = go.AddComponent<ScreenQuad>();
        q.rect = rect;
        q.color = color;
        q.sortingOrder = order;
        return q;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_their_layers()
    {
        int ui = LayerMask.NameToLayer("UI");
        // Added first but deeper: the UI camera must draw after the scene camera.
        MakeCamera("ui cam", 1f, Color.black, 1 << ui, CameraClearFlags.Depth);
        MakeCamera("scene cam", 0f, Color.blue, 1 << 0);
        MakeQuad(new Rect(0, 0, 32, 48), Color.red, 0);
        MakeQuad(new Rect(16, 0, 16, 24), Color.green, ui);
        MakeQuad(new Rect(0, 0, 8, 8), new Color(1f, 1f, 1f, 0.5f), 0, order: 5);
        _host.Step(0.02f);

        Assert.Equal(2, _backend.lastPassCount);
        Assert.Equal(3, _backend.lastDrawCount);
        var c = _backend.canvas;
        Assert.Equal(new Color32(0, 0, 255, 255), c.GetPixel(50, 40)); // scene camera's clear
        Assert.Equal(new Color32(255, 0, 0, 255), c.GetPixel(10, 40));
        Assert.Equal(new Color32(0, 255, 0, 255), c.GetPixel(20, 10)); // UI on top
        Assert.Equal(new Color32(255, 128, 128, 255), c.GetPixel(2, 2)); // half white over red
    }

    [Fact]
    public void Screenshot_writes_the_frame_as_png()
    {
        MakeCamera("cam", 0f, Color.black, -1);
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.white);
        tex.Apply();
        var q = MakeQuad(new Rect(0, 0, 64, 48), Color.white, 0);
        q.texture = tex;
        string path = Path.Combine(Path.GetTempPath(), "lf-headless-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            _host.Step(0.02f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(64, img.Width);
            Assert.Equal(48, img.Height);
            int Px(int x, int y) => (img.Data[(y * 64 + x) * 4] << 16) | (img.Data[(y * 64 + x) * 4 + 1] << 8) | img.Data[(y * 64 + x) * 4 + 2];
            Assert.Equal(0xFF0000, Px(10, 20));
            Assert.Equal(0xFFFFFF, Px(50, 20));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void OnGUI_draws_over_the_cameras()
    {
        MakeCamera("cam", 0f, Color.black, -1);
        new GameObject("gui").AddComponent<GuiBox>();
        _host.Step(0.02f);
        Assert.Equal(2, _backend.lastPassCount);
        Assert.Equal(new Color32(255, 255, 0, 255), _backend.canvas.GetPixel(1, 1));
        Assert.Equal("fps", _host.lastFrame.commands[1].text);
    }

    private sealed class GuiBox : MonoBehaviour
    {
        protected override void OnGUI()
        {
            GUI.FillRect(new Rect(0, 0, 4, 4), new Color(1f, 1f, 0f));
            GUI.Label(new Rect(0, 0, 50, 20), "fps");
        }
    }

    [Fact]
    public void Scripted_input_reaches_the_input_queries()
    {
        var seen = new GameObject("probe").AddComponent<InputProbe>();
        _backend.input.MoveMouse(10, 8);
        _backend.input.KeyDown(KeyCode.Escape);
        _backend.input.MouseDown(0);
        _backend.input.Type("hi");
        _host.Step(0.02f);
        Assert.Equal(["escape down", "escape held", "mouse down", "text hi", "mouse (10, 40)"], seen.log);
        seen.log.Clear();
        _backend.input.KeyUp(KeyCode.Escape);
        _host.Step(0.02f);
        Assert.Equal(["escape up", "mouse held", "mouse (10, 40)"], seen.log);
        seen.log.Clear();
        _backend.input.Tap(KeyCode.A);
        _host.Step(0.02f);
        Assert.Contains("a tapped", seen.log);
    }

    private sealed class InputProbe : MonoBehaviour
    {
        public readonly List<string> log = new();
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) log.Add("escape down");
            if (Input.GetKey(KeyCode.Escape)) log.Add("escape held");
            if (Input.GetKeyUp(KeyCode.Escape)) log.Add("escape up");
            if (Input.GetMouseButtonDown(0)) log.Add("mouse down");
            else if (Input.GetMouseButton(0)) log.Add("mouse held");
            if (Input.inputString.Length > 0) log.Add("text " + Input.inputString);
            if (Input.GetKeyDown(KeyCode.A) && Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A)) log.Add("a tapped");
            var m = Input.mousePosition;
            log.Add($"mouse ({m.x}, {m.y})");
        }
    }

    [Fact]
    public void Screen_metrics_set_by_the_program_survive_frames_and_resolution_requests_resize_the_surface()
    {
        Screen.SetDisplayMetrics(2340, 1080, new Rect(80, 0, 2260, 1080));
        _host.Step(0.02f);
        Assert.Equal(2340, Screen.width);
        Assert.Equal(80f, Screen.safeArea.x);

        Screen.SetResolution(100, 50, false);
        _host.Step(0.02f);
        Assert.Equal(100, _backend.width);
        Assert.Equal(100, _backend.canvas.width);
        Assert.Equal(50, Screen.height);
    }
}
