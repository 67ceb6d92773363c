using LibVokPathFinding;
using SceneLib;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;
using ShellScenes = SceneLib.SceneManager;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneManagerTests : IDisposable
{
    private readonly SceneFixture _fx = new();
    private readonly ShellScenes _mgr = ShellScenes.GetIns();

    // Group 7 closes the two cells (0, 0) and (0, 1); group 9 the cell (2, 2).
    private static readonly string[] Map = { "....", "....", "....", "...." };

    public SceneManagerTests()
    {
        _fx.Terrains.files["Terrains/town"] = WalkMap.Walk(Map);
        _fx.Terrains.files["Terrains/town_gate"] = WalkMap.Groups((7, new[] { (0, 0), (0, 1) }), (9, new[] { (2, 2) }));
    }

    public void Dispose() => _fx.Dispose();

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Scene/Terrain with the given obstacle children below "town_obstacle", each with a box collider.</summary>
    private static GameObject[] Obstacles(params string[] names)
    {
        var terrain = Child(new GameObject("Scene").transform, "Terrain");
        var container = Child(terrain.transform, "town_obstacle");
        return names.Select(n =>
        {
            var go = Child(container.transform, n);
            go.AddComponent<BoxCollider>();
            go.SetActive(false);
            return go;
        }).ToArray();
    }

    [Fact]
    public void InitScene_loads_the_walk_layer_remembers_the_map_and_switches_to_it()
    {
        _fx.AddPackagedScene("town_01");
        bool done = false;
        _mgr.InitScene("town_01", "town", null, "town_gate", () => done = true, null);
        _fx.Frame(4);
        Assert.Equal("town_01", _mgr.curMapSceneId);
        Assert.NotNull(_mgr.terrainMgr.grid);
        Assert.Equal(2, _mgr.terrainMgr.GetObstacleNum());
        Assert.Equal("town_01", EngineScenes.GetActiveScene().name);
        Assert.True(done);
    }

    [Fact]
    public void A_failing_walk_layer_is_logged_and_the_switch_still_goes_ahead()
    {
        _fx.AddPackagedScene("town_01");
        _mgr.InitScene("town_01", "missing", null, null, null, null);
        _fx.Frame(2);
        Assert.Equal("town_01", EngineScenes.GetActiveScene().name);
        Assert.Null(_mgr.terrainMgr.grid);
    }

    [Fact]
    public void Obstacles_show_at_first_with_colliders_off_and_follow_their_group_on_the_grid()
    {
        _mgr.terrainMgr.InitTerrain("town", null, "town_gate");
        var objs = Obstacles("7_gate", "7_wall", "9_fence", "ornament", "12_far");
        _mgr.InitTerrainGo("town");

        Assert.Equal(objs, _mgr.obstacleTrsList);
        Assert.All(objs, o => Assert.True(o.activeSelf));
        Assert.All(objs, o => Assert.False(o.GetComponent<BoxCollider>()!.enabled));
        Assert.False(_mgr.terrainMgr.IsWalkable(0.25f, 0.25f));

        _mgr.UpdateTerrainObstacle("{\"block_list\":[{\"block_id\":7,\"unlock_flag\":1}]}");
        Assert.True(_mgr.terrainMgr.IsWalkable(0.25f, 0.25f));
        Assert.True(_mgr.terrainMgr.IsWalkable(0.75f, 0.25f));
        Assert.False(objs[0].activeSelf);
        Assert.False(objs[1].activeSelf);
        Assert.True(objs[2].activeSelf);
        Assert.True(objs[3].activeSelf);   // no numeric group: skipped, keeps its state

        // Any flag but 1 closes the group on the grid, and the objects show again with it.
        _mgr.UpdateTerrainObstacle("{\"block_list\":[{\"block_id\":7,\"unlock_flag\":2},{\"block_id\":9,\"unlock_flag\":1},{\"block_id\":9,\"unlock_flag\":0}]}");
        Assert.False(_mgr.terrainMgr.IsWalkable(0.25f, 0.25f));
        Assert.True(objs[0].activeSelf);
        Assert.True(objs[1].activeSelf);
        // The grid applies the entries in order (9 ends closed); the objects follow the first entry of their group.
        Assert.False(_mgr.terrainMgr.IsWalkable(1.25f, 1.25f));
        Assert.False(objs[2].activeSelf);
        Assert.True(objs[4].activeSelf);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"block_list\":[{\"block_id\":\"x\",\"unlock_flag\":1}]}")]
    [InlineData("{\"block_list\":[{\"unlock_flag\":1}]}")]
    public void An_unreadable_update_changes_nothing_and_is_logged(string json)
    {
        _mgr.terrainMgr.InitTerrain("town", null, "town_gate");
        var objs = Obstacles("7_gate");
        _mgr.InitTerrainObstacle("town");
        _mgr.UpdateTerrainObstacle(json);
        Assert.True(objs[0].activeSelf);
        Assert.False(_mgr.terrainMgr.IsWalkable(0.25f, 0.25f));
        Assert.Contains(_fx.Log.Lines, l => l.Contains("unreadable obstacle update"));
    }

    [Fact]
    public void Updates_before_the_obstacles_are_taken_or_after_Clear_do_nothing_not_even_on_the_grid()
    {
        _mgr.terrainMgr.InitTerrain("town", null, "town_gate");
        _mgr.UpdateTerrainObstacle("{\"block_list\":[{\"block_id\":7,\"unlock_flag\":1}]}");
        Assert.False(_mgr.terrainMgr.IsWalkable(0.25f, 0.25f));

        var objs = Obstacles("7_gate");
        _mgr.InitTerrainObstacle("town");
        int clears = ShellScenes.clearCount;
        ShellScenes.Clear();
        Assert.Equal(clears + 1, ShellScenes.clearCount);
        Assert.Null(_mgr.obstacleTrsList);
        _mgr.UpdateTerrainObstacle("{\"block_list\":[{\"block_id\":7,\"unlock_flag\":1}]}");
        Assert.True(objs[0].activeSelf);
    }

    [Fact]
    public void Of_several_ground_meshes_only_the_terrain_s_own_stays_active()
    {
        var terrain = Child(new GameObject("Scene").transform, "Terrain");
        var m1 = Child(terrain.transform, "m1_phy");
        var m2 = Child(terrain.transform, "m2_phy");
        m2.SetActive(false);
        m1.AddComponent<MeshColliderComponent>();
        m2.AddComponent<MeshColliderComponent>();

        _mgr.InitTerrainGo("m2");
        Assert.False(m1.activeSelf);
        Assert.True(m2.activeSelf);
    }

    [Fact]
    public void A_single_ground_mesh_stays_as_it_is_whatever_its_name()
    {
        var terrain = Child(new GameObject("Scene").transform, "Terrain");
        var only = Child(terrain.transform, "m1_phy");
        only.AddComponent<MeshColliderComponent>();
        _mgr.InitTerrainGo("m2");
        Assert.True(only.activeSelf);
        Assert.Null(_mgr.obstacleTrsList);
    }

    [Fact]
    public void Area_data_is_added_only_for_the_current_map()
    {
        _fx.AddPackagedScene("town_01");
        _fx.Terrains.files["Terrains/town_water"] = WalkMap.Groups((2, new[] { (1, 1) }));
        _mgr.InitScene("town_01", "town", null, null, null, null);
        _mgr.AddTerrainAreaData("cave_01", "water", "town_water");
        Assert.Equal(0, _mgr.terrainMgr.GetTargetTerrainAreaNum("water"));
        _mgr.AddTerrainAreaData("town_01", "water", "town_water");
        Assert.Equal(1, _mgr.terrainMgr.GetTargetTerrainAreaNum("water"));
    }

    [Fact]
    public void The_chosen_ground_mesh_of_the_map_gives_the_terrain_height_and_the_others_do_not()
    {
        var terrain = Child(new GameObject("Scene").transform, "Terrain");
        GameObject Ground(string name, float y)
        {
            var go = Child(terrain.transform, name);
            go.layer = SceneConst.PHY_LAYER_INDEX;
            go.transform.position = new Vector3(0f, y, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Grid(40f, 4);
            go.AddComponent<MeshColliderComponent>();
            return go;
        }
        Ground("town_phy", 2f);
        Ground("cave_phy", 5f);
        _mgr.InitTerrainGo("town");
        Assert.Equal(2f, _mgr.terrainMgr.SampleTerrainPosition(3f, 4f).y, 3);
        _mgr.InitTerrainGo("cave");
        Assert.Equal(5f, _mgr.terrainMgr.SampleTerrainPosition(3f, 4f).y, 3);
    }
}
