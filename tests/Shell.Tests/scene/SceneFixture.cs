using System.Text;
using CoreScripts;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Resources;
using SceneLib;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// A headless frame loop with a scene loader on a kept object, a bundle loader over memory that is
/// stepped every frame, the "LoadingWait" scene, and a walk layer source in memory. Counts frames
/// so tests can say in which frame something happened. Puts every switch back when done.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public readonly HeadlessBackend Backend = new(320, 240, rasterize: false);
    public readonly EngineHost Host;
    public readonly FakeAssetBackend Fake = new();
    public readonly AssetLoadMgr Loader;
    public readonly MemoryBytesSource Terrains = new();
    public readonly LogCapture Log = new();
    public readonly SceneLoadMgr LoadMgr;
    private readonly ITerrainBytesSource _previousSource;

    /// <summary>Frames stepped so far; the first <see cref="Frame"/> is frame 1.</summary>
    public int frame;

    public SceneFixture(bool useUpdate = false)
    {
        Host = new EngineHost(Backend);
        AssetLoadMgr.useUpdate = useUpdate;
        AssetLoadMgr.hasUpdateVersionRes = static _ => false;
        Loader = new AssetLoadMgr(Fake);
        SceneLoadMgr.loader = Loader;
        var terrain = SceneMapTerrainMgr.GetInstance();
        _previousSource = terrain.bytesSource;
        terrain.bytesSource = Terrains;
        terrain.Clear();
        SceneLib.SceneManager.GetIns().terrainMgr = terrain;
        EngineScenes.RegisterScene(SceneLoadMgr.LoadingWaitScene, _ => new GameObject("wait"));
        var keeper = new GameObject("SceneLoad");
        Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(keeper);
        keeper.AddComponent<LoaderStepper>().loader = Loader;
        LoadMgr = keeper.AddComponent<SceneLoadMgr>();
        CameraSceneEffActiveMgr.Clear();
        CameraSceneEffActiveMgr.maxActive = 512;
        SceneControl.ResetDisableTouch();
    }

    /// <summary>A map scene the program carries, built by <paramref name="build"/>.</summary>
    public void AddPackagedScene(string name, Action? build = null) =>
        EngineScenes.RegisterScene(name, _ => { new GameObject(name + "_root"); build?.Invoke(); });

    /// <summary>A map scene's bundle and its group's common bundle in the download cache.</summary>
    public void AddSceneBundle(string name)
    {
        string group = ResConst.GetSceneGroup(name);
        Fake.AddBundle("scenes/" + group + "_com/" + group + "_com", group + "_ground.txt");
        Fake.files[FakeAssetBackend.CachePath("scenes/" + name)] = new AssetBundleBuilder()
            .Add(name + ".scene", AssetKind.Scene, Encoding.UTF8.GetBytes("{\"name\":\"" + name + "\",\"roots\":[{\"name\":\"" + name + "_root\"}]}"))
            .ToArray();
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            frame++;
            Host.Step(0.02f);
        }
    }

    public void Dispose()
    {
        CameraSceneEffActiveMgr.Clear();
        SceneControl.ResetDisableTouch();
        SceneLib.SceneManager.Clear();
        var terrain = SceneMapTerrainMgr.GetInstance();
        terrain.bytesSource = _previousSource;
        SceneLoadMgr.loader = AssetLoadMgr.instance;
        AssetLoadMgr.useUpdate = true;
        if (LoadMgr is { IsDestroyed: false }) Lanternfolk.Engine.Objects.Object.DestroyImmediate(LoadMgr.gameObject);
        // Managers that keep themselves as the instance must not outlive the test's world.
        foreach (Lanternfolk.Engine.Objects.Object? kept in new Lanternfolk.Engine.Objects.Object?[] { SceneFogSetting.instance, CameraDefaultZoom.instance, SceneControl.instance })
            if (kept is { IsDestroyed: false }) Lanternfolk.Engine.Objects.Object.DestroyImmediate(kept);
        foreach (var c in Camera.allCameras) Lanternfolk.Engine.Objects.Object.DestroyImmediate(c.gameObject);
        Host.Dispose();
        Log.Dispose();
    }

    /// <summary>Steps the bundle loader every frame, as the update flow does in the program.</summary>
    private sealed class LoaderStepper : MonoBehaviour
    {
        public AssetLoadMgr? loader;

        protected override void Update() => loader?.Step();
    }
}
