/*
 * Checks in which frame SceneLoadMgr reports progress, activates a map and calls back, and that a
 * cancelled switch stays cancelled. Each test builds its own fixture because useUpdate selects the
 * route: off, a packaged scene loads without opening a bundle; on, the switch waits in
 * "LoadingWait" while bundles are fetched. Fake bundle requests stay pending until the test
 * completes them, so a test decides when loading moves on. The fixture's frame counter dates the
 * events.
 */
using SceneLib;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneLoadMgrTests
{
    /// <summary>Calls GotoScene from inside a frame, as scripts do.</summary>
    private sealed class Caller : MonoBehaviour
    {
        public Action? once;

        protected override void Update()
        {
            var a = once;
            // Cleared before the call, so the action runs once and may itself set a new one for a
            // later frame.
            once = null;
            a?.Invoke();
        }
    }

    private static Caller CallInNextFrame(Action a)
    {
        var c = new GameObject("caller").AddComponent<Caller>();
        // The scene change must not destroy the object whose Update started it.
        Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(c.gameObject);
        c.once = a;
        return c;
    }

    [Fact]
    public void A_packaged_scene_reports_only_progress_1_and_calls_back_one_frame_after_it_is_active()
    {
        using var fx = new SceneFixture(useUpdate: false);
        fx.AddPackagedScene("town_01");
        var progress = new List<float>();
        int activeFrame = -1, progressFrame = -1, callbackFrame = -1;
        // Filtered by name, since other scenes, such as the waiting scene, can raise the event
        // too.
        EngineScenes.sceneLoaded += (s, _) => { if (s.name == "town_01") activeFrame = fx.frame; };
        CallInNextFrame(() => fx.LoadMgr.GotoScene("town_01", () => callbackFrame = fx.frame, p => { progress.Add(p); progressFrame = fx.frame; }));

        fx.Frame(6);

        Assert.Equal([1f], progress);
        Assert.Equal(1, activeFrame);
        Assert.Equal(1, progressFrame);
        // Frame 2 sees the scene loaded and the switch past its last report; the callback waits one more frame.
        Assert.Equal(3, callbackFrame);
        Assert.Equal("town_01", EngineScenes.GetActiveScene().name);
        Assert.Null(fx.LoadMgr.loadingAction);
        Assert.Empty(fx.Fake.opened);
    }

    [Fact]
    public void A_downloaded_scene_reports_0_01_a_creeping_value_capped_by_the_real_reports_then_1()
    {
        using var fx = new SceneFixture(useUpdate: true);
        fx.AddSceneBundle("harbor_01");
        var progress = new List<(int frame, float p)>();
        int callbackFrame = -1;
        // Called outside a frame: the waiting scene is active on return, but progress starts only
        // with the next frame.
        fx.LoadMgr.GotoScene("harbor_01", () => callbackFrame = fx.frame, p => progress.Add((fx.frame, p)));
        Assert.Equal("LoadingWait", EngineScenes.GetActiveScene().name);
        Assert.Empty(progress);

        fx.Frame();                         // frame 1: the bundle phase starts with 0.01 and creeps at the frame's end
        Assert.Equal((1, 0.01f), progress[0]);
        Assert.Single(fx.Fake.pending);    // the common bundle is being opened
        fx.Frame(3);                        // nothing real yet: 0.01 more at the end of every frame
        // Rounded, because adding 0.01 repeatedly leaves small float errors.
        Assert.Equal([0.02f, 0.03f, 0.04f, 0.05f], progress.Skip(1).Select(x => x.p).Select(Round));
        Assert.Equal([1, 2, 3, 4], progress.Skip(1).Select(x => x.frame));

        fx.Fake.pending[0].progress = 0.5f;  // the loader reports 0.25 of the whole switch
        // At 0.01 per frame, 40 frames would add 0.4 to the 0.05 already shown and pass 0.375, so
        // the limit is really put to the test.
        fx.Frame(40);
        var shown = progress.Select(x => x.p).ToList();
        Assert.Contains(0.125f, shown);      // the common bundle's half of the fetch: 0.5 × (0.5 × 0.5)
        // The limit is the last real report plus 0.25: 0.125 + 0.25 = 0.375, with a little room
        // for float error.
        Assert.True(shown.Max() <= 0.375f + 1e-4f, "crept past the report plus 0.25");

        fx.Fake.CompleteAll();               // common bundle open; the scene bundle follows
        fx.Frame();
        // A second round is needed because the scene bundle is requested only once the common one
        // is open.
        fx.Fake.CompleteAll();
        fx.Frame(6);

        var all = progress.Select(x => x.p).ToList();
        Assert.Equal(1f, all[^1]);
        Assert.Equal(1, all.Count(p => p == 1f));
        // Fetching bundles fills the first half of the bar, so nothing between 0.5 and the final 1
        // may appear.
        Assert.All(all.Take(all.Count - 1), p => Assert.InRange(p, 0.01f, 0.5f));
        // A list equal to its sorted self never steps back.
        Assert.Equal(all.OrderBy(p => p).ToList(), all);
        Assert.Equal("harbor_01", EngineScenes.GetActiveScene().name);
        int oneFrame = progress.First(x => x.p == 1f).frame;
        // The same gap as for a packaged scene, where 1 comes in frame 1 and the callback in frame
        // 3.
        Assert.Equal(oneFrame + 2, callbackFrame);
    }

    private static float Round(float p) => MathF.Round(p, 4);

    [Fact]
    public void Clear_before_the_map_is_active_cancels_the_callback_for_good()
    {
        using var fx = new SceneFixture(useUpdate: true);
        fx.AddSceneBundle("harbor_01");
        int calls = 0;
        fx.LoadMgr.GotoScene("harbor_01", () => calls++, null);
        fx.Frame(2);
        // Cancels while the fetch is under way. The bundles completed below arrive late and must
        // neither call back nor activate the map.
        fx.LoadMgr.Clear();
        fx.Fake.CompleteAll();
        fx.Frame();
        fx.Fake.CompleteAll();
        fx.Frame(10);

        Assert.Equal(0, calls);
        Assert.Equal("LoadingWait", EngineScenes.GetActiveScene().name);
        Assert.False(fx.LoadMgr.checkLoading);
    }

    [Fact]
    public void A_second_switch_cancels_the_first_so_the_older_map_never_loads_last()
    {
        using var fx = new SceneFixture(useUpdate: true);
        fx.AddSceneBundle("harbor_01");
        fx.AddSceneBundle("cave_01");
        var done = new List<string>();
        fx.LoadMgr.GotoScene("harbor_01", () => done.Add("harbor_01"), null);
        fx.Frame(2);
        // Copied, because the pending list changes as requests complete. The check at the end
        // proves that the first map's fetch was really in flight when the second switch came.
        var slowHarbor = fx.Fake.pending.ToList();
        fx.LoadMgr.GotoScene("cave_01", () => done.Add("cave_01"), null);
        fx.Frame(2);
        // Everything finishes, the harbour's fetch included; only the cave may become the map.
        for (int i = 0; i < 6; i++)
        {
            // Completing one bundle can queue the next, so completing and stepping are repeated
            // until both fetches have had time to end.
            fx.Fake.CompleteAll();
            fx.Frame();
        }
        fx.Frame(5);

        Assert.Equal(["cave_01"], done);
        Assert.Equal("cave_01", EngineScenes.GetActiveScene().name);
        Assert.NotEmpty(slowHarbor);
    }

    [Fact]
    public void A_second_scene_loader_removes_itself()
    {
        using var fx = new SceneFixture();
        // The first loader stays the instance; the newcomer needs a frame to go.
        var second = new GameObject("other").AddComponent<SceneLoadMgr>();
        fx.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(fx.LoadMgr, SceneLoadMgr.instance);
    }

    [Fact]
    public void CombineGO_batches_the_static_meshes_below_an_object()
    {
        using var fx = new SceneFixture();
        var root = new GameObject("Scene");
        var stone = new Material { name = "stone" };
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("wall" + i);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
            go.AddComponent<MeshRenderer>().sharedMaterial = stone;
        }
        // A null root must be accepted without an exception.
        fx.LoadMgr.CombineGO(null);
        fx.LoadMgr.CombineGO(root);
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.isPartOfStaticBatch));
    }
}
