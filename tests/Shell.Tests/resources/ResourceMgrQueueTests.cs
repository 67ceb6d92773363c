/*
 * Checks the two queues behind ResourceMgr's asynchronous calls, then its guarded loads and typed
 * getters. GetAsync puts a load in the first queue, and Step starts it if fewer than three are
 * pending. When the fake backend has completed and the loader has stepped, the result waits in the
 * second queue until a later Step makes the instance and calls back. Tests advance these stages by
 * hand, so they can look at the state between them. The guarded loads depend on contentState,
 * which some tests replace and the fixture restores.
 */
using System.Text;
using Lanternfolk.Shell.Resources;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// Both queues and contentState are static, so these tests must not run beside others that step or
/// clear the manager.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ResourceMgrQueueTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Queued_loads_start_one_per_step_while_fewer_than_three_are_pending()
    {
        var done = new List<GameObject?>();
        for (int i = 0; i < 5; i++)
        {
            _fx.AddTemplate("prefabs/q" + i);
            ResourceMgr.GetAsync("prefabs", "q" + i, done.Add);
        }
        Assert.Equal(5, ResourceMgr.queuedLoadCount);
        // Queuing alone opens nothing; the first request reaches the backend in Step.
        Assert.Empty(_fx.Fake.pending);

        for (int step = 1; step <= 3; step++)
        {
            ResourceMgr.Step();
            Assert.Equal(step, _fx.Fake.pending.Count);
        }
        // Three loads are pending, so this Step starts none and 5 - 3 = 2 stay queued.
        ResourceMgr.Step();
        Assert.Equal(3, _fx.Fake.pending.Count);
        Assert.Equal(2, ResourceMgr.queuedLoadCount);

        _fx.Fake.CompleteAll();
        _fx.Loader.Step();
        Assert.Empty(done);
        // The loaded templates wait here, because the loader's Step only queues the instances.
        // Callbacks come from ResourceMgr.Step.
        Assert.Equal(3, ResourceMgr.queuedInstanceCount);

        // One Step does both jobs: it makes one instance and, now that nothing is pending, starts
        // one of the two waiting loads.
        ResourceMgr.Step();
        Assert.Single(done);
        Assert.Single(_fx.Fake.pending);
        ResourceMgr.Step();
        ResourceMgr.Step();
        // Callbacks come in request order, one per Step.
        Assert.Equal(["q0", "q1", "q2"], done.Select(g => g!.name));
        Assert.Equal("prefabs/q0", ResourceMgr.PathOfInstance(done[0]!));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_of_the_step_still_runs()
    {
        _fx.AddTemplate("prefabs/first");
        _fx.AddTemplate("prefabs/second");
        var done = new List<GameObject?>();
        ResourceMgr.GetAsync("prefabs", "first", _ => throw new InvalidOperationException("instantiate callback"));
        ResourceMgr.GetAsync("prefabs", "second", done.Add);
        // Two Steps, because one Step starts a single load.
        ResourceMgr.Step();
        ResourceMgr.Step();
        _fx.Fake.CompleteAll();
        _fx.Loader.Step();
        Assert.Equal(2, ResourceMgr.queuedInstanceCount);

        // The guarded load calls back at once; its failure must not skip the instantiation after it.
        ResourceMgr.contentState = new FakeContentState { appSplitLoaded = false };
        // This callback throws inside the load half of Step, and the one for first throws in the
        // instance half of the same Step. The queue going from 2 to 1 shows that the second half
        // was still reached.
        ResourceMgr.GetPrefabAsync("prefabs", "missing", _ => throw new InvalidOperationException("load callback"));
        Assert.Null(Record.Exception(ResourceMgr.Step));
        Assert.Equal(1, ResourceMgr.queuedInstanceCount);
        // The entry whose callback threw has left the queue, so this Step goes on to second
        // instead of trying it again.
        Assert.Null(Record.Exception(ResourceMgr.Step));
        Assert.Equal("second", Assert.Single(done)!.name);
        Assert.Equal(1, _fx.Count("ResourceMgr load callback failed: path=prefabs/missing"));
        Assert.Equal(1, _fx.Count("ResourceMgr instantiate callback failed: path=prefabs/first"));
    }

    [Fact]
    public void A_pooled_instance_is_handed_over_at_once_under_its_parent()
    {
        _fx.AddTemplate("prefabs/coin");
        var parent = new GameObject("parent").transform;
        // Fills the pool first. The request below can then be met from it within the call, without
        // a queued load or a Step.
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "coin"));
        GameObject? got = null;
        ResourceMgr.GetAsync("prefabs", "coin", parent, new Vector3(0, 1, 0), Quaternion.identity, new Vector3(2, 2, 2), g => got = g);
        Assert.NotNull(got);
        Assert.Same(parent, got!.transform.parent);
        Assert.Equal(new Vector3(2, 2, 2), got.transform.localScale);
        Assert.Equal(0, ResourceMgr.queuedLoadCount);
    }

    [Fact]
    public void A_missing_template_completes_once_with_null()
    {
        int calls = 0;
        // Starts as a real object, so the null check below proves that the callback was given
        // null.
        GameObject? result = new("placeholder");
        ResourceMgr.GetAsync("prefabs", "nothing", g => { calls++; result = g; });
        ResourceMgr.Step();
        _fx.Fake.CompleteAll();
        _fx.Loader.Step();
        // More Steps than needed, to show that the failed load isn't tried again and doesn't call
        // back twice.
        for (int i = 0; i < 3; i++) ResourceMgr.Step();

        Assert.Equal(1, calls);
        Assert.Null(result);
        Assert.Equal(1, _fx.Count("空预设错误:prefabs/nothing___"));
    }

    [Fact]
    public void The_guarded_probe_counts_a_load_once()
    {
        // With the split packs not loaded and the path not known as downloaded, a load is first
        // probed and a line is logged. The probe must not leave a count of its own, so one load
        // gives 1 and the next gives 2.
        ResourceMgr.contentState = new FakeContentState { appSplitLoaded = false };
        _fx.Fake.AddBundle("prefabs/note", "note.txt");

        Assert.NotNull(ResourceMgr.GetAsset<TextAsset>("Prefabs/Note"));
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/note"));
        Assert.Equal(1, _fx.Count("Load error Res name = prefabs/note, But the resources exist!"));

        TextAsset? called = null;
        // The callback has run by the time GetAsset returns.
        ResourceMgr.GetAsset<TextAsset>("prefabs/note", t => called = t);
        Assert.NotNull(called);
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/note"));

        int nulls = 0;
        // Failure is reported twice over, by the null result and by one call with null, so a
        // waiting caller is not left hanging.
        Assert.Null(ResourceMgr.GetAsset<TextAsset>("prefabs/absent", t => { if (t is null) nulls++; }));
        Assert.Equal(1, nulls);
        Assert.Equal(1, _fx.Count("Load error Res name = prefabs/absent"));
    }

    [Fact]
    public void Split_packs_complete_or_a_downloaded_path_loads_without_probe()
    {
        _fx.Fake.AddBundle("prefabs/page", "page.txt");
        // The split packs are still not loaded, but inApp answers true for this path. That is
        // enough to skip the probe and its log line.
        ResourceMgr.contentState = new FakeContentState { appSplitLoaded = false, inApp = p => p == "prefabs/page" };
        Assert.NotNull(ResourceMgr.GetAsset<TextAsset>("prefabs/page"));
        Assert.Equal(0, _fx.Count("Load error Res name = prefabs/page"));
    }

    /// <summary>
    /// A path must match whole segments of the asset name, in any letter case and without the
    /// extension. So "add" finds ui/add.shader, while "dd" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("add", "ui/add.shader")]
    [InlineData("UI/Add", "ui/add.shader")]
    [InlineData("overadd", "ui/overadd.shader")]
    [InlineData("dd", null)]
    public void A_shader_is_found_on_whole_segments_of_its_name(string path, string? asset)
    {
        var b = new AssetBundleBuilder();
        // overadd comes first on purpose: a plain search for names ending in "add" would stop
        // there.
        foreach (var n in new[] { "ui/overadd.shader", "ui/add.shader" })
            b.Add(n, AssetKind.Shader, Encoding.UTF8.GetBytes("{\"name\":\"" + n + "\"}"));
        _fx.Fake.files[FakeAssetBackend.CachePath("shader/shader")] = b.ToArray();
        // GetShader looks in a pack that is already loaded, so the test loads it first. The next
        // test leaves this out and gets null with a log line.
        _fx.Loader.GetAsset<EObject>("shader/shader");

        var shader = ResourceMgr.GetShader(path);
        Assert.Equal(asset, shader?.name);
    }

    [Fact]
    public void Without_the_shader_pack_the_engine_log_says_so()
    {
        Assert.Null(ResourceMgr.GetShader("ui/add"));
        Assert.Equal(1, _fx.Count("shader 加载失败, shaderPath:shader/shader, cur:ui/add"));
    }

    [Fact]
    public void Typed_getters_free_the_bundle_data_and_text_getters_the_count()
    {
        _fx.Fake.AddBundle("prefabs/hello", "hello.txt");
        Assert.Equal("text of hello.txt", ResourceMgr.GetText("prefabs", "hello"));
        Assert.Equal(Encoding.UTF8.GetBytes("text of hello.txt"), ResourceMgr.GetBytes("prefabs", "hello"));
        // Text and bytes are copied out as plain values, so neither getter keeps a hold on the
        // path.
        Assert.Null(_fx.Loader.GetCite("prefabs/hello"));

        _fx.Fake.files[FakeAssetBackend.CachePath("materials/glow")] = new AssetBundleBuilder()
            .Add("glow.mat", AssetKind.Material, Encoding.UTF8.GetBytes("{\"shader\":\"Lanternfolk/Sprite\"}")).ToArray();
        Assert.NotNull(ResourceMgr.GetMaterial("materials/glow"));
        // A material stays in use after the call. Its bundle data is freed, but its count of 1
        // remains until the caller releases it.
        Assert.Null(_fx.Loader.GetAssetsAB("materials/glow"));
        Assert.Equal(1, _fx.Loader.GetCite("materials/glow"));
    }
}
