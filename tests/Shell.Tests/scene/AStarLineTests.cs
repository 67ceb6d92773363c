using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

public class AStarLineTests
{
    private static readonly string[] ThreeByThree = { "...", "..#", "..." };

    // current cell (1, 1); (1, 2) is blocked
    [Theory]
    [InlineData(0, 0, true)]  // flag 1: (0, 1) and (1, 0) open
    [InlineData(2, 0, true)]  // flag 7: (1, 0) and (2, 1) open
    [InlineData(0, 2, false)] // flag 3: (1, 2) blocked — no corner cutting
    [InlineData(2, 2, false)] // flag 5: (1, 2) blocked
    [InlineData(1, 2, false)] // the target itself is blocked
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]  // same cell
    public void StepRuleRefusesCornerCutting(int row, int col, bool expected)
    {
        var grid = WalkMap.Grid(ThreeByThree);
        Assert.Equal(expected, grid.IsNeighborMoveAble(WalkMap.Centre(row, col), WalkMap.Centre(1, 1), false));
    }

    [Fact]
    public void StepRuleDoesNotNeedAdjacentCells()
    {
        var grid = WalkMap.Grid(ThreeByThree);
        // from (2, 0) to (0, 2): flag 3 checks (1, 2) and (0, 1) around the target only
        Assert.False(grid.IsNeighborMoveAble(WalkMap.Centre(0, 2), WalkMap.Centre(2, 0), false));
        // from (2, 1) to (0, 1): a straight flag, only the target counts
        Assert.True(grid.IsNeighborMoveAble(WalkMap.Centre(0, 1), WalkMap.Centre(2, 1), false));
        Assert.False(grid.IsNeighborMoveAble(WalkMap.Centre(0, 1), new Vector3(-1f, 0f, 0f), false));
    }

    // target (1, 1); flag 1 needs (1, 2) and (2, 1), flag 3 (2, 1) and (1, 0), flag 5 (1, 0) and (0, 1),
    // flag 7 (0, 1) and (1, 2)
    [Theory]
    [InlineData(2, 1, new[] { false, false, true, true })]
    [InlineData(1, 0, new[] { true, false, false, true })]
    [InlineData(0, 1, new[] { true, true, false, false })]
    [InlineData(1, 2, new[] { false, true, true, false })]
    public void DiagonalFlagsNeedBothSideCells(int blockedRow, int blockedCol, bool[] expected)
    {
        var rows = WalkMap.Open(3, 3);
        rows[blockedRow] = rows[blockedRow][..blockedCol] + "#" + rows[blockedRow][(blockedCol + 1)..];
        var grid = WalkMap.Grid(rows);
        var target = grid.getNodeBy(1, 1)!;
        Assert.Equal(expected, new[] { 1, 3, 5, 7 }.Select(f => grid.IsNeighborPosMoveAble(target, f)).ToArray());
        Assert.True(grid.IsNeighborPosMoveAble(target, 0));
        Assert.True(grid.IsNeighborPosMoveAble(target, 6));
        Assert.False(grid.IsNeighborPosMoveAble(target, 8));
        Assert.False(grid.IsNeighborPosMoveAble(target, -1));
    }

    [Fact]
    public void ClearanceStepNeedsAClearTarget()
    {
        var grid = WalkMap.Grid(new[] { ".....", ".....", ".....", "....#", "....." });
        Assert.True(grid.IsNeighborMoveAble(WalkMap.Centre(2, 2), new Vector3(-50f, 0f, -50f), true));
        Assert.False(grid.IsNeighborMoveAble(WalkMap.Centre(2, 3), WalkMap.Centre(2, 2), true));
        Assert.False(grid.IsNeighborMoveAble(WalkMap.Centre(0, 2), WalkMap.Centre(1, 2), true));
    }

    private static readonly string[] Field =
    {
        "..........",
        "..........",
        ".....#....",
        "..........",
        "..........",
        "..........",
        "..........",
        "..........",
    };

    [Theory]
    [InlineData(2.25f, 1.25f, 2.25f, 4.25f, false)] // row 4: two rows from the block
    [InlineData(1.75f, 1.25f, 1.75f, 4.25f, true)]  // row 3 passes cells touching (2, 5)
    [InlineData(1.1f, 1.1f, 3.4f, 3.4f, false)]
    [InlineData(3.3f, 0.6f, 0.6f, 3.3f, true)]      // crosses the block's neighbourhood
    [InlineData(2.25f, 1.25f, 2.25f, 1.25f, false)] // same point: only the end is tested
    [InlineData(1.75f, 2.75f, 1.75f, 2.75f, true)]
    [InlineData(2.25f, 1.25f, 2.25f, 0.2f, true)]   // the end lies on the edge column
    public void LineTestSamplesClearCells(float sz, float sx, float tz, float tx, bool blocked)
    {
        var grid = WalkMap.Grid(Field);
        Assert.Equal(blocked, grid.isBalkPath(sz, sx, tz, tx));
        Assert.Equal(blocked, grid.isBalkPath(new Vector3(sx, 9f, sz), new Vector3(tx, -3f, tz)));
    }

    [Fact]
    public void LineBetweenCells()
    {
        var grid = WalkMap.Grid(Field);
        Assert.False(grid.isBalkPath(grid.getNodeBy(4, 1)!, grid.getNodeBy(4, 8)!));
        Assert.True(grid.isBalkPath(grid.getNodeBy(3, 1)!, grid.getNodeBy(3, 8)!));
    }

    [Theory]
    [InlineData(90f, 0.5f, 3.0f, 2.5f)]
    [InlineData(90f, 10f, 3.25f, 2.5f)] // stops before col 7, which touches the wall at col 8
    [InlineData(0f, 1.0f, 2.5f, 3.5f)]
    [InlineData(0f, 0f, 2.5f, 2.5f)]
    [InlineData(270f, 0.6f, 1.9f, 2.5f)]
    public void WalkProbe(float angle, float dis, float ex, float ez)
    {
        var rows = WalkMap.Open(12, 12).Select(r => r[..8] + "#" + r[9..]).ToArray();
        var grid = WalkMap.Grid(rows);
        var p = grid.GetWalkPoint(new Vector3(2.5f, 7f, 2.5f), angle, dis);
        Assert.Equal(ex, p.x, 3);
        Assert.Equal(0f, p.y);
        Assert.Equal(ez, p.z, 3);
    }

    [Fact]
    public void WalkProbeWithZeroDistanceReturnsTheStartEvenWhenBlocked()
    {
        var grid = WalkMap.Grid(new[] { "##", "##" });
        Assert.Equal(new Vector3(0.3f, 0f, 0.6f), grid.GetWalkPoint(new Vector3(0.3f, 5f, 0.6f), 45f, 0f));
        Assert.Equal(new Vector3(0.3f, 0f, 0.6f), grid.GetWalkPoint(new Vector3(0.3f, 5f, 0.6f), 45f, 3f));
    }

    [Fact]
    public void FreeHeadingPrefersMinusFive()
    {
        var grid = WalkMap.Grid(WalkMap.Open(20, 20));
        Assert.Equal(25, grid.GetCanMoveAngel(5.25f, 5.25f, 30, 1f));
    }

    [Fact]
    public void FreeHeadingTriesPlusWhenMinusIsBlocked()
    {
        var rows = WalkMap.Open(20, 20);
        rows[13] = rows[13][..8] + "#" + rows[13][9..]; // makes (12, 9) not clear; (12, 10) stays clear
        var grid = WalkMap.Grid(rows);
        Assert.Equal(5, grid.GetCanMoveAngel(5.25f, 5.0f, 0, 1f));
    }

    [Fact]
    public void NoFreeHeadingGivesTheAngleBack()
    {
        // every point 1.0 from the middle of a 4×4 map lies in an edge cell, which is never clear
        var grid = WalkMap.Grid(WalkMap.Open(4, 4));
        Assert.Equal(40, grid.GetCanMoveAngel(1f, 1f, 40, 1f));
    }

    [Theory]
    [InlineData(2_000_000_000, 0)]
    [InlineData(0, -2_100_000_000)]
    public async Task LineTestFarFromTheOriginEnds(int offsetZ100, int offsetX100)
    {
        // Twenty million units out a float cannot add a step of half a unit: without a bound on the
        // number of samples the walk along the line would stay in one clear cell for ever.
        var grid = new AStarGrid(WalkMap.Walk(WalkMap.Open(8, 8), offsetZ100, offsetX100), null, null);
        float z0 = grid.OffsetZ + 1.25f, x0 = grid.OffsetX + 1.25f, z1 = grid.OffsetZ + 2.75f, x1 = grid.OffsetX + 2.75f;
        var line = Task.Run(() => grid.isBalkPath(z0, x0, z1, x1));
        Assert.Same(line, await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(10))));
        var astar = new AStar(grid);
        var search = Task.Run(() => astar.findPath(z0, x0, z1, x1));
        Assert.Same(search, await Task.WhenAny(search, Task.Delay(TimeSpan.FromSeconds(10))));
    }
}
