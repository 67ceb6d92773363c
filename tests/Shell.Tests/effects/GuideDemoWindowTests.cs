/*
 * Runs one long test whose stages build on each other: a town scene is loaded from a bundle made
 * in memory, an interface is laid over it, a Lua script starts and stops the guide, and a blur is
 * added to the main camera. Stages end in a screenshot, and chosen pixels are compared with an
 * earlier one, so the order town, guided, after, blurred matters. Static state changed for the
 * run, such as the terrain's byte source, is put back in the finally block.
 */
using CoreScripts;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;
using Lanternfolk.Shell.Tests.Scene;
using SceneLib;
using StbImageSharp;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>
/// The demo town in a real window (Raylib under a private Xvfb) with an interface bar over it: the
/// content's guide step dims everything but one button, then a radial blur plays over the town as
/// on a scene switch. Set LF_KEEP_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GuideDemoWindowTests
{
    /// <summary>
    /// Window and interface share this size, so one interface unit is one screen pixel and the
    /// sampled points below can be worked out from it.
    /// </summary>
    private const int W = 480, H = 320;

    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file. Reaching the drive
    /// root without finding it throws, so a wrong checkout fails here and not later on a missing
    /// content file.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// A decoded screenshot: four bytes per pixel, row by row from the top. At a width of 480,
    /// pixel (1, 2) starts at byte (2 × 480 + 1) × 4 = 3844. The indexer drops alpha.
    /// </summary>
    private sealed record Shot(int width, int height, byte[] rgba)
    {
        public (int r, int g, int b) this[int x, int y]
        {
            get { int i = (y * width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        }
    }

    /// <summary>
    /// The request is answered by the next frame, so the step has to come between asking and
    /// reading the file. Each capture therefore also moves the game on by 0.02 s.
    /// </summary>
    private static Shot Capture(EngineHost host, string dir, string name)
    {
        string path = Path.Combine(dir, name + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.Step(0.02f);
        Assert.True(ScreenCapture.lastScreenshotWritten, "no screenshot written to " + path);
        // Four channels are forced whatever the PNG holds, because the indexer counts four bytes
        // per pixel.
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Shot(img.Width, img.Height, img.Data);
    }

    /// <summary>
    /// Brightness as a plain channel sum, from 0 for black to 765 for white.
    /// </summary>
    private static int Sum((int r, int g, int b) c) => c.r + c.g + c.b;

    /// <summary>
    /// Makes a one-colour picture centred at (x, y) from its parent's centre, with y upwards. A
    /// higher depth is drawn over a lower one.
    /// </summary>
    private static UITexture Picture(Transform parent, string name, Color fill, int w, int h, float x, float y, int depth)
    {
        var tex = new Texture2D(4, 4) { name = name };
        tex.Fill(fill);
        var go = new GameObject(name) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        var pic = go.AddComponent<UITexture>();
        pic.mainTexture = tex;
        pic.SetDimensions(w, h);
        pic.depth = depth;
        go.transform.localPosition = new Vector3(x, y, 0f);
        return pic;
    }

    [Fact]
    public void A_guide_step_dims_the_town_screen_around_a_button_and_a_radial_blur_plays_over_the_town()
    {
        string? keep = Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS");
        string dir = keep ?? Path.Combine(Path.GetTempPath(), "lf-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ShellRuntime.StartFresh();
        // The display has to be up before the backend opens its window, and it outlives the host,
        // which is disposed when the try block ends.
        using var display = XvfbDisplay.Start(W, H);
        SceneComponentBinders.Register();
        string root = RepoRoot();
        byte[] sceneBundle = new AssetBundleBuilder()
            .Add("demo_town.scene", AssetKind.Scene, File.ReadAllBytes(Path.Combine(root, "content", "scenes", "demo_town.scene")))
            .ToArray();
        var terrain = SceneMapTerrainMgr.GetInstance();
        var previousSource = terrain.bytesSource;
        try
        {
            using var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "guide") });
            terrain.bytesSource = new ContentFolderBytesSource(Path.Combine(root, "content"));
            Lanternfolk.Shell.Resources.AssetLoadMgr.useUpdate = false;
            EngineScenes.RegisterScene(SceneLoadMgr.LoadingWaitScene, _ => new GameObject("wait").AddComponent<Camera>().backgroundColor = Color.black);
            var bundle = AssetBundle.LoadFromMemory(sceneBundle)!;
            var keeper = new GameObject("loader");
            // Entering the town replaces the current scene, and the loader must survive that to
            // finish the switch.
            Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(keeper);
            keeper.AddComponent<SceneLoadMgr>();
            bool entered = false;
            var mgr = SceneLib.SceneManager.GetIns();
            mgr.terrainMgr = terrain;
            mgr.InitScene("demo_town", "demo_town", "demo_town_area", "demo_town_gate", () => entered = true, null);
            // Loading goes on over several frames; the assertion fails if the entry callback has
            // not come within the limit.
            Assert.True(host.StepUntil(() => entered, 0.02f, 20));

            // The town screen's interface: a bar along the bottom with two buttons.
            var ui = UIRoot.Create(W, H);
            Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(ui.gameObject);
            var panel = new GameObject("MainView") { layer = UIRoot.UILayer };
            panel.transform.SetParent(ui.transform, false);
            panel.AddComponent<UIPanel>();
            // The centre is at y = -160 + 30 = -130, so the 60-pixel bar fills screen rows 260 to
            // 319. The buttons sit on it at depth 1.
            Picture(panel.transform, "Bar", new Color(0.9f, 0.85f, 0.7f, 1f), W, 60, 0f, -H / 2f + 30f, 0);
            var bag = Picture(panel.transform, "BagButton", new Color(0.2f, 0.4f, 1f, 1f), 80, 40, -120f, -H / 2f + 30f, 1);
            var quest = Picture(panel.transform, "QuestButton", new Color(1f, 0.3f, 0.2f, 1f), 80, 40, 120f, -H / 2f + 30f, 1);
            host.Step(0.02f, 20);
            var before = Capture(host, dir, "1-town");

            using var lua = new LuaState();
            lua.FileSource = new LuaFileSource(Path.Combine(root, "content", "lua"));
            LuaEngineMath.Open(lua);
            // Bindings are registered before the script is loaded, since the script reaches the
            // engine and the effects through them.
            Lanternfolk.Shell.Script.EngineBindings.Register(lua);
            EffectsBindings.Register(lua);
            // The target is found by path, so the object names given above must match these
            // strings.
            var started = lua.DoString("require('module.fghij.GuideDemo') return GuideDemo.ShowPath('UIRoot/MainView', 'QuestButton')");
            Assert.Equal([true], started);
            host.Step(0.02f, 3);
            var guided = Capture(host, dir, "2-guide");

            // Town and bar around the button are darker; the button itself is as it was.
            int qx = W / 2 + 120, qy = H - 30, bx = W / 2 - 120;
            // Image rows count downwards: the button centres are at (360, 290) and (120, 290). The
            // samples are (240, 106) in the town, (240, 310) on the bar between the buttons, and
            // the other button; each must lose more than half its brightness.
            foreach (var (x, y, what) in new[] { (W / 2, H / 3, "town"), (W / 2, H - 10, "bar"), (bx, qy, "other button") })
                Assert.True(Sum(guided[x, y]) < Sum(before[x, y]) * 0.5, $"{what} not dimmed: {before[x, y]} → {guided[x, y]}");
            // Exact equality, so even a slight tint over the target fails.
            Assert.Equal(before[qx, qy], guided[qx, qy]);
            Assert.Equal(0, CameraGuideMaskEffect.instance!._uiUICamera!.eventReceiverMask);

            lua.DoString("GuideDemo.Stop()");
            host.Step(0.02f, 2);
            var after = Capture(host, dir, "3-after");
            Assert.Equal(before[W / 2, H / 3], after[W / 2, H / 3]);
            Assert.Equal(before[bx, qy], after[bx, qy]);

            // The scene switch's transition over the town.
            var main = Camera.main!;
            var blur = main.gameObject.AddComponent<CameraRadialBlurEffect>();
            // At 5 per second the blur reaches strength 1 in the four 0.05 s steps below.
            blur.factorSpeed = 5f;
            blur.SetEnable(true, null);
            host.Step(0.05f, 4);
            var blurred = Capture(host, dir, "4-radial-blur");
            int changed = 0;
            // Rows stop at 249, clear of the bar that begins at 260. A step of 4 gives 63 × 120 =
            // 7560 samples.
            for (int y = 0; y < H - 70; y += 4)
                for (int x = 0; x < W; x += 4)
                    if (Math.Abs(Sum(blurred[x, y]) - Sum(after[x, y])) > 30) changed++;
            Assert.True(changed > 20, "the radial blur changed only " + changed + " sampled pixels");
            Assert.Equal(after[bx, qy], blurred[bx, qy]); // the interface is not blurred
            blur.SetEnable(false, null);

            // The interface and the loader were kept across scene changes, so no scene unload
            // removes them; they are destroyed by hand.
            Lanternfolk.Engine.Objects.Object.DestroyImmediate(ui.gameObject);
            Lanternfolk.Engine.Objects.Object.DestroyImmediate(keeper);
            if (SceneFogSetting.instance is { } fog) Lanternfolk.Engine.Objects.Object.DestroyImmediate(fog);
            GC.KeepAlive(bag);
            GC.KeepAlive(quest);
            bundle.Unload(true);
        }
        finally
        {
            // By now the host is disposed, as its scope was the try block; only static state is
            // left to reset.
            terrain.bytesSource = previousSource;
            terrain.Clear();
            Lanternfolk.Shell.Resources.AssetLoadMgr.useUpdate = true;
            CameraSceneEffActiveMgr.Clear();
            ShellRuntime.StartFresh();
            if (keep is null) Directory.Delete(dir, true);
        }
    }
}
