/*
 * Checks the drawn picture of the character by counting coloured pixels in two screenshots, one in
 * idle and one in run. The virtual display has to be running before the engine host opens its
 * window, and the resource fixture has to be in place before the character is assembled. The
 * images are decoded inside the try block, so the counting at the end needs neither the window nor
 * the files.
 */
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using StbImageSharp;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// The demo character assembled from its built bundles, in a raylib window under a private Xvfb:
/// standing in idle, then running. Set LF_KEEP_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class AvatarContentWindowTests : IClassFixture<BuiltCharacterContent>
{
    private const int W = 240, H = 320;
    private readonly BuiltCharacterContent _content;

    public AvatarContentWindowTests(BuiltCharacterContent content) => _content = content;

    /// <summary>
    /// CaptureScreenshot only asks for the picture; it is written during the following host step.
    /// Each capture therefore also moves the animation on by a thirtieth of a second.
    /// </summary>
    private static ImageResult Capture(EngineHost host, string path)
    {
        ScreenCapture.CaptureScreenshot(path);
        host.Step(1f / 30f);
        Assert.True(ScreenCapture.lastScreenshotWritten, "no screenshot written to " + path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    [Fact]
    public void The_character_from_content_stands_in_idle_and_swings_its_legs_in_run()
    {
        string? keep = Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS");
        // A folder named by the caller is kept, while a temporary one is deleted in the outer
        // finally, even when an assertion fails.
        string dir = keep ?? Directory.CreateTempSubdirectory("lf-avatar-window").FullName;
        ImageResult idle, run;
        try
        {
            using var display = XvfbDisplay.Start(W, H);
            ShellRuntime.StartFresh();
            var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "avatar") });
            using (var fx = new ResourceMgrFixture(host))
            {
                _content.InstallInto(fx.Fake);
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.backgroundColor = Color.black;
                cam.transform.position = new Vector3(1.2f, 1.2f, -3.4f);
                cam.transform.LookAt(new Vector3(0, 1.0f, 0));
                new GameObject("sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(30, 20, 0);
                FogSettings.fog = false;
                FogSettings.ambientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

                var avatar = BuiltCharacterContent.Assemble();
                try
                {
                    Assert.True(avatar.PlayAnimation("idle"));
                    // Fifteen steps are half a second of idle. The run gets only three, a tenth of
                    // a second, before its capture.
                    host.Step(1f / 30f, 15);
                    idle = Capture(host, Path.Combine(dir, "avatar-content-idle.png"));
                    Assert.True(avatar.PlayAnimation("run"));
                    host.Step(1f / 30f, 3);
                    run = Capture(host, Path.Combine(dir, "avatar-content-run.png"));
                }
                finally
                {
                    // The avatar caches are static, so they are emptied here, while the fixture
                    // that loaded their clips is still alive.
                    AvatarMgr.Clear();
                    AvatarMgr._allControllers.Clear();
                    AvatarMgr._allControllersCount.Clear();
                }
            }
        }
        finally
        {
            if (keep is null) Directory.Delete(dir, true);
        }

        int Count(ImageResult img, Func<byte, byte, byte, bool> pick)
        {
            int n = 0;
            // Pixels are four bytes each, and the alpha byte is left out of the test.
            for (int i = 0; i < img.Data.Length; i += 4) if (pick(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            return n;
        }
        // Comparing channels separates the parts from the black background: red 100 with blue 60
        // passes, since 100 exceeds 90, but red 100 with blue 80 does not.
        static bool Cloth(byte r, byte g, byte b) => r > 60 && r > b + 30;
        static bool Felt(byte r, byte g, byte b) => b > 80 && b > r + 40;
        // The body in the cloth colour and the hat in felt blue, both from the parts' own materials.
        Assert.InRange(Count(idle, Cloth), 2000, W * H / 2);
        Assert.True(Count(idle, Felt) > 100, "the hat part is drawn");
        // A pixel counts only when it turns from cloth to something else or back, so slight
        // changes of shade within the cloth do not add up to movement.
        int changed = 0;
        for (int i = 0; i < idle.Data.Length; i += 4)
            if (Cloth(idle.Data[i], idle.Data[i + 1], idle.Data[i + 2]) != Cloth(run.Data[i], run.Data[i + 1], run.Data[i + 2])) changed++;
        Assert.True(changed > 400, "only " + changed + " pixels changed between idle and run");
    }
}
