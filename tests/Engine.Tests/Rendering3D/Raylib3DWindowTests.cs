using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests.Rendering3D;

/// <summary>3D pixels through raylib under a private Xvfb (Mesa's software GL), compared with tolerance.</summary>
[Collection("Engine")]
public sealed class Raylib3DWindowTests
{
    private const int W = 320, H = 240;

    private static MeshRenderer Cube(Vector3 at, Color color, float size = 1f)
    {
        var go = new GameObject("cube");
        go.transform.position = at;
        go.transform.localScale = Vector3.one * size;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var m = new Material();
        m.SetColor("_Color", color);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void Meshes_are_lit_fogged_placed_left_to_right_and_kept_inside_their_camera_s_viewport()
    {
        using var display = XvfbDisplay.Start(W, H);
        string path = Path.Combine(Path.GetTempPath(), "lf-3d-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "3d test") }))
        {
            // The left half looks along +z at a red cube near and a green one far off to the right.
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.rect = new Rect(0f, 0f, 0.5f, 1f);
            cam.backgroundColor = Color.black;
            cam.farClipPlane = 100f;
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.transform.rotation = Quaternion.Euler(0f, 0f, 0f);   // shining along +z, onto the faces the camera sees
            FogSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
            FogSettings.fog = true;
            FogSettings.fogMode = FogMode.Linear;
            FogSettings.fogColor = new Color(0f, 0f, 1f, 1f);
            FogSettings.fogStartDistance = 10f;
            FogSettings.fogEndDistance = 30f;
            Cube(new Vector3(0f, 0f, 4f), Color.red);
            Cube(new Vector3(8f, 0f, 40f), Color.green, 6f);
            // The right half: another camera over the same scene, cleared white, looking away from both cubes.
            var other = new GameObject("other").AddComponent<Camera>();
            other.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            other.backgroundColor = Color.white;
            other.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        try
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int r, int g, int b) Px(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
            var near = Px(W / 4, H / 2);
            Assert.InRange(near.r, 230, 255);           // ambient 0.2 + full light: red at full strength, no fog at 4 units
            Assert.InRange(near.g, 0, 15);
            Assert.InRange(near.b, 0, 15);
            // The far cube is right of centre (+x shows on the right) and fully fogged blue at 37+ units.
            var far = Px(W / 4 + 45, H / 2);
            Assert.InRange(far.b, 200, 255);
            Assert.InRange(far.g, 0, 60);
            Assert.Equal((0, 0, 0), Px(10, 10));        // left half background
            Assert.Equal((255, 255, 255), Px(W - 10, H / 2));   // right half: nothing in view, its own clear colour
            Assert.Equal((255, 255, 255), Px(W / 2 + 5, H / 2));
        }
        finally { if (Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS") is { } keep) File.Copy(path, Path.Combine(keep, "3d-viewports.png"), true); File.Delete(path); }
    }

    [Fact]
    public void A_material_picture_is_mapped_by_the_mesh_coordinates_with_v_up()
    {
        using var display = XvfbDisplay.Start(W, H);
        string path = Path.Combine(Path.GetTempPath(), "lf-3dtex-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "3d texture test") }))
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.black;
            FogSettings.ambientLight = Color.white;   // unlit: the picture's own colours
            // Bottom row yellow, top row magenta (rows count from the bottom).
            var tex = new Texture2D(1, 2) { filterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.yellow);
            tex.SetPixel(0, 1, new Color(1f, 0f, 1f, 1f));
            tex.Apply();
            var quad = new GameObject("quad");
            quad.transform.position = new Vector3(0f, 0f, 3f);
            quad.transform.localScale = new Vector3(2f, 2f, 1f);
            quad.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
            var m = new Material { mainTexture = tex };
            quad.AddComponent<MeshRenderer>().sharedMaterial = m;
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        try
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int r, int g, int b) Px(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
            var upper = Px(W / 2, H / 2 - 30);
            var lower = Px(W / 2, H / 2 + 30);
            Assert.True(upper.r > 200 && upper.g < 60 && upper.b > 200, $"top is not magenta: {upper}");
            Assert.True(lower.r > 200 && lower.g > 180 && lower.b < 60, $"bottom is not yellow: {lower}");
        }
        finally { File.Delete(path); }
    }
}
