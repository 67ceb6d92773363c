using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests;

/// <summary>Pictures the engine draws on the CPU, shown by the window backend under a private Xvfb.</summary>
[Collection("Engine")]
public sealed class RaylibRenderLayerWindowTests
{
    private sealed class TintRed : MonoBehaviour
    {
        public Material? material;
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, material, 0);
    }

    [Fact]
    public void A_cameras_image_effect_and_a_render_targets_picture_show_in_the_window()
    {
        using var display = XvfbDisplay.Start();
        string path = Path.Combine(Path.GetTempPath(), "lf-layer-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(200, 100, "render layer") }))
        {
            // The screen camera's picture goes through an effect that adds red to it.
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = new Color(0f, 0f, 1f, 1f);
            cam.cullingMask = 1 << 0;
            cam.gameObject.AddComponent<TintRed>().material = new Material(Shader.Define("Test/AddRed",
                [static (ctx, uv) => { var c = ctx.SampleMain(uv); return new Color(1f, c.g, c.b, 1f); }]));

            // A second camera draws a green cube into a target that a screen quad shows on the right.
            var rt = new RenderTexture(40, 40, 24);
            var stage = new GameObject("stage").AddComponent<Camera>();
            stage.targetTexture = rt;
            stage.backgroundColor = new Color(0f, 0f, 0f, 1f);
            stage.cullingMask = 1 << 5;
            stage.transform.position = new Vector3(100f, 0f, 0f);
            var cube = new GameObject("cube") { layer = 5 };
            cube.transform.position = new Vector3(100f, 0f, 2.5f);
            cube.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
            var green = new Material();
            green.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
            cube.AddComponent<MeshRenderer>().sharedMaterial = green;
            var quad = new GameObject("shown") { layer = 3 }.AddComponent<ScreenQuad>();
            quad.rect = new Rect(140f, 20f, 40f, 40f);
            quad.texture = rt.displayTexture;
            var overlay = new GameObject("overlay cam").AddComponent<Camera>();
            overlay.cullingMask = 1 << 3;
            overlay.clearFlags = CameraClearFlags.Nothing;
            overlay.depth = 5f;

            host.Step(1f / 60f, 3);
            ScreenCapture.CaptureScreenshot(path);
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten);
        }
        try
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int r, int g, int b) Px(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
            Assert.Equal((255, 0, 255), Px(20, 50));    // blue background with the effect's red
            Assert.Equal((0, 255, 0), Px(160, 40));     // the cube in the middle of the target's picture
            Assert.Equal((0, 0, 0), Px(142, 22));       // the target's own clear colour at its corner
        }
        finally { File.Delete(path); }
    }
}
