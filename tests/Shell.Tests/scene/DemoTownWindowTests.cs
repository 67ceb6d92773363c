using CoreScripts;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using SceneLib;
using StbImageSharp;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// The demo town in a real window (Raylib under a private Xvfb, Mesa's software GL): entered through
/// the scene loader, its walls batched, the gate opened, the hero walked through it while the camera
/// rig follows and the region fog drifts. Screenshots are checked by their pixels; set
/// LF_KEEP_SCREENSHOTS to a folder to keep them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class DemoTownWindowTests
{
    private const int W = 480, H = 320;

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    private sealed record Shot(int width, int height, byte[] rgba)
    {
        public (int r, int g, int b) this[int x, int y]
        {
            get { int i = (y * width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        }
    }

    private static Shot Capture(EngineHost host, string dir, string name)
    {
        string path = Path.Combine(dir, name + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.Step(0.02f);
        Assert.True(ScreenCapture.lastScreenshotWritten, "no screenshot written to " + path);
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Shot(img.Width, img.Height, img.Data);
    }

    [Fact]
    public void The_town_shows_its_ground_walls_gate_sky_and_fog_and_the_camera_follows_the_hero()
    {
        string? keep = Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS");
        string dir = keep ?? Path.Combine(Path.GetTempPath(), "lf-demo-town-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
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
            using var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "demo town") });
            terrain.bytesSource = new ContentFolderBytesSource(Path.Combine(root, "content"));
            Lanternfolk.Shell.Resources.AssetLoadMgr.useUpdate = false;
            EngineScenes.RegisterScene(SceneLoadMgr.LoadingWaitScene, _ => new GameObject("wait").AddComponent<Camera>().backgroundColor = Color.black);
            // Opening the scene bundle registers its scene, as the bundle loader's fetch does.
            var bundle = AssetBundle.LoadFromMemory(sceneBundle)!;
            Assert.True(bundle.isStreamedSceneAssetBundle);
            var keeper = new GameObject("loader");
            Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(keeper);
            keeper.AddComponent<SceneLoadMgr>();
            bool entered = false;
            var mgr = SceneLib.SceneManager.GetIns();
            mgr.terrainMgr = terrain;
            mgr.InitScene("demo_town", "demo_town", "demo_town_area", "demo_town_gate", () => entered = true, null);
            Assert.True(host.StepUntil(() => entered, 0.02f, 20));

            mgr.InitTerrainGo("demo_town");
            SceneLoadMgr.instance!.CombineGO(GameObject.Find("Scene"));
            var hero = GameObject.Find("Actors/Hero")!.transform;
            var rig = GameObject.Find("CameraRig")!.transform;
            var gate = GameObject.Find("Scene/Terrain/demo_town_obstacle/7_gate")!;
            var follow = rig.GetComponent<SceneObjSmoothFollow>();
            Assert.True(follow is not null, "no follower on the rig");
            Assert.Same(hero, follow!.target);
            Assert.True(gate.activeSelf);
            Assert.False(terrain.IsWalkable(-5f, 3.5f));
            host.Step(0.02f, 30);

            // The walls went into static batches: far fewer draw items than objects in view.
            int walls = GameObject.Find("Scene/Terrain/Walls")!.transform.childCount;
            Assert.InRange(host.lastFrame.meshCount, 2, walls / 2);
            var west = Capture(host, dir, "1-west");
            Assert.Equal((W, H), (west.width, west.height));
            var sky = west[W / 2, 2];
            Assert.True(sky.b > sky.r + 40, $"no blue sky at the top: {sky}");
            var ground = west[W / 2, H - 60];
            Assert.True(ground.g > ground.r && ground.g > ground.b, $"no green ground below: {ground}");
            var heroPx = west[W / 2, H / 2 + 20];

            // Open the gate: the grid and the gate object together.
            mgr.UpdateTerrainObstacle("{\"block_list\":[{\"block_id\":7,\"unlock_flag\":1}]}");
            Assert.False(gate.activeSelf);
            Assert.True(terrain.IsWalkable(-5f, 3.5f));

            // Walk the hero round through the gate and east into the mist, reporting it to the fog as the scripts do.
            var path = terrain.FindPath(hero.position.x, hero.position.z, 4f, 3.5f);
            Assert.NotNull(path);
            float biggestRigStep = 0f;
            Vector3 lastRig = rig.position;
            foreach (var p in path!)
            {
                Vector3 goal = new(p.x, hero.position.y, p.z);
                while (Vector3.Distance(hero.position, goal) > 1e-3f)
                {
                    Vector3 step = Vector3.MoveTowards(hero.position, goal, 0.08f);
                    if ((step - hero.position).sqrMagnitude > 0f)
                        hero.rotation = Quaternion.LookRotation(step - hero.position);
                    hero.position = step;
                    SceneFogSetting.UpdateRegionFog(hero);
                    host.Step(0.02f);
                    biggestRigStep = MathF.Max(biggestRigStep, Vector3.Distance(rig.position, lastRig));
                    lastRig = rig.position;
                }
            }
            Assert.Equal(0, SceneFogSetting.instance!.iCurRegionIndex);
            host.Step(0.02f, 40);
            var east = Capture(host, dir, "2-east-in-mist");

            // The rig kept up without jumps and sits behind and above the hero.
            Assert.True(biggestRigStep < 0.3f, $"the camera jumped {biggestRigStep}");
            Vector3 offset = Quaternion.Inverse(hero.rotation) * (rig.position - hero.position);
            Assert.InRange(offset.y, 5f, 8f);
            Assert.InRange(offset.z, -10f, -7f);

            // The hero stays in the middle of the picture, and the mist makes the far ground paler than before.
            var heroEast = east[W / 2, H / 2 + 20];
            Assert.True(heroEast.r > heroEast.g + 40, $"the hero is not in the middle of the view: {heroEast}");
            Assert.True(heroPx.r > heroPx.g + 40, $"the hero is not in the middle of the first view: {heroPx}");
            var farWest = west[W / 2, H / 2 - 60];
            var farEast = east[W / 2, H / 2 - 60];
            Assert.True(Gray(farEast) < Gray(farWest), $"no denser fog in the mist: {farWest} → {farEast}");
            Lanternfolk.Engine.Objects.Object.DestroyImmediate(keeper);
            Lanternfolk.Engine.Objects.Object.DestroyImmediate(SceneFogSetting.instance!);
        }
        finally
        {
            terrain.bytesSource = previousSource;
            terrain.Clear();
            Lanternfolk.Shell.Resources.AssetLoadMgr.useUpdate = true;
            CameraSceneEffActiveMgr.Clear();
            if (keep is null) Directory.Delete(dir, true);
        }
    }

    /// <summary>How far a colour is from grey: fog pulls colours toward its own pale grey.</summary>
    private static int Gray((int r, int g, int b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));
}
