/*
 * Runs AssetLoadMgr against FakeAssetBackend, which stands in for files, built-in resources,
 * pending requests, sweeps and the clock. A test first registers bundles, then asks for assets and
 * compares the manager's use counts with the number of times a file was opened. Asynchronous loads
 * move only when a test calls CompleteAll and then Step, so each test decides in which order
 * things finish. GetCite tells two states apart: null means no record for the path, while 0 means
 * a record that is kept without users. Failures are checked through the captured log lines.
 */
using System.Text;
using Lanternfolk.Shell.Resources;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// useUpdate and hasUpdateVersionRes are static and shared by all managers.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class AssetLoadMgrTests : IDisposable
{
    private readonly FakeAssetBackend _fake = new();
    private readonly AssetLoadMgr _mgr;
    private readonly LogCapture _log = new();

    public AssetLoadMgrTests()
    {
        // Both settings are static and outlive a test, so they are put in a known state before the
        // manager is built: updates on, and no path reported as downloaded.
        AssetLoadMgr.useUpdate = true;
        AssetLoadMgr.hasUpdateVersionRes = static _ => false;
        _mgr = new AssetLoadMgr(_fake);
    }

    public void Dispose()
    {
        // One test below turns useUpdate off and another replaces hasUpdateVersionRes; without
        // this reset their values would reach whichever test runs next.
        AssetLoadMgr.useUpdate = true;
        AssetLoadMgr.hasUpdateVersionRes = static _ => false;
        _log.Dispose();
    }

    // ---- counting -----------------------------------------------------------------------------

    [Fact]
    public void Two_loads_count_two_and_the_second_release_unloads()
    {
        // The two requests differ only in letter case. They must meet in one record, which gives a
        // count of 2 with a single open.
        _fake.AddBundle("roles/male_01", "male_01.txt");
        var a = _mgr.GetAsset<TextAsset>("Roles/Male_01");
        var b = _mgr.GetAsset<TextAsset>("roles/male_01");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(2, _mgr.GetCite("roles/male_01"));
        Assert.Equal(1, _fake.Opens("roles/male_01"));
        // The bundle is fetched while the record exists, because after the last release the
        // manager can no longer hand it out for the IsDestroyed check.
        var bundle = _mgr.GetAssetsAB("roles/male_01")!;

        _mgr.UnLoadAsset("roles/male_01", true);
        Assert.Equal(1, _mgr.GetCite("roles/male_01"));
        Assert.False(bundle.IsDestroyed);

        // This release takes the count from 1 to 0. The record goes away with it, so GetCite
        // answers null and not 0, and passing true destroys the loaded asset along with its
        // bundle.
        _mgr.UnLoadAsset("roles/male_01", true);
        Assert.Null(_mgr.GetCite("roles/male_01"));
        Assert.True(bundle.IsDestroyed);
        Assert.True(a!.IsDestroyed);
    }

    [Fact]
    public void Releasing_more_than_was_loaded_is_logged_clamped_and_unloads()
    {
        _fake.AddBundle("roles/male_02", "male_02.txt");
        Assert.NotNull(_mgr.GetAsset<TextAsset>("roles/male_02"));
        var bundle = _mgr.GetAssetsAB("roles/male_02")!;

        // The third argument is the number of uses to give back: 2 against a count of 1. The
        // surplus is logged with the path, and the record is removed as if exactly 1 had been
        // released, so no negative count remains.
        _mgr.UnLoadAsset("roles/male_02", true, 2);

        Assert.Null(_mgr.GetCite("roles/male_02"));
        Assert.True(bundle.IsDestroyed);
        Assert.Contains(_log.Lines, l => l.Contains("released more than was loaded") && l.Contains("roles/male_02"));
    }

    [Fact]
    public void A_path_that_may_not_be_unloaded_stays_at_zero()
    {
        _fake.AddBundle("roles/male_00", "male_00.txt");
        _mgr.GetAsset<TextAsset>("roles/male_00");
        _mgr.UnLoadAsset("roles/male_00", true);
        // An ordinary path would answer null here, as roles/male_01 does above. This one keeps its
        // record and its open bundle with no users.
        Assert.Equal(0, _mgr.GetCite("roles/male_00"));
        Assert.NotNull(_mgr.GetAssetsAB("roles/male_00"));
    }

    [Theory]
    [InlineData("lua/lua")]
    [InlineData("common/common")]
    [InlineData("shader/shader")]
    public void A_second_load_of_a_pack_bundle_answers_null_and_counts(string path)
    {
        _fake.AddBundle(path, "a.txt", "b.txt");
        // Loaded as a pack, the bundle serves many assets and has no single one to return later.
        // The second load therefore answers null but still raises the count to 2, so a caller has
        // to release it even though it got nothing; the contents are reached through the bundle
        // itself.
        _mgr.GetAsset<TextAsset>(path, isPack: true);
        Assert.Null(_mgr.GetAsset<TextAsset>(path));
        Assert.Equal(2, _mgr.GetCite(path));
        Assert.Equal(1, _fake.Opens(path));
        Assert.NotNull(_mgr.GetAssetsAB(path)!.LoadAsset<TextAsset>("b"));
    }

    [Fact]
    public void UnloadAll_keeps_pinned_paths_with_count_zero()
    {
        _fake.AddBundle("roles/male_00", "male_00.txt");
        _fake.AddBundle("roles/male_03", "male_03.txt");
        // Two loads bring this path to 2, so the 0 after UnloadAll shows that the count is reset
        // and not merely lowered by one. The path loaded once, roles/male_03, loses its record.
        _mgr.GetAsset<TextAsset>("roles/male_00");
        _mgr.GetAsset<TextAsset>("roles/male_00");
        _mgr.GetAsset<TextAsset>("roles/male_03");

        _mgr.UnloadAll();

        Assert.Equal(0, _mgr.GetCite("roles/male_00"));
        Assert.NotNull(_mgr.GetAssetsAB("roles/male_00"));
        Assert.Null(_mgr.GetCite("roles/male_03"));
    }

    [Fact]
    public void Releasing_the_bundle_data_drops_the_bundle_and_keeps_the_asset()
    {
        _fake.AddBundle("roles/male_04", "male_04.txt");
        var asset = _mgr.GetAsset<TextAsset>("roles/male_04");
        var bundle = _mgr.GetAssetsAB("roles/male_04")!;

        // Passing false gives up the bundle only. The use count stays at 1, the asset lives on in
        // the record, and the next request is answered from there: count 2, still one open.
        _mgr.UnLoadAsset("roles/male_04", false);

        Assert.True(bundle.IsDestroyed);
        Assert.Null(_mgr.GetAssetsAB("roles/male_04"));
        Assert.False(asset!.IsDestroyed);
        Assert.Same(asset, _mgr.GetAsset<TextAsset>("roles/male_04"));
        Assert.Equal(2, _mgr.GetCite("roles/male_04"));
        Assert.Equal(1, _fake.Opens("roles/male_04"));
    }

    [Fact]
    public void A_record_without_its_asset_answers_from_its_bundle_without_opening_again()
    {
        // A scene bundle has no main asset: the record holds only the bundle.
        _fake.AddSceneBundle("scenes/town_01", "town_01");
        // A null callback is allowed, and the request counts as a use all the same.
        _mgr.GetAssetAsync<EObject>("scenes/town_01", null);
        _fake.CompleteAll();
        _mgr.Step();
        Assert.Equal(1, _mgr.GetCite("scenes/town_01"));

        bool called = false;
        // The bundle is still held, so this request is answered before it returns, without Step
        // and without a new open. The counts add up as 1 for the first load, 1 for this request
        // and 1 for the synchronous call below, 3 in all, although that call returns null.
        _mgr.GetAssetAsync<EObject>("scenes/town_01", _ => called = true);
        Assert.Null(_mgr.GetAsset<EObject>("scenes/town_01"));

        Assert.True(called);
        Assert.Equal(1, _fake.Opens("scenes/town_01"));
        Assert.Equal(0, _mgr.loadingCount);
        Assert.Equal(3, _mgr.GetCite("scenes/town_01"));
    }

    [Fact]
    public void A_record_whose_bundle_was_released_opens_it_again_without_counting_twice()
    {
        _fake.AddSceneBundle("scenes/mine_01", "mine_01");
        _mgr.GetAssetAsync<EObject>("scenes/mine_01", null);
        _fake.CompleteAll();
        _mgr.Step();
        // With the bundle released and no main asset, the record has nothing left to answer from,
        // yet its count of 1 stays. The next request must open the file a second time and add only
        // its own use, giving 2; counting the reopening as well would give 3.
        _mgr.UnLoadAsset("scenes/mine_01", false);
        Assert.Null(_mgr.GetAssetsAB("scenes/mine_01"));

        _mgr.GetAssetAsync<EObject>("scenes/mine_01", null);
        _fake.CompleteAll();
        _mgr.Step();

        Assert.Equal(2, _fake.Opens("scenes/mine_01"));
        Assert.Equal(2, _mgr.GetCite("scenes/mine_01"));
        Assert.NotNull(_mgr.GetAssetsAB("scenes/mine_01"));
    }

    // ---- asynchronous loads -------------------------------------------------------------------

    [Fact]
    public void Joined_requests_open_the_file_once_and_call_back_in_order()
    {
        _fake.AddBundle("roles/male_05", "male_05.txt");
        var calls = new List<string>();
        // The second request differs in letter case and joins the load already under way, so
        // loadingCount stays at 1. A Step before the file is complete calls nobody; the Step after
        // CompleteAll serves both callbacks in the order they were asked for.
        _mgr.GetAssetAsync<TextAsset>("roles/male_05", a => calls.Add("first:" + a?.text));
        _mgr.GetAssetAsync<TextAsset>("ROLES/male_05", a => calls.Add("second:" + a?.text));
        Assert.Equal(1, _mgr.loadingCount);
        Assert.Empty(calls);

        _mgr.Step();
        Assert.Empty(calls);
        _fake.CompleteAll();
        _mgr.Step();

        Assert.Equal(["first:text of male_05.txt", "second:text of male_05.txt"], calls);
        Assert.Equal(1, _fake.Opens("roles/male_05"));
        Assert.Equal(2, _mgr.GetCite("roles/male_05"));
        Assert.Equal(0, _mgr.loadingCount);
    }

    [Fact]
    public void A_load_finished_meanwhile_is_counted_once_per_request()
    {
        _fake.AddBundle("roles/male_06", "male_06.txt");
        TextAsset? viaAsync = null;
        _mgr.GetAssetAsync<TextAsset>("roles/male_06", a => viaAsync = a);
        var viaSync = _mgr.GetAsset<TextAsset>("roles/male_06");
        var recordBundle = _mgr.GetAssetsAB("roles/male_06");
        // The request is held here so that its bundle can be examined after Step. The synchronous
        // load has overtaken it and made the record, which leaves the request with a second copy
        // of the bundle that must be closed.
        var request = _fake.pending[0];
        _fake.CompleteAll();
        _mgr.Step();

        Assert.Same(viaSync, viaAsync);
        Assert.Equal(2, _mgr.GetCite("roles/male_06"));
        // The record keeps its own bundle; the second copy the request opened is closed again.
        Assert.Same(recordBundle, _mgr.GetAssetsAB("roles/male_06"));
        Assert.True(request.assetBundle!.IsDestroyed);
    }

    [Theory]
    [InlineData("effect/fire_01")]
    [InlineData("texture/bg_01")]
    public void Effects_and_textures_call_back_before_returning(string path)
    {
        _fake.AddBundle(path, "x.txt");
        TextAsset? got = null;
        // Neither CompleteAll nor Step follows, so a value in got can only come from a callback
        // that ran inside this call.
        _mgr.GetAssetAsync<TextAsset>(path, a => got = a);
        Assert.NotNull(got);
        Assert.Equal(0, _mgr.loadingCount);
        Assert.Equal(1, _mgr.GetCite(path));
    }

    [Fact]
    public void A_request_that_cannot_be_served_still_calls_back_with_nothing()
    {
        _fake.AddBundle("lua/lua", "main.lua");
        _mgr.GetAsset<TextAsset>("lua/lua", isPack: true);
        int calls = 0;
        // Starting from a real object makes the later null check meaningful: got becomes null only
        // if the callback ran and passed null.
        TextAsset? got = new("x");
        _mgr.GetAssetAsync<TextAsset>("lua/lua", a => { calls++; got = a; }, null, isPack: true);
        Assert.Equal(1, calls);
        Assert.Null(got);

        // A missing file: the callback still runs, with nothing, and the failure is logged.
        _mgr.GetAssetAsync<TextAsset>("roles/missing_01", a => { calls++; got = a; });
        _fake.CompleteAll();
        _mgr.Step();
        Assert.Equal(2, calls);
        Assert.Null(got);
        // A failed load leaves no record behind, so the path has no count that would need
        // releasing.
        Assert.Null(_mgr.GetCite("roles/missing_01"));
        Assert.Contains(_log.Lines, l => l.Contains("wwwLocalCacheURLDir not found") && l.Contains("roles/missing_01"));
    }

    [Fact]
    public void A_handler_that_raises_leaves_the_loader_consistent()
    {
        _fake.AddBundle("roles/male_07", "male_07.txt");
        bool secondRan = false;
        // The raising handler is registered first on purpose. The second one still has to run, the
        // path has to leave the loading list, and both requests count as uses even though one
        // handler failed.
        _mgr.GetAssetAsync<TextAsset>("roles/male_07", _ => throw new InvalidOperationException("boom in handler"));
        _mgr.GetAssetAsync<TextAsset>("roles/male_07", _ => secondRan = true);
        _fake.CompleteAll();
        _mgr.Step();

        Assert.True(secondRan);
        Assert.Equal(0, _mgr.loadingCount);
        Assert.Equal(2, _mgr.GetCite("roles/male_07"));
        Assert.Contains(_log.Lines, l => l.Contains("boom in handler"));
        // The next request is answered from the record.
        TextAsset? again = null;
        _mgr.GetAssetAsync<TextAsset>("roles/male_07", a => again = a);
        Assert.NotNull(again);
    }

    [Fact]
    public void Progress_is_reported_as_it_changes_and_one_when_done()
    {
        _fake.AddBundle("roles/male_08", "male_08.txt");
        var seen = new List<float>();
        _mgr.GetAssetAsync<TextAsset>("roles/male_08", null, seen.Add);
        var request = _fake.pending[0];
        // Four Steps give three reports: 0.25 is new, the same value in the next Step is not
        // repeated, 0.5 is new, and completion reports 1.
        request.progress = 0.25f;
        _mgr.Step();
        _mgr.Step();
        request.progress = 0.5f;
        _mgr.Step();
        request.Complete();
        _mgr.Step();
        Assert.Equal([0.25f, 0.5f, 1f], seen);
    }

    [Fact]
    public void Step_skips_paths_that_Clear_removed()
    {
        _fake.AddBundle("roles/male_09", "male_09.txt");
        _fake.AddBundle("roles/male_10", "male_10.txt");
        bool secondCalled = false;
        // Both files are complete before Step, so this callback empties the manager while Step is
        // still working through its finished loads. The second path must then be passed over, and
        // the first must not get a record back after the clearing.
        _mgr.GetAssetAsync<TextAsset>("roles/male_09", _ => _mgr.Clear());
        _mgr.GetAssetAsync<TextAsset>("roles/male_10", _ => secondCalled = true);
        _fake.CompleteAll();

        _mgr.Step();

        Assert.False(secondCalled);
        Assert.Equal(0, _mgr.loadingCount);
        Assert.Null(_mgr.GetCite("roles/male_09"));
    }

    // ---- sweeps -------------------------------------------------------------------------------

    [Fact]
    public void The_first_requested_sweep_runs_even_at_clock_zero()
    {
        // Measuring the rate limit from an assumed last sweep at time 0 would refuse this request,
        // so a first sweep must not depend on the clock.
        _fake.clock = 0;
        _mgr.GC();
        _mgr.Step();
        _mgr.Step();
        Assert.Equal(1, _fake.sweeps);
    }

    [Fact]
    public void A_requested_sweep_runs_in_the_second_step_and_is_rate_limited()
    {
        // GC without an argument only asks for a sweep: the first Step does nothing visible, the
        // second sweeps, and the third does not repeat it.
        _mgr.GC();
        _mgr.Step();
        Assert.Equal(0, _fake.sweeps);
        _mgr.Step();
        Assert.Equal(1, _fake.sweeps);
        _mgr.Step();
        Assert.Equal(1, _fake.sweeps);

        // A request 1.5 after the last sweep comes too soon and is refused. GC(true) ignores the
        // limit and sweeps at once without a Step; a plain request 2.5 after that one is let
        // through again.
        _fake.clock += 1.5;
        _mgr.GC();
        _mgr.Step();
        _mgr.Step();
        Assert.Equal(1, _fake.sweeps);

        _mgr.GC(true);
        Assert.Equal(2, _fake.sweeps);

        _fake.clock += 2.5;
        _mgr.GC();
        _mgr.Step();
        _mgr.Step();
        Assert.Equal(3, _fake.sweeps);
    }

    // ---- scenes -------------------------------------------------------------------------------

    [Fact]
    public void A_scene_loads_its_group_bundle_first_and_reports_success()
    {
        _fake.AddBundle("scenes/harbor_com/harbor_com", "harbor_tile.txt");
        _fake.AddSceneBundle("scenes/harbor_01", "harbor_01");
        var progress = new List<float>();
        EObject? result = null;
        bool done = false;

        // The group path is derived from the scene name, harbor_01 giving harbor_com. Only the
        // group bundle is opened at first, and the scene's own bundle follows in the Step after
        // the group is complete, which is why CompleteAll and Step are needed twice.
        _mgr.LoadUpdateScene("harbor_01", progress.Add, r => { result = r; done = true; });
        Assert.Equal([FakeAssetBackend.CachePath("scenes/harbor_com/harbor_com")], _fake.opened);
        _fake.CompleteAll();
        _mgr.Step();
        Assert.Equal(2, _fake.opened.Count);
        _fake.CompleteAll();
        _mgr.Step();

        Assert.True(done);
        // A scene bundle has no main asset, so success is reported by handing over the bundle
        // itself; null would mean failure.
        Assert.IsType<AssetBundle>(result);
        Assert.Equal(1f, progress[^1]);
        // Sorting must change nothing: progress over the two bundles forms one rising series,
        // passing 0.5 and ending at 1, and does not start over for the second bundle.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Contains(0.5f, progress);

        // The scene holds a use of both bundles, so leaving it has to release the group bundle as
        // well as its own.
        _mgr.DestroyLastScene();
        Assert.Null(_mgr.GetCite("scenes/harbor_01"));
        Assert.Null(_mgr.GetCite("scenes/harbor_com/harbor_com"));
    }

    [Fact]
    public void A_scene_whose_bundle_is_missing_reports_failure()
    {
        _fake.AddBundle("scenes/cave_com/cave_com", "cave.txt");
        bool done = false;
        // A non-null start value lets the null check below prove that the callback reported the
        // failure. Only the group bundle exists, so the failure shows in the second round.
        EObject? result = new TextAsset("placeholder");
        _mgr.LoadUpdateScene("cave_01", null, r => { result = r; done = true; });
        _fake.CompleteAll();
        _mgr.Step();
        _fake.CompleteAll();
        _mgr.Step();
        Assert.True(done);
        Assert.Null(result);
        Assert.Contains(_log.Lines, l => l.Contains("scene bundle failed to load") && l.Contains("cave_01"));
    }

    [Fact]
    public void DestroyLastScene_before_any_scene_only_warns()
    {
        _fake.AddBundle("roles/male_11", "male_11.txt");
        _mgr.GetAsset<TextAsset>("roles/male_11");
        _mgr.DestroyLastScene();
        Assert.Contains(_log.Lines, l => l.Contains("清理场景失败，DestroyLastScene"));
        // The unrelated record keeps its count, so a call without a scene releases nothing.
        Assert.Equal(1, _mgr.GetCite("roles/male_11"));
    }

    // ---- content sources ----------------------------------------------------------------------

    [Fact]
    public void Packaged_types_read_their_bundle_from_the_built_in_resources()
    {
        // For these paths the built-in resource is a text asset whose bytes are themselves a
        // bundle. The manager reads the bundle out of it, gives the wrapper back for unloading and
        // opens no file.
        var bundleBytes = FakeAssetBackend.TextBundle("welcome.txt");
        var text = new TextAsset(bundleBytes);
        _fake.resources["main/welcome"] = text;

        var sync = _mgr.GetAsset<TextAsset>("main/welcome");
        Assert.Equal("text of welcome.txt", sync!.text);
        Assert.Contains(text, _fake.unloadedAssets);
        Assert.Empty(_fake.opened);

        _mgr.UnloadAll();
        TextAsset? viaAsync = null;
        _fake.resources["txt/notes"] = new TextAsset(FakeAssetBackend.TextBundle("notes.txt"));
        _mgr.GetAssetAsync<TextAsset>("txt/notes", a => viaAsync = a);
        _fake.CompleteAll();
        _mgr.Step();
        Assert.Equal("text of notes.txt", viaAsync!.text);
        Assert.Equal(1, _mgr.GetCite("txt/notes"));
    }

    [Fact]
    public void Without_updates_every_asset_comes_from_the_built_in_resources()
    {
        // With updates off the resource is returned as it stands, the same object and not a bundle
        // to unpack, and no cache file is opened on either the synchronous or the asynchronous
        // way.
        AssetLoadMgr.useUpdate = false;
        var tex = new TextAsset("raw");
        _fake.resources["gui/login"] = tex;
        Assert.Same(tex, _mgr.GetAsset<TextAsset>("gui/login"));
        TextAsset? got = null;
        _mgr.GetAssetAsync<TextAsset>("gui/login", a => got = a);
        _fake.CompleteAll();
        _mgr.Step();
        Assert.Same(tex, got);
        Assert.Empty(_fake.opened);
    }

    [Fact]
    public void A_downloaded_path_whose_file_is_missing_is_logged()
    {
        // The path is reported as downloaded, but the fake holds no file for it. The load answers
        // null and leaves two log lines, the second naming the type role, which goes with the
        // roles folder.
        AssetLoadMgr.hasUpdateVersionRes = p => p == "roles/male_12";
        Assert.Null(_mgr.GetAsset<TextAsset>("roles/male_12"));
        Assert.Contains(_log.Lines, l => l.Contains("createFromCache not found:") && l.Contains("roles/male_12"));
        Assert.Contains(_log.Lines, l => l.Contains("!FileKit.IsExistFile(filePath), GetAsset not find: type=role,path=roles/male_12"));
    }

    [Fact]
    public void The_cache_info_lists_every_record()
    {
        _fake.AddBundle("roles/male_13", "male_13.txt");
        _mgr.GetAsset<TextAsset>("roles/male_13");
        string info = _mgr.GetCacheInfo();
        // Only the start and end of the line are compared, because the ab part between them
        // describes the bundle. Each record ends with a line break.
        Assert.StartsWith("roles/male_13:[AssetInfo:ab=", info);
        Assert.EndsWith(",type=role,cite=1]\n", info);
    }
}
