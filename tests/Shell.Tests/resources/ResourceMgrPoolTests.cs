/*
 * Checks how ResourceMgr pools instances and keeps the loader's reference counts in step with
 * them. An instance made from a template holds one count on its path, and it keeps that count
 * while it lies in the pool; the count goes back when the instance is destroyed or let go. The
 * tests compare PooledCount and GetCite after each move to catch a lost or doubled release.
 * Destruction is deferred, so most checks of IsDestroyed come after a fixture Frame. Pool age and
 * delayed recycling are driven by hand through Frame, Step and timerHandler.
 */
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// ResourceMgr's pools are static, so these tests share a collection with the others that use it
/// and don't run beside them.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ResourceMgrPoolTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Instances_count_their_path_and_a_recycled_one_is_handed_out_again()
    {
        _fx.AddTemplate("prefabs/tree");
        var a = ResourceMgr.Get("Prefabs", "Tree")!;
        // Differs from the first call only in letter case. Both count on the same lower-case path,
        // which is why the count below is 2.
        var b = ResourceMgr.Get("prefabs", "tree")!;
        Assert.Equal("tree", a.name);
        Assert.NotSame(a, b);
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/tree"));

        ResourceMgr.Recycle(a);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/tree"));
        Assert.False(a.activeInHierarchy);
        var again = ResourceMgr.Get("prefabs", "tree", new Vector3(1, 2, 3), Quaternion.identity)!;
        Assert.Same(a, again);
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), again.transform.position);
        Assert.True(again.activeInHierarchy);
        // Still 2: going into the pool released nothing, and coming out added nothing.
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/tree"));
    }

    [Fact]
    public void The_65th_instance_of_a_path_is_destroyed_with_a_release()
    {
        _fx.AddTemplate("prefabs/rock");
        // One more than a pool holds, so the last one recycled finds it full.
        var made = Enumerable.Range(0, 65).Select(_ => ResourceMgr.Get("prefabs", "rock")!).ToList();
        Assert.Equal(65, _fx.Loader.GetCite("prefabs/rock"));

        foreach (var go in made) ResourceMgr.Recycle(go);
        _fx.Frame();

        Assert.Equal(64, ResourceMgr.PooledCount("prefabs/rock"));
        // The extra instance gives back its own count, 65 - 1 = 64, and is no longer known as an
        // instance of the path.
        Assert.Equal(64, _fx.Loader.GetCite("prefabs/rock"));
        Assert.All(made.Take(64), go => Assert.False(go.IsDestroyed));
        Assert.True(made[64].IsDestroyed);
        Assert.Null(ResourceMgr.PathOfInstance(made[64]));
    }

    [Fact]
    public void The_33rd_pooled_path_clears_the_pool_made_first()
    {
        var made = new List<GameObject>();
        // One path more than the 32 pools allowed. Each path ends up with two counts, one for the
        // instance and one for the template.
        for (int i = 0; i < 33; i++)
        {
            _fx.AddTemplate("prefabs/p" + i);
            made.Add(ResourceMgr.Get("prefabs", "p" + i)!);
            // A second hold on the path shows the release the cleared pool makes.
            ResourceMgr.GetPrefab("prefabs", "p" + i);
        }
        foreach (var go in made) ResourceMgr.Recycle(go);
        _fx.Frame();

        Assert.Equal(32, ResourceMgr.poolCount);
        // Pools are dropped in the order they were made, so p0 goes when p32 needs room. Its count
        // falls from 2 to 1, the template's hold, and p1 moves up to index 0.
        Assert.Equal(-1, ResourceMgr.GetCacheIndex("prefabs/p0"));
        Assert.True(made[0].IsDestroyed);
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/p0"));
        Assert.Equal(0, ResourceMgr.GetCacheIndex("prefabs/p1"));
        Assert.False(made[32].IsDestroyed);
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/p32"));
    }

    [Fact]
    public void A_pool_idle_for_61_seconds_goes_at_the_next_age_check_releasing_once_per_instance()
    {
        _fx.AddTemplate("prefabs/bush");
        _fx.AddTemplate("prefabs/fresh");
        var bushes = Enumerable.Range(0, 3).Select(_ => ResourceMgr.Get("prefabs", "bush")!).ToList();
        // This extra hold keeps the path loaded after its pool goes, so the count can still be
        // read: 3 instances + 1 = 4.
        ResourceMgr.GetPrefab("prefabs", "bush");
        foreach (var go in bushes) ResourceMgr.Recycle(go);
        Assert.Equal(4, _fx.Loader.GetCite("prefabs/bush"));

        // Moves the clock on without running the manager's age check, which depends on Step.
        _fx.Frame(61f);
        // Used just now: this pool stays.
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "fresh"));
        // The age check runs on the Step numbered checkCacheFrame. One Step short of that, the
        // idle pool is still complete.
        for (int i = 0; i < ResourceMgr.checkCacheFrame - 1; i++) ResourceMgr.Step();
        Assert.Equal(3, ResourceMgr.PooledCount("prefabs/bush"));

        ResourceMgr.Step();
        _fx.Frame();
        Assert.Equal(-1, ResourceMgr.GetCacheIndex("prefabs/bush"));
        // Three instances destroyed, three counts released: 4 - 3 leaves the template's hold.
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/bush"));
        Assert.All(bushes, go => Assert.True(go.IsDestroyed));
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/fresh"));
    }

    [Fact]
    public void Objects_not_made_here_are_destroyed_by_pooling_recycles_only()
    {
        var stranger = new GameObject("stranger");
        // The manager has no path for this object. With both flags false it is left alone; the
        // default call below destroys it and creates no pool.
        ResourceMgr.Recycle(stranger, false, false);
        _fx.Frame();
        Assert.False(stranger.IsDestroyed);

        ResourceMgr.Recycle(stranger);
        _fx.Frame();
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(0, ResourceMgr.poolCount);
    }

    [Fact]
    public void Recycling_without_pool_releases_the_path_and_destroys_only_when_asked()
    {
        _fx.AddTemplate("prefabs/lamp");
        var kept = ResourceMgr.Get("prefabs", "lamp")!;
        var gone = ResourceMgr.Get("prefabs", "lamp")!;
        // The second argument chooses pooling and the third chooses destruction. Both calls
        // release the path, but this one leaves the object alive and merely forgets it.
        ResourceMgr.Recycle(kept, false, false);
        ResourceMgr.Recycle(gone, false);
        _fx.Frame();
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Null(ResourceMgr.PathOfInstance(kept));
        // GetCite may answer null once the loader has dropped the path, so null is read as zero.
        Assert.Equal(0, _fx.Loader.GetCite("prefabs/lamp") ?? 0);
    }

    [Fact]
    public void A_delayed_recycle_keeps_its_first_delay_and_flushing_runs_it_now()
    {
        _fx.AddTemplate("prefabs/spark");
        var a = ResourceMgr.Get("prefabs", "spark")!;
        var b = ResourceMgr.Get("prefabs", "spark")!;
        ResourceMgr.RecycleDelay(a, 1f);
        // The second request for the same object is ignored. If it replaced the first, a would
        // still be waiting when 0.6 + 0.4 = 1 second has passed.
        ResourceMgr.RecycleDelay(a, 10f);
        ResourceMgr.RecycleDelay(b, 10f, false);

        ResourceMgr.timerHandler(0.6f);
        Assert.Equal(0, ResourceMgr.PooledCount("prefabs/spark"));
        ResourceMgr.timerHandler(0.4f);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/spark"));
        // One count belongs to a in the pool, the other to b, whose 10 seconds are not over.
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/spark"));

        // Runs the waiting recycle of b at once and then empties the pools, so both objects go and
        // both counts return.
        ResourceMgr.ClearCacheAll();
        _fx.Frame();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, ResourceMgr.poolCount);
        Assert.Equal(0, _fx.Loader.GetCite("prefabs/spark") ?? 0);
    }

    [Fact]
    public void Recycling_an_instance_twice_pools_it_once()
    {
        _fx.AddTemplate("prefabs/barrel");
        // A hold of its own for the path. If a double recycle released twice, the final count
        // would be lower than 1 instead of being hidden by an unloaded path.
        ResourceMgr.GetPrefab("prefabs", "barrel");
        var a = ResourceMgr.Get("prefabs", "barrel")!;
        Assert.Equal(2, _fx.Loader.GetCite("prefabs/barrel"));
        ResourceMgr.Recycle(a);
        ResourceMgr.Recycle(a);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/barrel"));

        Assert.Same(a, ResourceMgr.GetForPool("prefabs/barrel"));
        // A second entry for the same object would show up here and hand one instance to two
        // users.
        Assert.Null(ResourceMgr.GetForPool("prefabs/barrel"));
        ResourceMgr.Recycle(a);
        ResourceMgr.Recycle(a);
        ResourceMgr.ClearCache("prefabs/barrel");
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/barrel"));
    }

    [Fact]
    public void An_instance_destroyed_while_pooled_is_skipped_and_its_count_returned()
    {
        _fx.AddTemplate("prefabs/crate");
        var a = ResourceMgr.Get("prefabs", "crate")!;
        var b = ResourceMgr.Get("prefabs", "crate")!;
        ResourceMgr.Recycle(a);
        ResourceMgr.Recycle(b);
        // Destroyed behind the manager's back while pooled. The pool has to pass over it, hand out
        // a instead, and give back the dead object's count: 2 - 1 = 1.
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(b);

        Assert.Same(a, ResourceMgr.GetForPool("prefabs/crate"));
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/crate"));
    }

    [Fact]
    public void Clones_drop_the_clone_mark_and_are_not_pooled()
    {
        _fx.AddTemplate("prefabs/hat");
        var made = ResourceMgr.Get("prefabs", "hat")!;
        var parent = new GameObject("p").transform;
        // Copies a live object, not a template. The copy takes no count and has no path, so
        // recycling it destroys it, and the count stays at 1 for the source.
        var copy = ResourceMgr.Clone(made, parent, new Vector3(0, 0, 5), Quaternion.identity)!;
        Assert.Equal("hat", copy.name);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(new Vector3(0, 0, 5), copy.transform.localPosition);
        Assert.Null(ResourceMgr.PathOfInstance(copy));
        ResourceMgr.Recycle(copy);
        _fx.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(1, _fx.Loader.GetCite("prefabs/hat"));
    }

    [Fact]
    public void GetReuseObj_pools_any_made_object_and_refuses_assets_that_cannot_be_copied()
    {
        _fx.AddTemplate("prefabs/cup");
        var cup = ResourceMgr.GetReuseObj("prefabs", "cup")!;
        ResourceMgr.Recycle(cup);
        Assert.Same(cup, ResourceMgr.GetReuseObj("prefabs", "cup"));

        _fx.Fake.AddBundle("prefabs/words", "words.txt");
        // The text asset loads but can't be instantiated, so the call returns null and gives its
        // count back, leaving no entry for the path.
        Assert.Null(ResourceMgr.GetReuseObj("prefabs", "words"));
        Assert.Null(_fx.Loader.GetCite("prefabs/words"));
        Assert.Equal(1, _fx.Count("prefabs/words is a TextAsset, which cannot be copied"));
    }
}
