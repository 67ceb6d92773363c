/*
 * Checks how SceneFogSetting chooses a fog region from the hero's position and blends towards it.
 * UpdateRegionFog sets the region index, the fog switch and the distances at once, while the
 * colours drift a little with each physics step. Tests therefore build the regions through
 * Manager, report a hero position, and step frames where colours matter. Results are read from the
 * manager, the global FogSettings and the main camera, which the constructor creates before any
 * manager exists.
 */
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneFogSettingTests : IDisposable
{
    private readonly SceneFixture _fx = new();
    private readonly Camera _cam;
    private static readonly Color DefaultFog = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneFogSettingTests()
    {
        _cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _cam.backgroundColor = Color.black;
    }

    public void Dispose() => _fx.Dispose();

    private static void Region(Transform root, string name, Vector3 center, Vector3 size, Color fog, float start, float end, bool open = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        // Set after parenting, so the centre is in world space wherever the root stands.
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        var s = go.AddComponent<RegineFogSetting>();
        s.fogColor = fog;
        s.mainCameraBgColor = fog;
        s.fFogStartDistance = start;
        s.fFogEndDistance = end;
        s.isOpenFog = open;
    }

    /// <summary>Two overlapping regions: "red" (x 0..10) first, then "green" (x 5..15).</summary>
    private SceneFogSetting Manager()
    {
        var root = new GameObject("FogRoot");
        var mgr = root.AddComponent<SceneFogSetting>();
        // Must be set before the first step, because the manager applies its defaults when it
        // starts.
        mgr.defaultFogColor = DefaultFog;
        Region(root.transform, "red", new Vector3(5f, 0f, 0f), new Vector3(10f, 10f, 10f), Color.red, 10f, 30f);
        // Closed fog, so entering this region has to switch fog off.
        Region(root.transform, "green", new Vector3(10f, 0f, 0f), new Vector3(10f, 10f, 10f), Color.green, 20f, 60f, open: false);
        _fx.Host.Step(0f);   // start, without a physics step
        return mgr;
    }

    private static Transform Hero(Vector3 at)
    {
        var t = new GameObject("hero").transform;
        t.position = at;
        return t;
    }

    [Fact]
    public void Start_takes_the_defaults_and_lists_the_regions_in_scene_order()
    {
        var mgr = Manager();
        Assert.Same(mgr, SceneFogSetting.instance);
        Assert.Equal(2, mgr._kRegineFogInfoList.Count);
        Assert.Equal(Color.red, mgr._kRegineFogInfoList[0].fogColor);
        // Half the size is taken off the centre: (5, 0, 0) - (5, 5, 5) = (0, -5, -5).
        Assert.Equal(new Vector3(0f, -5f, -5f), mgr._kRegineFogInfoList[0].bounds.min);
        Assert.Equal(DefaultFog, FogSettings.fogColor);
        Assert.Equal(FogMode.Linear, FogSettings.fogMode);
        Assert.Same(_cam, mgr.mainCamera);
    }

    [Fact]
    public void Overlapping_regions_pick_the_first_and_its_distances_apply_at_once()
    {
        var mgr = Manager();
        // x = 7 lies in both regions, 0..10 and 5..15. The first in the list wins, so the order of
        // the children decides.
        SceneFogSetting.UpdateRegionFog(Hero(new Vector3(7f, 0f, 0f)));
        Assert.Equal(0, mgr.iCurRegionIndex);
        Assert.True(FogSettings.fog);
        Assert.Equal(10f, FogSettings.fogStartDistance);
        Assert.Equal(30f, FogSettings.fogEndDistance);
        Assert.Equal(Color.red, mgr.targetFogColor);

        // x = 12 is past the red region's end at 10. The green distances are written even though
        // its fog is closed.
        SceneFogSetting.UpdateRegionFog(Hero(new Vector3(12f, 0f, 0f)));
        Assert.Equal(1, mgr.iCurRegionIndex);
        Assert.False(FogSettings.fog);
        Assert.Equal(60f, FogSettings.fogEndDistance);
    }

    [Fact]
    public void Each_fixed_step_closes_step_over_time_of_the_remaining_gap()
    {
        var mgr = Manager();
        SceneFogSetting.UpdateRegionFog(Hero(new Vector3(2f, 0f, 0f)));
        // Entering a region changes the target colour only; the current colour has not moved yet.
        Assert.Equal(DefaultFog, mgr.curFogColor);
        _fx.Frame();   // one physics step of 0.02 s with a drift time of 3 s: 1/150 of the gap
        // 0.5 + 0.5 / 150 = 0.50333. The next step takes 1/150 of what is then left (0.49667) and
        // reaches 0.50664, so the steps shrink and the drift slows as it nears the target.
        float expectedR = 0.5f + (1f - 0.5f) / 150f;
        Assert.Equal(expectedR, FogSettings.fogColor.r, 5);
        Assert.Equal(0.5f - 0.5f / 150f, FogSettings.fogColor.g, 5);
        _fx.Frame();
        Assert.Equal(expectedR + (1f - expectedR) / 150f, FogSettings.fogColor.r, 5);
        // While the background drifts, the camera shows the fog colour.
        Assert.Equal(FogSettings.fogColor, _cam.backgroundColor);
    }

    [Fact]
    public void Reporting_the_same_region_again_does_not_restart_the_drift()
    {
        var mgr = Manager();
        var hero = Hero(new Vector3(2f, 0f, 0f));
        SceneFogSetting.UpdateRegionFog(hero);
        _fx.Frame(5);
        Color mid = FogSettings.fogColor;
        // Scripts may report the hero over and over, so a repeat must neither reset the current
        // colour nor stop the drift.
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(mid, mgr.curFogColor);
        _fx.Frame();
        Assert.True(FogSettings.fogColor.r > mid.r);
    }

    [Fact]
    public void Leaving_every_region_resets_the_distances_at_once_and_the_colours_drift_back()
    {
        var mgr = Manager();
        var hero = Hero(new Vector3(2f, 0f, 0f));
        SceneFogSetting.UpdateRegionFog(hero);
        // After 50 steps about 72% of the gap is left, (149/150)^50, so red stands near 0.64,
        // clearly away from both ends.
        _fx.Frame(50);
        Color reached = FogSettings.fogColor;
        hero.position = new Vector3(-50f, 0f, 0f);
        SceneFogSetting.UpdateRegionFog(hero);
        // An index of -1 means no region.
        Assert.Equal(-1, mgr.iCurRegionIndex);
        Assert.Equal(40f, FogSettings.fogStartDistance);
        Assert.Equal(100f, FogSettings.fogEndDistance);
        // The way back starts from the colour reached, not from the red target, so there is no
        // visible jump.
        Assert.Equal(reached, mgr.curFogColor);
        Assert.Equal(DefaultFog, mgr.targetFogColor);
        _fx.Frame();
        Assert.True(FogSettings.fogColor.r < reached.r);
    }

    [Fact]
    public void A_drift_time_of_zero_blends_in_one_step_instead_of_dividing_by_zero()
    {
        var mgr = Manager();
        // 0.02 / 0 would be infinite, and infinity times a gap of zero is NaN. The step has to
        // count as the whole gap instead, which lands exactly on red.
        mgr.fLerpTotalTime = 0f;
        SceneFogSetting.UpdateRegionFog(Hero(new Vector3(2f, 0f, 0f)));
        _fx.Frame();
        Assert.Equal(Color.red, FogSettings.fogColor);
        Assert.False(float.IsNaN(mgr.curCameraBgColor.r));
    }

    [Fact]
    public void Without_a_manager_or_a_hero_nothing_happens()
    {
        // No manager exists yet, so the static call has to return quietly.
        SceneFogSetting.UpdateRegionFog(Hero(Vector3.zero));
        var mgr = Manager();
        SceneFogSetting.UpdateRegionFog(null);
        Assert.Equal(-1, mgr.iCurRegionIndex);
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(mgr.gameObject);
        // Destroying the manager must clear the static instance, or later calls would reach a dead
        // object.
        Assert.Null(SceneFogSetting.instance);
    }
}
