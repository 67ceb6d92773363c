/*
 * Draws a two-bone bar in a real window, bends its upper bone and compares screenshots from before
 * and after. Bar() builds the mesh and its weights; the test hangs it on a root and a knee object,
 * captures both poses, then closes the host and samples red pixels from the two files. The mesh,
 * bind poses and bone objects have to agree on one point, the bar's middle at the local origin, or
 * the bend would turn about the wrong place.
 */
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using StbImageSharp;

namespace Lanternfolk.Engine.Tests.Rendering3D;

/// <summary>A skinned mesh drawn through raylib under a private Xvfb: the picture follows the bones.</summary>
[Collection("Engine")]
public sealed class RaylibSkinnedWindowTests
{
    /// <summary>
    /// Size of both the display and the window; the sampled pixel positions are worked out from it.
    /// </summary>
    private const int W = 320, H = 240;

    /// <summary>A bar of two boxes, the lower on bone 0 and the upper on bone 1 (the "knee" at the bar's middle).</summary>
    private static Mesh Bar()
    {
        var cube = PrimitiveMeshes.Cube();
        var bar = new Mesh { name = "bar" };
        // Each cube is stretched to 1.5 high and shifted by 0.75, so the boxes span −1.5 to 0 and
        // 0 to 1.5 and meet at y = 0.
        bar.CombineMeshes(
        [
            new CombineInstance { mesh = cube, transform = Matrix4x4.TRS(new Vector3(0, -0.75f, 0), Quaternion.identity, new Vector3(0.5f, 1.5f, 0.5f)) },
            new CombineInstance { mesh = cube, transform = Matrix4x4.TRS(new Vector3(0, 0.75f, 0), Quaternion.identity, new Vector3(0.5f, 1.5f, 0.5f)) },
        ]);
        // Combining keeps the order of the inputs, so the first n vertices are the lower box and
        // the next n the upper. The weights below rely on that split.
        int n = cube.vertexCount;
        bar.boneWeights = Enumerable.Range(0, 2 * n).Select(i => new BoneWeight { boneIndex0 = i < n ? 0 : 1, weight0 = 1f }).ToArray();
        // Identity fits because both bones rest at the mesh's own origin, with no turn or offset
        // to undo.
        bar.bindposes = [Matrix4x4.identity, Matrix4x4.identity];
        return bar;
    }

    [Fact]
    public void Bending_a_bone_moves_the_skinned_pixels()
    {
        // Declared before the host, so the display outlasts the window opened on it.
        using var display = XvfbDisplay.Start(W, H);
        string rest = Path.Combine(Path.GetTempPath(), "lf-skin-rest-" + Guid.NewGuid().ToString("N") + ".png");
        string bent = Path.Combine(Path.GetTempPath(), "lf-skin-bent-" + Guid.NewGuid().ToString("N") + ".png");
        using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "skin test") }))
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.black;
            new GameObject("sun").AddComponent<Light>();
            FogSettings.fog = false;
            FogSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
            var root = new GameObject("leg");
            root.transform.position = new Vector3(0, 0, 5);
            var knee = new GameObject("knee").transform;
            // Passing false keeps the knee's local position at zero, which places it on the root
            // at z = 5. Keeping its world position would leave it 5 units away from the bar's
            // middle.
            knee.SetParent(root.transform, false);
            var skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = Bar();
            var m = new Material();
            m.SetColor("_Color", Color.red);
            skin.sharedMaterials = [m];
            // The order must match the weights: index 0 is the root for the lower box, index 1 the
            // knee for the upper.
            skin.bones = [root.transform, knee];

            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(rest);
            // A frame runs after the capture is asked for and before the knee moves, so the first
            // picture holds the rest pose.
            host.Step(1f / 60f);
            knee.localRotation = Quaternion.Euler(0, 0, 90); // the upper box now points along −x: to the left on screen
            host.Step(1f / 60f, 2);
            ScreenCapture.CaptureScreenshot(bent);
            host.Step(1f / 60f);
        }
        try
        {
            var a = ImageResult.FromMemory(File.ReadAllBytes(rest), ColorComponents.RedGreenBlueAlpha);
            var b = ImageResult.FromMemory(File.ReadAllBytes(bent), ColorComponents.RedGreenBlueAlpha);
            // Pixels are four bytes each, row by row from the top, with red first. A smaller y is
            // therefore higher on the screen.
            static int Red(ImageResult img, int x, int y) => img.Data[(y * img.Width + x) * 4];
            // 1 unit at 5 units' distance is about 41 pixels (60° view, 240 high).
            int up = H / 2 - 45, left = W / 2 - 40;
            // 45 pixels is about 1.1 units, well inside the 1.5 unit box. The bar is only about 10
            // pixels wide to each side, so 40 pixels left is bare background until the knee bends.
            Assert.True(Red(a, W / 2, up) > 100, "upper box above the knee at rest");
            Assert.True(Red(a, left, H / 2) < 20, "nothing left of the knee at rest");
            Assert.True(Red(b, W / 2, up) < 20, "the upper box left its rest place");
            Assert.True(Red(b, left, H / 2) > 100, "the upper box lies left of the knee");
            Assert.True(Red(b, W / 2, H / 2 + 45) > 100, "the lower box stays");
        }
        finally
        {
            // Copied in the finally block, so the pictures can be kept when a check above has
            // failed.
            if (Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS") is { } keep)
            {
                File.Copy(rest, Path.Combine(keep, "skin-rest.png"), true);
                File.Copy(bent, Path.Combine(keep, "skin-bent.png"), true);
            }
            File.Delete(rest);
            File.Delete(bent);
        }
    }
}
