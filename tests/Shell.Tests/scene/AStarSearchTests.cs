/*
 * Runs AStar searches on small hand-drawn maps, where a # is a blocked cell and a cell is half a
 * unit wide, and on larger generated ones. Some tests go through findPath and compare the
 * waypoints it gives. Others set _startNode and _endNode by hand and call searchPath, to see the
 * cell chain before it is straightened. A search leaves its state in the AStar object, so tests
 * that reuse one call Clear before the next search. The open list is also driven directly through
 * addNode and removeNode, because the order of its entries decides which of several equal routes
 * comes out.
 */
using LibVokPathFinding;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

public class AStarSearchTests
{
    /// <summary>
    /// Takes x before z, while findPath wants z first, so the pairs are swapped here. Rows run
    /// along z and columns along x: x 2.6, z 0.6 is cell (1, 5).
    /// </summary>
    private static List<Vector3>? Find(AStarGrid grid, float sx, float sz, float tx, float tz)
    {
        var astar = new AStar(grid);
        var path = astar.findPath(sz, sx, tz, tx);
        astar.Clear();
        return path;
    }

    [Fact]
    public void CorridorPathTurnsCornersWithoutCuttingThemAndRepeatsNoWaypoint()
    {
        // every cell touches the edge or the wall, so every line is blocked and the cell path stays as is
        var grid = WalkMap.Grid(new[] { "....", "###.", "...." });
        // From cell (0, 0) to cell (2, 0). The text lists x, y, z in hundredths. The start lies
        // off its cell's centre, so that centre, 25,0,25, is the first waypoint, and the path ends
        // on the centre 25,0,125 instead of the requested 10,0,110.
        var path = Find(grid, 0.1f, 0.1f, 0.1f, 1.1f);
        Assert.Equal("25,0,25,75,0,25,125,0,25,175,0,25,175,0,75,175,0,125,125,0,125,75,0,125,25,0,125",
            SceneMapTerrainMgr.PathToText(path!));
    }

    [Fact]
    public void StartingOnACellCentreGivesNoZeroLengthSegment()
    {
        var grid = WalkMap.Grid(new[] { "....", "###.", "...." });
        // The start is now exactly the centre of (0, 0), so that centre must drop out and 75,0,25
        // comes first.
        var path = Find(grid, 0.25f, 0.25f, 0.25f, 1.25f)!;
        Assert.Equal("75,0,25,125,0,25,175,0,25,175,0,75,175,0,125,125,0,125,75,0,125,25,0,125",
            SceneMapTerrainMgr.PathToText(path));
        var prev = new Vector3(0.25f, 0f, 0.25f);
        foreach (var p in path)
        {
            // Neighbouring cell centres are at least 0.5 apart, so a gap under 0.1 can only be a
            // repeated point.
            Assert.True((p - prev).magnitude > 0.1f);
            prev = p;
        }
    }

    [Fact]
    public void EqualRoutesGoTheWayTheNewestEqualEntryLeads()
    {
        // Around the blocked middle both ways cost the same; an entry whose f equals the first
        // entry's goes ahead of it, so the upper entry (0, 0), inserted second, is expanded first.
        var grid = WalkMap.Grid(new[] { "...", ".#.", "..." });
        // Start is (1, 0) and end is (1, 2). A diagonal from (1, 0) to (0, 1) would cut the corner
        // of the blocked (1, 1), so the route has to pass through the corner cell (0, 0).
        var path = Find(grid, 0.1f, 0.6f, 1.4f, 0.9f);
        Assert.Equal("25,0,75,25,0,25,75,0,25,125,0,25,125,0,75", SceneMapTerrainMgr.PathToText(path!));
    }

    [Fact]
    public void RouteAwayFromWallsWins()
    {
        // From (2, 0) to (2, 4) the ways above and below the block are equally long. Only the cost
        // of blocked neighbours separates them: (1, 2) touches one blocked cell, while (3, 2)
        // touches four, the block and three cells of the bottom wall.
        var rows = new[]
        {
            ".....",
            ".....",
            "..#..",
            ".....",
            "#####",
        };
        var grid = WalkMap.Grid(rows);
        var path = Find(grid, 0.1f, 1.1f, 2.4f, 1.1f)!;
        Assert.Equal("25,0,125,75,0,75,125,0,75,175,0,75,225,0,125", SceneMapTerrainMgr.PathToText(path));
    }

    /// <summary>
    /// The end is cut towards zero, not rounded: 2.999 gives 2.99 and -3.456 gives -3.45.
    /// </summary>
    [Theory]
    [InlineData(3.456f, 1.0f, 3.45f, 1.0f)]
    [InlineData(-3.456f, -1.0f, -3.45f, -1.0f)]
    [InlineData(2.999f, -2.0f, 2.99f, -2.0f)]
    public void OpenLineGivesTheEndCutToTwoDecimals(float ex, float ez, float px, float pz)
    {
        // The offsets are in hundredths, so the 10 by 10 unit map spans -5 to 5 on both axes and
        // the negative ends lie on it. With nothing in the way, only the end remains as a
        // waypoint.
        var grid = new AStarGrid(WalkMap.Walk(WalkMap.Open(20, 20), -500, -500), null, null);
        var path = Find(grid, 0.1f, 0.1f, ex, ez);
        var p = Assert.Single(path!);
        Assert.Equal(px, p.x);
        Assert.Equal(0f, p.y);
        Assert.Equal(pz, p.z);
    }

    [Fact]
    public void SameCellOrNoCellGivesNone()
    {
        var grid = WalkMap.Grid(WalkMap.Open(6, 6));
        // Both points fall in cell (2, 2). The next two cases have no passable cell to snap to,
        // and a start outside the map.
        Assert.Null(Find(grid, 1.3f, 1.3f, 1.45f, 1.45f));
        Assert.Null(Find(WalkMap.Grid(new[] { "###", "###" }), 0.1f, 0.1f, 1.2f, 0.7f));
        Assert.Null(Find(grid, -5f, 1f, 1f, 1f));
    }

    [Fact]
    public void FailuresLogTheShortAndTheLongError()
    {
        using var log = new SceneLogCapture();
        // Column 4 is a full wall. Two points in one cell give the short message; a search that
        // finds no way gives the long one, which adds the centres of the cells used. The captured
        // lines are cleared between cases because Assert.Single counts all that are held.
        var grid = WalkMap.Grid(new[] { "....#.", "....#.", "....#." });
        Assert.Null(Find(grid, 1.3f, 1.3f, 1.4f, 1.4f));
        Assert.Equal("寻路点异常，寻路中断，start:(1.3, 0.0, 1.3), end:(1.4, 0.0, 1.4)", Assert.Single(log.lines));
        log.lines.Clear();
        Assert.Null(Find(grid, 0.1f, 0.1f, 2.6f, 0.6f));
        Assert.Equal("寻路点异常，寻路中断，start:(0.1, 0.0, 0.1), end:(2.6, 0.0, 0.6), _startNode.node:"
            + grid.getNodeBy(0, 0)!.point + ", _endNode.node:" + grid.getNodeBy(1, 5)!.point, Assert.Single(log.lines));
        log.lines.Clear();
        Assert.NotNull(Find(grid, 0.1f, 0.1f, 1.6f, 1.1f));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void BlockedEndSnapsToTheNearestPassableCell()
    {
        var grid = WalkMap.Grid(new[] { "......", "......", "......", "......", "......", "....##" });
        var path = Find(grid, 0.25f, 0.25f, 2.75f, 2.75f)!; // (5, 5) is blocked, (5, 4) is too: ring gives (4, 5)
        // The centre of (4, 5) is x = 5 * 0.5 + 0.25 and z = 4 * 0.5 + 0.25; the requested z of
        // 2.75 is given up with the blocked cell.
        Assert.Equal(new Vector3(2.75f, 0f, 2.25f), path[^1]);
    }

    [Fact]
    public void ClearanceModeKeepsToClearCells()
    {
        var rows = WalkMap.Open(12, 12);
        // The wall fills column 6 from row 3 to row 8. Rows 2 and 9 touch its ends there, so a
        // clear route has to cross column 6 in row 1 or row 10.
        for (int r = 3; r < 9; r++) rows[r] = rows[r][..6] + "#" + rows[r][7..];
        var grid = WalkMap.Grid(rows);
        var astar = new AStar(grid);
        var start = grid.getNodeBy(5, 3)!;
        var end = grid.getNodeBy(5, 9)!;
        Assert.True(grid.IsClear(start) && grid.IsClear(end));
        Assert.NotNull(astar.findPath(start.zz, start.xx, end.zz, end.xx));
        // the cell chain of the same search
        astar.Clear();
        // searchPath reads its two ends from these fields, which findPath would otherwise fill in.
        astar._startNode = new AStarNode(start);
        astar._endNode = new AStarNode(end);
        var cells = astar.searchPath(true)!;
        // Straight across, columns 3 to 9 would be 7 cells, so more than 8 shows a detour round
        // the wall.
        Assert.True(cells.Count > 8);
        foreach (var c in cells) Assert.True(grid.IsClear(grid.getNode(c.z, c.x)), "cell " + c + " is not clear");
        // the end cell hugging the wall switches to the plain rule, which may pass next to the wall
        var hug = grid.getNodeBy(5, 7)!;
        Assert.False(grid.IsClear(hug));
        astar.Clear();
        var toWall = astar.findPath(start.zz, start.xx, hug.zz, hug.xx);
        Assert.NotNull(toWall);
        astar.Clear();
    }

    [Fact]
    public void ClearanceModeThatFindsNothingFallsBackToThePlainRule()
    {
        // both ends are clear, but every way round the block passes cells that touch it or the edge
        var grid = WalkMap.Grid(new[] { ".......", ".......", "...#...", ".......", "......." });
        var astar = new AStar(grid);
        var start = grid.getNodeBy(2, 1)!;
        var end = grid.getNodeBy(2, 5)!;
        Assert.True(grid.IsClear(start) && grid.IsClear(end));
        astar._startNode = new AStarNode(start);
        astar._endNode = new AStarNode(end);
        // Confirms that clearance mode really fails on this map; without it the findPath call
        // below could pass without any fallback.
        Assert.Null(astar.searchPath(true));
        astar.Clear();

        using var log = new SceneLogCapture();
        var path = Find(grid, 0.75f, 1.25f, 2.75f, 1.25f);
        Assert.NotNull(path);
        // A clearance search that fails but is rescued by the plain rule must not be logged as an
        // error.
        Assert.Empty(log.lines);
        Assert.Equal(new Vector3(2.75f, 0f, 1.25f), path[^1]);
        var from = new Vector3(0.75f, 0f, 1.25f);
        foreach (var p in path)
        {
            AStarPropertyTests.AssertSegmentWalkable(grid, from, p);
            from = p;
        }
    }

    public static TheoryData<int> ScatterSeeds() => new() { 1, 2, 3, 4, 5, 6 };

    /// <summary>
    /// 18 % of the cells blocked at random: two clear cells are often joined only through cells
    /// that touch a blocked one, where clearance mode gives up. The fallback walks there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScatterSeeds))]
    public void OnScatteredObstaclesAFailedClearanceSearchStillFindsAWalkablePath(int seed)
    {
        var rng = new Random(seed);
        int rows = 60 + rng.Next(31), cols = 60 + rng.Next(31);
        var open = RandomMaps.Field(rng, rows, cols, 0.18, 0);
        var grid = new AStarGrid(WalkMap.Walk(open), null, null);
        var astar = new AStar(grid);
        // Both ends are drawn from clear cells, so that findPath tries clearance mode first.
        var clear = new List<AStarGridNode>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (grid.IsClear(grid.getNodeBy(r, c))) clear.Add(grid.getNodeBy(r, c)!);

        int fallbacks = 0;
        // Tries up to 200 random pairs and stops once three have needed the fallback.
        for (int q = 0; q < 200 && fallbacks < 3; q++)
        {
            var a = clear[rng.Next(clear.Count)];
            var b = clear[rng.Next(clear.Count)];
            if (a == b) continue;
            astar._startNode = new AStarNode(a);
            astar._endNode = new AStarNode(b);
            bool clearFound = astar.searchPath(true) != null;
            astar.Clear();
            astar._startNode = new AStarNode(a);
            astar._endNode = new AStarNode(b);
            bool reachable = astar.searchPath(false) != null;
            astar.Clear();
            // Keeps only pairs that clearance mode cannot join and the plain rule can.
            if (clearFound || !reachable) continue;

            fallbacks++;
            using var log = new SceneLogCapture();
            var path = astar.findPath(a.zz, a.xx, b.zz, b.xx);
            astar.Clear();
            Assert.NotNull(path);
            Assert.Empty(log.lines);
            Assert.Same(b, grid.getNode(path[^1].z, path[^1].x));
            var from = a.point;
            foreach (var p in path)
            {
                AStarPropertyTests.AssertSegmentWalkable(grid, from, p);
                from = p;
            }
        }
        // Without this the test would pass even if no pair had reached the checks above.
        Assert.True(fallbacks > 0, "no pair of clear cells that only the plain rule joins");
    }

    [Fact]
    public void SearchStopsAfterTheExpansionLimit()
    {
        // 400×400 open cells, target walled in: the search expands until the limit
        var rows = WalkMap.Open(400, 400);
        rows[397] = rows[397][..396] + "###" + rows[397][399..];
        rows[398] = rows[398][..396] + "#.#" + rows[398][399..];
        rows[399] = rows[399][..396] + "###" + rows[399][399..];
        var grid = WalkMap.Grid(rows);
        var astar = new AStar(grid);
        // The target is cell (398, 397) inside a ring of eight blocked cells. That leaves 160000 -
        // 9 = 159991 cells to spread over, more than the limit, so the limit ends the search
        // before the list runs empty.
        Assert.Null(astar.findPath(1.25f, 1.25f, 199.25f, 198.75f));
        Assert.Equal(SceneConst.ASTAR_COUNT_MAXVALUE, astar.lastExpansions);
        // The literal pins the value itself, so a change to the constant shows up here.
        Assert.Equal(150000, astar.lastExpansions);
    }

    [Fact]
    public void SearchOfASmallRegionEndsWhenTheListEmpties()
    {
        var grid = WalkMap.Grid(new[] { "....#.", "....#.", "....#." });
        var astar = new AStar(grid);
        Assert.Null(astar.findPath(0.25f, 0.25f, 0.75f, 2.75f));
        // Four columns by three rows lie left of the wall, and each of those cells is expanded
        // once.
        Assert.Equal(12, astar.lastExpansions);
    }

    [Fact]
    public void ClearZeroesTheCloseSetAndTheNextSearchIsTheSame()
    {
        var rows = WalkMap.Open(30, 30);
        for (int r = 0; r < 25; r++) rows[r] = rows[r][..15] + "#" + rows[r][16..];
        var grid = WalkMap.Grid(rows);
        var astar = new AStar(grid);
        var first = astar.findPath(2f, 2f, 2f, 12f)!;
        // The close set must hold marks first, or the zero check after Clear would prove nothing.
        Assert.Contains(astar._closeSet, b => b != 0);
        astar.Clear();
        Assert.All(astar._closeSet, b => Assert.Equal(0, b));
        Assert.Equal(0, astar._openList.Count);
        // Reuses the same object: marks left over from the first search could block cells and
        // change the route.
        var second = astar.findPath(2f, 2f, 2f, 12f)!;
        Assert.Equal(first, second);
        astar.Clear();
        var other = astar.findPath(14f, 2f, 2f, 12f)!;
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// Each row holds the f values already listed, the f to add and the index it must land at.
    /// Where equal values go depends on where the match is met, and that order steers ties between
    /// routes, so a different but still sorted insertion can change paths.
    /// </summary>
    public static TheoryData<float[], float, int> Insertions() => new()
    {
        { Array.Empty<float>(), 5f, 0 },
        { new[] { 3f, 4f }, 3f, 0 },       // equal to the first: ahead of it
        { new[] { 3f, 4f }, 1f, 0 },
        { new[] { 3f, 4f }, 9f, 2 },
        { new[] { 3f, 4f, 4f }, 4f, 2 },   // equal to the last: just ahead of it
        { new[] { 1f, 2f, 2f, 2f, 3f, 5f }, 2f, 3 }, // equal to the middle probe
        { new[] { 1f, 2f, 2f, 2f, 3f, 5f }, 4f, 5 },
        { new[] { 1f, 3f, 5f, 7f, 9f }, 6f, 3 },
        { new[] { 1f, 3f, 5f, 7f, 9f }, 2f, 1 },
        { new[] { 1f, 3f, 5f, 7f, 9f }, 8f, 4 },
        { new[] { 1f, 3f, 5f, 7f, 9f, 11f }, 4f, 2 },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void OpenListInsertionRules(float[] existing, float f, int expectedIndex)
    {
        var astar = new AStar(WalkMap.Grid(WalkMap.Open(2, 2)));
        var cell = new AStarGridNode(0, 0, true, default);
        // Entries get the numbers 0 to Length - 1 here, so the one added afterwards is number
        // existing.Length, which is how the loop below finds it among equal f values.
        foreach (float e in existing) astar.addNode(new AStarNode(cell) { f = e });
        var added = new AStarNode(cell) { f = f };
        astar.addNode(added);
        // entries are numbered in the order they were added
        int at = -1;
        for (int i = 0; i < astar._openList.Count; i++)
            if (astar._openList.EntryAt(i) == existing.Length) at = i;
        Assert.Equal(expectedIndex, at);
    }

    [Fact]
    public void OpenListStaysSortedUnderRandomUse()
    {
        var astar = new AStar(WalkMap.Grid(WalkMap.Open(2, 2)));
        var cell = new AStarGridNode(0, 0, true, default);
        var rng = new Random(1234);
        var reference = new List<float>();
        for (int step = 0; step < 5000; step++)
        {
            if (reference.Count > 0 && rng.Next(3) == 0)
            {
                Assert.Equal(reference[0], astar._openList.F(0));
                // The node passed in is a fresh one: removal takes the front entry, as the
                // reference list does with RemoveAt(0).
                astar.removeNode(new AStarNode(cell));
                reference.RemoveAt(0);
            }
            else
            {
                // Only 40 different values over 5000 steps, so equal f values are common. The
                // reference compares f alone and does not check the order among equals.
                float f = rng.Next(40);
                astar.addNode(new AStarNode(cell) { f = f });
                reference.Add(f);
                reference.Sort();
            }
            Assert.Equal(reference.Count, astar._openList.Count);
        }
        for (int i = 0; i < reference.Count; i++) Assert.Equal(reference[i], astar._openList.F(i));
    }

    [Fact]
    public void StraighteningSkipsCellsInLineOfSight()
    {
        var rows = WalkMap.Open(16, 16);
        for (int r = 0; r < 11; r++) rows[r] = rows[r][..8] + "#" + rows[r][9..];
        var grid = WalkMap.Grid(rows);
        var path = Find(grid, 1.6f, 1.6f, 6.1f, 1.6f)!;
        // The wall in column 8 reaches down to row 10, so a cell-by-cell path from row 3 would
        // need at least 16 steps to go under it and back up. Four waypoints or fewer are possible
        // only if cells in line of sight are skipped.
        Assert.True(path.Count <= 4, SceneMapTerrainMgr.PathToText(path));
        Assert.Equal(new Vector3(6.1f, 0f, 1.6f), path[^1]);
        var from = new Vector3(1.6f, 0f, 1.6f);
        foreach (var p in path)
        {
            Assert.False(grid.isBalkPath(from, p), from + " -> " + p);
            from = p;
        }
    }

    [Fact]
    public void OptimizationOfALineOfSightPathKeepsItsEnds()
    {
        var grid = WalkMap.Grid(WalkMap.Open(10, 10));
        var astar = new AStar(grid);
        // The input runs from the end to the start, the order searchPath gives. The result is
        // turned round to start first, and the two middle points go because the line between the
        // ends is open.
        var p = new List<Vector3> { new(3.1f, 0, 3.1f), new(2.75f, 0, 2.75f), new(2.25f, 0, 2.25f), new(1.6f, 0, 1.6f) };
        Assert.Equal(new List<Vector3> { new(1.6f, 0, 1.6f), new(3.1f, 0, 3.1f) }, astar.optimizationPath(p));
    }
}
