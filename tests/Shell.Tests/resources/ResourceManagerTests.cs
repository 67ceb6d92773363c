/*
 * Checks the static ResourceManager API as called from C# and from Lua source, above all what
 * happens to a script function passed as a callback: it runs once and is then released, or is
 * released unrun when its load is dropped. The constructor binds the API to a fresh Lua state and
 * defines onDone, which counts its calls and keeps its last argument in Lua globals. Tests queue
 * work, pump it with Finish, then read the globals back through Calls or DoString. Reference
 * counts and log lines from the shared fixture show whether a load was given back. ResourceManager
 * and ResourceMgr hold static state, so the fixture has to be disposed after each test.
 */
using System.Text;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel. The tests here need that, because they
/// change static fields of ResourceManager and ResourceMgr.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();
    private readonly LuaState _lua = new();

    public ResourceManagerTests()
    {
        // Has to come before any test script runs, since the scripts reach the API through the
        // global ResourceManager table.
        ResourceBindings.Register(_lua);
        // The engine's own classes are registered with the rest of the script surface; the callbacks need one.
        _lua.RegisterClass<GameObject>("GameObject").ReadOnlyProperty("name", g => g.name);
        // The counter starts at zero for each test, because xUnit builds a new instance of the
        // class, and so a new Lua state, per test case.
        _lua.DoString("calls = 0; function onDone(x) calls = calls + 1; last = x end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Lua numbers arrive as boxed doubles, so the cast must be to double and the tests compare
    /// with 1.0 rather than 1.
    /// </summary>
    private double Calls => (double)_lua.DoString("return calls")[0]!;

    /// <summary>
    /// Carries a queued load to its callback, and the order matters. The first Step starts the
    /// load, CompleteAll finishes the fake backend's requests, the loader's Step passes the result
    /// on, and the last Step makes the instance and calls back. One call starts one queued load,
    /// which is enough for these tests.
    /// </summary>
    private void Finish()
    {
        ResourceMgr.Step();
        _fx.Fake.CompleteAll();
        _fx.Loader.Step();
        ResourceMgr.Step();
    }

    [Fact]
    public void A_script_callback_runs_once_and_is_released()
    {
        _fx.AddTemplate("prefabs/coin");
        var fn = _lua.GetFunction("onDone")!;
        ResourceManager.GetAsync("prefabs", "coin", fn);
        Finish();
        Assert.Equal(1.0, Calls);
        // The manager disposes the function after the call, so a caller must not use it again.
        Assert.False(fn.IsAlive);
        Assert.Equal("coin", _lua.DoString("return last.name")[0]);
    }

    [Fact]
    public void A_callback_released_before_the_load_completes_is_not_called_and_logs_once()
    {
        _fx.AddTemplate("prefabs/coin");
        var fn = _lua.GetFunction("onDone")!;
        ResourceManager.GetAsync("prefabs", "coin", fn);
        // Released while the load is still queued, so the completion finds a dead function. It has
        // to log instead of calling into Lua.
        fn.Dispose();
        Finish();
        Assert.Equal(0.0, Calls);
        Assert.Equal(1, _fx.Count("GetAsync：调用已被移除的LuaFunction回调"));
    }

    [Theory]
    [InlineData("GetAsset")]
    [InlineData("GetPrefabAsync")]
    [InlineData("GetAsync")]
    [InlineData("GetTextureWebAsync")]
    public void A_native_callback_firing_twice_logs_its_operation_instead_of_calling_again(string operation)
    {
        // Wraps the function in the delegate given to native loads. The first call runs and
        // releases it; the second finds it released and logs one line starting with the operation
        // name, so the log tells which API was used.
        var cb = ResourceManager.OneShot<GameObject>(_lua.GetFunction("onDone"), operation)!;
        cb(null);
        cb(null);
        Assert.Equal(1.0, Calls);
        Assert.Equal(1, _fx.Count(operation + "：调用已被移除的LuaFunction回调"));
    }

    [Fact]
    public void A_texture_arriving_for_a_released_function_gives_its_count_back()
    {
        // The picture is 2 by 2 pixels at 4 bytes each, hence the 16 bytes.
        _fx.Fake.files[FakeAssetBackend.CachePath("texture/sky")] = new AssetBundleBuilder()
            .Add("sky.png", AssetKind.Texture, Lanternfolk.Engine.Rendering.PngWriter.Encode(new byte[16], 2, 2)).ToArray();
        var fn = _lua.GetFunction("onDone")!;
        fn.Dispose();
        // The function is already dead here. Without any pumping, the log line is written and the
        // count returned by the time the call comes back, which leaves the loader with no entry
        // for the path.
        ResourceManager.GetTextureWebAsync("texture", "sky", fn);
        Assert.Equal(0.0, Calls);
        Assert.Equal(1, _fx.Count("GetTextureWebAsync：调用已被移除的LuaFunction回调"));
        Assert.Null(_fx.Loader.GetCite("texture/sky"));
    }

    [Fact]
    public void Clear_releases_the_functions_of_dropped_loads_and_closes_a_bundle_that_opens_late()
    {
        _fx.AddTemplate("prefabs/coin");
        var first = _lua.GetFunction("onDone")!;
        var joined = _lua.GetFunction("onDone")!;
        ResourceManager.GetAsset<Lanternfolk.Engine.Objects.Object>("prefabs/coin", first);
        ResourceManager.GetAsset<Lanternfolk.Engine.Objects.Object>("prefabs/coin", joined);
        // Two requests for one path share a single open bundle request, so both functions hang on
        // the same load and Clear must release both.
        var open = Assert.Single(_fx.Fake.pending);
        _fx.Loader.Clear();
        Assert.False(first.IsAlive);
        Assert.False(joined.IsAlive);

        _fx.Fake.CompleteAll();
        // Completing the request only marks it done. The loader closes the unwanted bundle in its
        // own next Step, so the bundle is still open at this point.
        Assert.False(open.assetBundle!.IsDestroyed);
        _fx.Loader.Step();
        Assert.True(open.assetBundle.IsDestroyed);
        Assert.Equal(0.0, Calls);
        Assert.Null(_fx.Loader.GetCite("prefabs/coin"));
    }

    [Fact]
    public void Clearing_the_template_queue_releases_the_functions_waiting_in_it()
    {
        var fn = _lua.GetFunction("onDone")!;
        ResourceManager.GetPrefabAsync("prefabs", "coin", fn);
        // No Step has run, so the request is still in the queue and no template bundle is needed
        // for this test.
        Assert.Equal(1, ResourceMgr.queuedLoadCount);
        ResourceMgr.Clear();
        Assert.False(fn.IsAlive);
        Assert.Equal(0.0, Calls);
    }

    [Fact]
    public void No_function_means_no_callback()
    {
        _fx.AddTemplate("prefabs/coin");
        ResourceManager.GetAsync("prefabs", "coin", null);
        Finish();
        // The instance is still made and holds its count; a null function only leaves out the
        // callback. The log check below uses the part of the message shared by the operations.
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/coin"));
        Assert.Equal(0, _fx.Count("调用已被移除"));
    }

    [Fact]
    public void While_quitting_the_three_argument_recycle_does_nothing_and_the_one_argument_form_still_works()
    {
        _fx.AddTemplate("prefabs/coin");
        var a = ResourceManager.Get("prefabs", "coin")!;
        var b = ResourceManager.Get("prefabs", "coin")!;
        // The fixture's Dispose sets this static flag back to false, so it doesn't leak into later
        // tests.
        ResourceManager.s_isGameQuitting = true;
        ResourceManager.Recycle(a, true, true);
        ResourceManager.Recycle(b);
        Assert.Null(a.transform.parent);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/coin"));
        // Two instances exist but one is pooled. Getting b back shows that the call for a was the
        // one ignored.
        Assert.Same(b, ResourceMgr.GetForPool("prefabs/coin"));
    }

    [Fact]
    public void RecycleChild_pools_a_found_child_and_ignores_a_missing_one()
    {
        _fx.AddTemplate("prefabs/coin");
        var holder = new GameObject("holder").AddComponent<ScreenText>();
        var coin = ResourceManager.Get("prefabs", "coin", holder.transform)!;
        // A path that matches no child must leave the coin where it is. The next call names the
        // real child and pools it.
        ResourceManager.RecycleChild(holder, "nothing/here", true);
        Assert.Same(holder.transform, coin.transform.parent);
        ResourceManager.RecycleChild(holder, "coin", true);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/coin"));
    }

    [Fact]
    public void Scripts_reach_the_api_by_its_names()
    {
        _fx.AddTemplate("prefabs/coin");
        _fx.Fake.AddBundle("prefabs/words", "words.txt");
        // GetAsync needs Finish before its callback runs, while GetText returns its string within
        // the script.
        _lua.DoString("ResourceManager.GetAsync('prefabs', 'coin', onDone); text = ResourceManager.GetText('prefabs', 'words')");
        Finish();
        Assert.Equal(1.0, Calls);
        Assert.Equal("text of words.txt", _lua.DoString("return text")[0]);
        // Assigning the flag from Lua must reach the C# static field. The three-argument call then
        // does nothing, so the pool stays empty until the one-argument form is used on the same
        // object.
        _lua.DoString("ResourceManager.s_isGameQuitting = true; ResourceManager.Recycle(last, true, true)");
        Assert.True(ResourceManager.s_isGameQuitting);
        Assert.Equal(0, ResourceMgr.PooledCount("prefabs/coin"));
        _lua.DoString("ResourceManager.Recycle(last)");
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/coin"));
        Assert.Equal("file:///", _lua.DoString("return ResourceManager.ABSOLUTE_LOCAL_FILE")[0]);
        Assert.EndsWith("/assets/", (string)_lua.DoString("return ResourceManager.localCacheURL")[0]!);
    }

    [Theory]
    [InlineData("localCacheURL", "'/tmp/elsewhere/'")]
    [InlineData("wwwLocalCacheURL", "'file:///tmp/elsewhere/'")]
    [InlineData("localStreamingURL", "'/tmp/elsewhere/'")]
    [InlineData("wwwLocalStreamingURL", "'/tmp/elsewhere/'")]
    [InlineData("newVersionOnly", "false")]
    [InlineData("PLATFROM_DIR", "'/ios/'")]
    public void Scripts_cannot_assign_the_read_only_members(string member, string value)
    {
        object? before = _lua.DoString("return ResourceManager." + member)[0];
        // The error has to name the member in quotes, so a script author can see which assignment
        // was refused. Reading the value again shows that the refused write changed nothing.
        var e = Assert.ThrowsAny<Exception>(() => _lua.DoString("ResourceManager." + member + " = " + value));
        Assert.Contains("'" + member + "'", e.Message);
        Assert.Contains("read-only", e.Message);
        Assert.Equal(before, _lua.DoString("return ResourceManager." + member)[0]);
    }

    [Fact]
    public void A_UI_font_object_is_built_once_and_its_font_component_handed_out()
    {
        // Fonts are packaged in the program: a built-in resource holding the bundle.
        _fx.Fake.resources["font/title"] = new TextAsset(new AssetBundleBuilder()
            .Add("title.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("{\"root\":{\"name\":\"title\",\"components\":[{\"type\":\"UIFont\"}]}}"))
            .ToArray());
        var font = ResourceManager.GetUIFont("Title");
        Assert.NotNull(font);
        // The name is matched without regard to case, so "Title" and "title" share one built
        // object.
        Assert.Same(font, ResourceManager.GetUIFont("title"));
        Assert.Null(ResourceManager.GetUIFont("absent"));
        ResourceManager.Clear();
        // Clear only requests the destruction; it takes effect at the end of a frame.
        _fx.Frame();
        Assert.True(font!.IsDestroyed);
    }
}
