using LibVokPathFinding;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>The manager is one instance and the ground lives in the default physics scene.</summary>
[CollectionDefinition(nameof(SceneMapTerrainMgrTests), DisableParallelization = true)]
public sealed class SceneMapTerrainCollection;

[Collection(nameof(SceneMapTerrainMgrTests))]
public sealed class SceneMapTerrainMgrTests : IDisposable
{
    private readonly SceneMapTerrainMgr _mgr = SceneMapTerrainMgr.GetInstance();
    private readonly MemoryBytesSource _files = new();
    private readonly ITerrainBytesSource _previous;
    private readonly List<PhysicsCollider> _colliders = new();

    private static readonly string[] Map =
    {
        "..........",
        "..........",
        "..........",
        ".....#....",
        "..........",
        "..........",
    };

    public SceneMapTerrainMgrTests()
    {
        _previous = _mgr.bytesSource;
        _mgr.bytesSource = _files;
        _mgr.Clear();
        _files.files["Terrains/town"] = WalkMap.Walk(Map);
        _files.files["Terrains/town_area"] = WalkMap.Area(Map.Select(r => r.Replace('.', '3')).ToArray());
        _files.files["Terrains/town_gate"] = WalkMap.Groups((5, new[] { (0, 0), (0, 1) }));
        _files.files["Terrains/town_water"] = WalkMap.Groups((2, new[] { (1, 1) }));
    }

    public void Dispose()
    {
        _mgr.Clear();
        _mgr.bytesSource = _previous;
        foreach (var c in _colliders) Physics.RemoveCollider(c);
    }

    private void Ground(PhysicsCollider c)
    {
        c.layer = SceneConst.PHY_LAYER_INDEX;
        Physics.AddCollider(c);
        _colliders.Add(c);
    }

    [Fact]
    public void SingleInstance() => Assert.Same(SceneMapTerrainMgr.GetInstance(), _mgr);

    [Fact]
    public void TheSceneClearDropsTheWalkLayerAndItsPathFinder()
    {
        _mgr.InitTerrain("town", "town_area", "town_gate");
        Assert.NotNull(_mgr.grid);
        Assert.NotNull(_mgr._astar);
        SceneLib.SceneManager.Clear();
        Assert.Null(_mgr.grid);
        Assert.Null(_mgr._astar);
        Assert.False(_mgr.IsWalkable(1f, 1f));
    }

    [Fact]
    public void TheRuntimeHandsTheResourceApiToTheTerrainManager()
    {
        var fresh = new Lanternfolk.Shell.Core.ShellRuntime();
        try { Assert.Same(fresh.resourceSources, fresh.terrain.bytesSource); }
        finally { fresh.Dispose(); }
    }

    [Fact]
    public void PhyLayerIsNamedAndMasked()
    {
        int index = LayerMask.NameToLayer("Phy");
        Assert.InRange(index, 8, 31);
        Assert.Equal(index, SceneConst.PHY_LAYER_INDEX);
        Assert.Equal(1 << index, SceneConst.PHY_LAYER);
        Assert.Equal(150000, SceneConst.ASTAR_COUNT_MAXVALUE);
    }

    [Fact]
    public void NoMapGivesNeutralAnswers()
    {
        var pt = new Vector3(1.1f, 2.2f, 1.3f);
        Assert.Null(_mgr.grid);
        Assert.False(_mgr.IsWalkable(pt));
        Assert.False(_mgr.IsWalkRound(1f, 1f));
        Assert.False(_mgr.IsWalkNoRound(1f, 1f));
        Assert.Equal(pt, _mgr.GetAblePosBy(pt));
        Assert.Equal(pt, _mgr.GetPointCenter(pt));
        Assert.Equal(new Vector3(1f, 0f, 2f), _mgr.GetPointCenter(1f, 2f));
        Assert.Equal(0, _mgr.GetPointAreaId(pt));
        Assert.Equal(0, _mgr.GetObstacleNum());
        Assert.Equal(0, _mgr.GetObstacleId(1f, 1f));
        Assert.False(_mgr.IsObstacle(1f, 1f));
        Assert.Equal(0, _mgr.GetTargetTerrainAreaNum("x"));
        Assert.False(_mgr.CheckInTerrain(pt));
        Assert.Null(_mgr.FindPath(1f, 1f, 3f, 2f));
        Assert.Equal("", _mgr.FindPath(pt, pt));
        Assert.False(_mgr.IsBalkPath(1f, 1f, 2f, 2f));
        Assert.Equal(pt, _mgr.GetWalkPoint(pt, 0f, 3f));
        _mgr.GetWalkPoint(pt, 0f, 3f, out float ox, out float oy, out float oz);
        Assert.Equal((0f, 0f, 0f), (ox, oy, oz));
        Assert.Equal(0, _mgr.GetCanMoveAngel(pt, 30, 1f));
        _mgr.UpdateObstacle(5, 1);
        _mgr.AddTerrainAreaData("water", "town_water");
    }

    [Fact]
    public void InitTerrainLoadsTheThreeFilesFromTheTerrainsGroup()
    {
        _mgr.InitTerrain("town", "town_area", "town_gate");
        Assert.NotNull(_mgr.grid);
        Assert.NotNull(_mgr._astar);
        Assert.Equal(new[] { "Terrains/town", "Terrains/town_area", "Terrains/town_gate" }, _files.requests);
        Assert.Equal(3, _mgr.GetPointAreaId(new Vector3(2f, 0f, 2f)));
        Assert.Equal(1, _mgr.GetObstacleNum());
        Assert.True(_mgr.IsObstacle(0.25f, 0.25f));
        Assert.False(_mgr.IsWalkable(0.25f, 0.25f));
        _mgr.UpdateObstacle(5, 1);
        Assert.True(_mgr.IsWalkable(0.25f, 0.25f));
        Assert.Equal(5, _mgr.GetObstacleId(0.25f, 0.25f));

        _mgr.AddTerrainAreaData("water", "town_water");
        _mgr.AddTerrainAreaData("sea", "missing");
        Assert.Equal(1, _mgr.GetTargetTerrainAreaNum("water"));
        Assert.Equal(2, _mgr.GetTargetTerrainArea("water", 0.75f, 0.75f));
        Assert.True(_mgr.IsTargetTerrainArea("water", 0.75f, 0.75f));
        Assert.Equal(0, _mgr.GetTargetTerrainAreaNum("sea"));

        // a new load starts again with closed obstacles
        _mgr.InitTerrain("town", "", "town_gate");
        Assert.False(_mgr.IsWalkable(0.25f, 0.25f));
        Assert.Equal(0, _mgr.GetPointAreaId(new Vector3(2f, 0f, 2f)));
        Assert.Equal(0, _mgr.GetTargetTerrainAreaNum("water"));
    }

    [Theory]
    [InlineData("", new[] { "当前地图没有配置行走层文件，需要检查！" })]
    [InlineData(null, new[] { "当前地图没有配置行走层文件，需要检查！" })]
    [InlineData("nowhere", new[] { "当前地图没找到走层文件，需要检查：nowhere" })]
    [InlineData("bad", new[] { "Walk file \"bad\" is malformed: size 10000x10000 needs 12500000 body bytes, file has 1",
        "当前地图没找到走层文件，需要检查：bad" })]
    public void MissingOrMalformedWalkFileLeavesNoMap(string? name, string[] errors)
    {
        var bad = new byte[17];
        WalkMap.Header(bad, 10000, 10000, 0, 0);
        _files.files["Terrains/bad"] = bad;
        _mgr.InitTerrain("town", null, null);
        Assert.NotNull(_mgr.grid);
        using var log = new SceneLogCapture();
        _mgr.InitTerrain(name, "town_area", "town_gate");
        Assert.Null(_mgr.grid);
        Assert.Null(_mgr._astar);
        Assert.Equal(errors, log.lines);
    }

    [Fact]
    public void MissingOrMalformedCompanionFilesAreLeftOut()
    {
        _files.files["Terrains/cut"] = WalkMap.Groups((1, new[] { (2, 2) }))[..^2];
        using var log = new SceneLogCapture();
        _mgr.InitTerrain("town", "nothing", "cut");
        Assert.Equal("Obstacle file \"cut\" is malformed: group 0 at offset 0 claims 1 cells past the file end", Assert.Single(log.lines));
        Assert.NotNull(_mgr.grid);
        Assert.Equal(0, _mgr.GetObstacleNum());
        Assert.True(_mgr.IsWalkable(1.25f, 1.25f));
    }

    [Fact]
    public void ClassLevelWalkTestUsesATemporaryMapWithClosedObstacles()
    {
        using var log = new SceneLogCapture();
        _files.files["Terrains/bad"] = new byte[3];
        Assert.True(SceneMapTerrainMgr.IsWalkable("town", null, "town_gate", 1.1f, 1.1f));
        Assert.False(SceneMapTerrainMgr.IsWalkable("town", null, "town_gate", 0.1f, 0.1f));
        Assert.False(SceneMapTerrainMgr.IsWalkable("town", null, "town_gate", 2.75f, 1.75f));
        Assert.False(SceneMapTerrainMgr.IsWalkable("", null, null, 1.1f, 1.1f));
        Assert.False(SceneMapTerrainMgr.IsWalkable("nowhere", null, null, 1.1f, 1.1f));
        Assert.False(SceneMapTerrainMgr.IsWalkable("bad", null, null, 1.1f, 1.1f));
        Assert.Null(_mgr.grid);
        Assert.Empty(log.lines);
    }

    // Cell (0, 0), where a truncated NaN lands, is walkable, in area 3 and in obstacle group 5.
    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(0.1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(0.1f, float.NegativeInfinity)]
    public void NonFinitePointsGiveOffMapAnswers(float x, float z)
    {
        _mgr.InitTerrain("town", "town_area", "town_gate");
        Assert.True(_mgr.IsObstacle(0.1f, 0.1f));
        Assert.False(_mgr.IsWalkable(x, z));
        Assert.False(_mgr.IsWalkRound(x, z));
        Assert.False(_mgr.IsWalkNoRound(x, z));
        Assert.Equal(0, _mgr.GetPointAreaId(new Vector3(x, 0f, z)));
        Assert.False(_mgr.IsObstacle(x, z));
        Assert.Equal(0, _mgr.GetObstacleId(x, z));
        Assert.Null(_mgr.FindPath(x, z, 1.25f, 1.25f));
    }

    [Fact]
    public void RoundAndNoRoundQueries()
    {
        _mgr.InitTerrain("town", null, null);
        Assert.True(_mgr.IsWalkRound(2.25f, 1.25f));    // (2, 4) touches the blocked (3, 5)
        Assert.False(_mgr.IsWalkNoRound(2.25f, 1.25f));
        Assert.True(_mgr.IsWalkNoRound(1.25f, 1.25f));
        Assert.False(_mgr.IsWalkRound(1.25f, 1.25f));
        Assert.False(_mgr.IsWalkRound(2.75f, 1.75f));   // blocked itself
        Assert.False(_mgr.IsWalkNoRound(2.75f, 1.75f));
    }

    [Fact]
    public void AblePositionMovesOffCellsNextToWalls()
    {
        _mgr.InitTerrain("town", null, null);
        // clear cell: the point itself with y dropped
        Assert.Equal(new Vector3(1.3f, 0f, 1.2f), _mgr.GetAblePosBy(new Vector3(1.3f, 5f, 1.2f)));
        // (2, 4) touches the block; its ring gives (2, 3), which is clear
        Assert.Equal(new Vector3(1.75f, 0f, 1.25f), _mgr.GetAblePosBy(2.1f, 1.1f));
        Assert.Equal(new Vector3(-4f, 0f, 1f), _mgr.GetAblePosBy(-4f, 1f));
    }

    [Fact]
    public void PointCentres()
    {
        _mgr.InitTerrain("town", null, null);
        Assert.Equal(new Vector3(1.25f, 7f, 0.75f), _mgr.GetPointCenter(new Vector3(1.1f, 7f, 0.9f)));
        Assert.Equal(new Vector3(1.25f, 0f, 0.75f), _mgr.GetPointCenter(1.1f, 0.9f));
        Assert.Equal(new Vector3(-1f, 7f, 0.9f), _mgr.GetPointCenter(new Vector3(-1f, 7f, 0.9f)));
    }

    [Fact]
    public void FindPathGivesPointsAndText()
    {
        _mgr.InitTerrain("town", null, null);
        var open = _mgr.FindPath(1.1f, 1.1f, 1.9f, 1.3f)!;
        Assert.Equal(new[] { new Vector3(1.9f, 0f, 1.3f) }, open);
        Assert.Equal("190,0,130", _mgr.FindPath(new Vector3(1.1f, 0f, 1.1f), new Vector3(1.9f, 9f, 1.3f)));
        var around = _mgr.FindPath(1.6f, 1.6f, 3.9f, 1.9f)!; // the line passes the block
        Assert.True(around.Length > 1);
        Assert.Equal(new Vector3(3.9f, 0f, 1.9f), around[^1]);
        Assert.Equal(0, _mgr._astar!._openList.Count);
        Assert.All(_mgr._astar._closeSet, b => Assert.Equal(0, b));
        Assert.Null(_mgr.FindPath(1.1f, 1.1f, 1.2f, 1.2f));
        Assert.Equal("", _mgr.FindPath(new Vector3(1.1f, 0f, 1.1f), new Vector3(1.2f, 0f, 1.2f)));
    }

    [Theory]
    [InlineData(new[] { 1.25f, 2.5f, 3f, -0.5f }, "125,0,250,300,0,-50")]
    [InlineData(new[] { 0.125f, 0.125f }, "12,0,12")] // 12.5 rounds to even
    [InlineData(new[] { 0.135f, -0.135f }, "14,0,-14")]
    public void PathText(float[] xz, string expected)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < xz.Length; i += 2) points.Add(new Vector3(xz[i], 4f, xz[i + 1]));
        Assert.Equal(expected, SceneMapTerrainMgr.PathToText(points));
    }

    [Fact]
    public void SampleTerrainPositionTakesTheGroundHeight()
    {
        _mgr.InitTerrain("town", null, null);
        var heights = Enumerable.Range(0, 121).Select(i => 0.1f * (i % 11) + 0.2f * (i / 11)).ToArray();
        heights[11 * 11 / 2] = float.NaN; // sample (5, 5) at x = z = 1.0: a hole around it
        Ground(new HeightFieldCollider(new Vector3(0f, 3f, 0f), 11, 11, 0.2f, 0.2f, heights));

        var p = _mgr.SampleTerrainPosition(new Vector3(0.5f, 9f, 0.3f));
        Assert.Equal(0.5f, p.x);
        Assert.Equal(3f + 0.1f * 2.5f + 0.2f * 1.5f, p.y, 4);
        Assert.Equal(0.3f, p.z);

        // over the hole: the height under the cell centre (1.25, 1.25), the exact x and z kept
        p = _mgr.SampleTerrainPosition(1.05f, 1.02f);
        Assert.Equal(1.05f, p.x);
        Assert.Equal(3f + 0.1f * 6.25f + 0.2f * 6.25f, p.y, 4);
        Assert.Equal(1.02f, p.z);
        Assert.True(_mgr.CheckInTerrain(new Vector3(0.5f, 0f, 0.5f)));
        Assert.False(_mgr.CheckInTerrain(new Vector3(1.05f, 0f, 1.02f)));

        // off the ground entirely: unchanged
        Assert.Equal(new Vector3(4f, 9f, 2f), _mgr.SampleTerrainPosition(new Vector3(4f, 9f, 2f)));
        _mgr.SampleTerrainPosition(0.5f, 9f, 0.3f, out float ox, out float oy, out float oz);
        Assert.Equal((0.5f, 3.55f, 0.3f), (ox, MathF.Round(oy, 4), oz));
    }

    [Fact]
    public void GroundOnOtherLayersIsIgnored()
    {
        _mgr.InitTerrain("town", null, null);
        var other = new MeshCollider(new[] { new Vector3(0, 1, 0), new Vector3(9, 1, 0), new Vector3(0, 1, 9) }, new[] { 0, 1, 2 });
        Physics.AddCollider(other);
        _colliders.Add(other);
        Assert.Equal(new Vector3(0.5f, 9f, 0.5f), _mgr.SampleTerrainPosition(new Vector3(0.5f, 9f, 0.5f)));
        Assert.False(_mgr.CheckInTerrain(new Vector3(0.5f, 0f, 0.5f)));
    }

    [Fact]
    public void WalkPointIsPutOnTheGround()
    {
        _mgr.InitTerrain("town", null, null);
        Ground(new MeshCollider(new[] { new Vector3(-1, 2, -1), new Vector3(9, 2, -1), new Vector3(9, 2, 9), new Vector3(-1, 2, 9) },
            new[] { 0, 1, 2, 0, 2, 3 }));
        // heading +x, the probe stops before (2, 4), which touches the blocked (3, 5)
        var p = _mgr.GetWalkPoint(new Vector3(1.25f, 0f, 1.25f), 90f, 1f);
        Assert.Equal(new Vector3(1.75f, 2f, 1.25f), p);
        _mgr.GetWalkPoint(new Vector3(1.25f, 0f, 1.25f), 90f, 1f, out float ox, out float oy, out float oz);
        Assert.Equal((1.75f, 2f, 1.25f), (ox, oy, oz));
        Assert.Equal(new Vector3(1.25f, 2f, 2.25f), _mgr.GetWalkPoint(new Vector3(1.25f, 0f, 1.25f), 0f, 1f));
        Assert.Equal(25, _mgr.GetCanMoveAngel(new Vector3(1.25f, 0f, 1.25f), 30, 2f));
        Assert.True(_mgr.IsBalkPath(1.25f, 1.75f, 3.75f, 1.75f));
        Assert.False(_mgr.IsBalkPath(1.25f, 0.75f, 3.75f, 0.75f));
    }

    [Fact]
    public void SetPositionPutsLiveObjectsOnTheGround()
    {
        _mgr.InitTerrain("town", null, null);
        Ground(new MeshCollider(new[] { new Vector3(-1, 2, -1), new Vector3(9, 2, -1), new Vector3(9, 2, 9), new Vector3(-1, 2, 9) },
            new[] { 0, 1, 2, 0, 2, 3 }));
        var go = new GameObject("walker");
        try
        {
            go.transform.position = new Vector3(1f, 7f, 1.5f);
            _mgr.SampleTerrainPositionAndSetPos(go);
            Assert.Equal(new Vector3(1f, 2f, 1.5f), go.transform.position);
            _mgr.SampleTerrainPositionAndSetPos(go.transform, new Vector3(3f, 0f, 0.5f));
            Assert.Equal(new Vector3(3f, 2f, 0.5f), go.transform.position);
            _mgr.SampleTerrainPositionAndSetPos(go, 20f, 5f, 0.5f); // off the ground: the point as given
            Assert.Equal(new Vector3(20f, 5f, 0.5f), go.transform.position);
            _mgr.SampleTerrainPositionAndSetPosAndRotation(go.transform, 2f, 0f, 2f, 0f, 90f, 0f);
            Assert.Equal(new Vector3(2f, 2f, 2f), go.transform.position);
            Assert.Equal(90f, go.transform.eulerAngles.y, 3);
        }
        finally
        {
            Lanternfolk.Engine.Objects.Object.DestroyImmediate(go);
        }
        // a destroyed object is left alone
        _mgr.SampleTerrainPositionAndSetPos(go, 1f, 1f, 1f);
        _mgr.SampleTerrainPositionAndSetPosAndRotation(go, 1f, 1f, 1f, 0f, 0f, 0f);
        _mgr.SampleTerrainPositionAndSetPos((GameObject?)null);
        Assert.True(go.IsDestroyed);
    }


    [Fact]
    public void DemoTownLoadsFromTheContentFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "terrains", "demo_town.bytes"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        _mgr.bytesSource = new ContentFolderBytesSource(Path.Combine(dir!, "content"));
        _mgr.InitTerrain("demo_town", "demo_town_area", "demo_town_gate");
        var grid = _mgr.grid!;
        Assert.Equal((48, 64), (grid.gridWidth, grid.gridHeight));
        Assert.Equal((-16f, -12f), (grid.OffsetX, grid.OffsetZ));
        Assert.Equal(1, _mgr.GetObstacleNum());
        Assert.Equal(1, _mgr.GetPointAreaId(new Vector3(-14f, 0f, -10f)));
        Assert.Equal(3, _mgr.GetPointAreaId(new Vector3(14f, 0f, 10f)));
        // the town wall's gate starts closed
        Assert.Null(_mgr.FindPath(-14f, -10f, 14f, 10f));
        _mgr.UpdateObstacle(7, 1);
        var path = _mgr.FindPath(-14f, -10f, 14f, 10f)!;
        Assert.Equal(new Vector3(14f, 0f, 10f), path[^1]);
    }
}
