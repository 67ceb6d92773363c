/*
 * Checks how AStarGrid turns points into cells and how it picks a substitute when the cell under a
 * point will not do. Points are passed as (z, x): z selects the row and x the column, in cells of
 * half a unit counted from the grid's offsets. Many maps are drawn as strings, with # for a
 * blocked cell and digits or letters for area ids, so that the chosen cell can be told by its id.
 * The last test compares the grid's passability answers with a count made cell by cell.
 */
using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

public class AStarGridQueryTests
{
    /// <summary>
    /// The row is the whole number of half units past the offset: -9.51 lies 0.49 past -10 and is
    /// in row 0, -9.5 is in row 1. The legal range includes both ends, so -8 is legal but falls at
    /// row 4, past the last one.
    /// </summary>
    [Theory]
    [InlineData(-10.0f, true, 0)]
    [InlineData(-10.01f, false, -1)]
    [InlineData(-9.51f, true, 0)]
    [InlineData(-9.5f, true, 1)]
    [InlineData(-8.0f, true, -1)] // upper edge: legal point, but no cell
    [InlineData(-7.99f, false, -1)]
    public void PointsMapToRowsFromTheOffset(float z, bool legal, int expectedRow)
    {
        var grid = new AStarGrid(WalkMap.Walk(WalkMap.Open(4, 2), offsetZ100: -1000, offsetX100: 0), null, null);
        Assert.Equal(-10f, grid.OffsetZ);
        Assert.Equal(legal, grid.IsLegalPoint(z, 0.1f));
        var cell = grid.getNode(z, 0.1f);
        Assert.Equal(expectedRow, cell?.row ?? -1);
        Assert.Equal(expectedRow >= 0, grid.IsWalkable(z, 0.1f));
    }

    [Fact]
    public void ColumnsFollowX()
    {
        // Column 0 starts at 1.5 and four columns end at 3.5. As with rows, that end is a legal
        // point without a cell.
        var grid = new AStarGrid(WalkMap.Walk(WalkMap.Open(2, 4), 0, 150), null, null);
        Assert.Equal(1.5f, grid.OffsetX);
        Assert.Null(grid.getNode(0.1f, 1.49f));
        Assert.Equal(0, grid.getNode(0.1f, 1.5f)!.col);
        Assert.Equal(3, grid.getNode(0.1f, 3.49f)!.col);
        Assert.Null(grid.getNode(0.1f, 3.5f));
        Assert.True(grid.IsLegalPoint(0.1f, 3.5f));
        Assert.Equal(1.75f, grid.getNode(0.1f, 1.6f)!.xx);
        Assert.Equal(0.25f, grid.getNode(0.1f, 1.6f)!.zz);
    }

    // The ring around the blocked centre (2, 2) is tried in the order col − i, col + i, row − i,
    // row + i, then the diagonals (−,−), (−,+), (+,−), (+,+); only one cell of the map is open
    // besides the ones named walkable, each with its own area id.
    [Theory]
    [InlineData(new[] { "#####", "#####", "#2#3#", "#####", "#####" }, 2)] // col − 1 before col + 1
    [InlineData(new[] { "#####", "##4##", "###3#", "#####", "#####" }, 3)] // col + 1 before row − 1
    [InlineData(new[] { "#####", "##4##", "#####", "##5##", "#####" }, 4)] // row − 1 before row + 1
    [InlineData(new[] { "#####", "#6#7#", "#####", "##5##", "#####" }, 5)] // straight before diagonal
    [InlineData(new[] { "#####", "#6#7#", "#####", "#8#9#", "#####" }, 6)]
    [InlineData(new[] { "#####", "###7#", "#####", "#8#9#", "#####" }, 7)]
    [InlineData(new[] { "#####", "#####", "#####", "#8#9#", "#####" }, 8)]
    [InlineData(new[] { "#####", "#####", "#####", "###9#", "#####" }, 9)]
    [InlineData(new[] { "a####", "#####", "#####", "#####", "####b" }, 10)] // second ring, diagonal (−,−)
    [InlineData(new[] { "#####", "#####", "c####", "#####", "####b" }, 12)] // second ring, col − 2 first
    public void RingSearchOrder(string[] rows, int expectedArea)
    {
        // The letters go on where the digits stop, so a is area 10 and c is 12. The point (1.25,
        // 1.25) falls in cell (2, 2), the centre.
        var grid = WalkMap.Grid(rows, WalkMap.Area(rows));
        // GetPointAreaId and getAbleNodeBy must pick the same cell from the ring.
        Assert.Equal(expectedArea, grid.GetPointAreaId(1.25f, 1.25f));
        bool amended = false;
        var cell = grid.getAbleNodeBy(1.25f, 1.25f, ref amended);
        Assert.True(amended);
        Assert.Equal(expectedArea, cell!.areaid);
    }

    [Fact]
    public void NoPassableCellGivesNone()
    {
        var grid = WalkMap.Grid(new[] { "###", "###" });
        bool amended = false;
        Assert.Null(grid.getAbleNodeBy(0.25f, 0.25f, ref amended));
        // The flag reports that the point's own cell was not usable, so it is true even though no
        // substitute was found.
        Assert.True(amended);
        Assert.Equal(0, grid.GetPointAreaId(0.25f, 0.25f));
    }

    // Off the grid the search does not run, so the flag says nothing new and keeps the caller's value.
    [Theory]
    [InlineData(-5f, 0.25f, false)]
    [InlineData(-5f, 0.25f, true)]
    [InlineData(0.25f, 9f, true)]
    [InlineData(float.NaN, 0.25f, true)]
    public void OffTheGridLeavesHasAmendAsItWas(float z, float x, bool before)
    {
        var grid = WalkMap.Grid(new[] { "...", "..." });
        bool amended = before;
        Assert.Null(grid.getAbleNodeBy(z, x, ref amended));
        Assert.Equal(before, amended);
        amended = before;
        Assert.Null(grid.getAbleNoBlackRoundNodeBy(z, x, ref amended));
        Assert.Equal(before, amended);
    }

    /// <summary>
    /// Both starting values are tried to show that the search writes false as well as true, so for
    /// a point on the grid the caller's earlier value does not matter.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheGridHasAmendIsSetEitherWay(bool before)
    {
        var grid = WalkMap.Grid(new[] { "#....", ".....", ".....", ".....", "....." });
        bool amended = before;
        Assert.NotNull(grid.getAbleNodeBy(0.25f, 0.75f, ref amended));
        Assert.False(amended);
        amended = before;
        Assert.NotNull(grid.getAbleNodeBy(0.25f, 0.25f, ref amended));
        Assert.True(amended);
        amended = before;
        // Cell (1, 1) is passable, but this search also asks for passable neighbours, and (0, 0)
        // is blocked.
        Assert.NotNull(grid.getAbleNoBlackRoundNodeBy(0.75f, 0.75f, ref amended)); // touches the blocked corner
        Assert.True(amended);
    }

    [Fact]
    public void PassableCellIsItsOwnAnswer()
    {
        string[] rows = { "123", "456" };
        var grid = WalkMap.Grid(rows, WalkMap.Area(rows));
        bool amended = true;
        // The point is in row 1, column 2, which is area 6; the flag starts true so that its reset
        // shows.
        var cell = grid.getAbleNodeBy(0.75f, 1.25f, ref amended);
        Assert.False(amended);
        Assert.Equal(6, cell!.areaid);
        Assert.Equal(6, grid.GetPointAreaId(0.75f, 1.25f));
    }

    [Fact]
    public void ClearCellsHaveEightPassableNeighbours()
    {
        string[] rows =
        {
            ".....",
            ".....",
            ".....",
            "....#",
            ".....",
        };
        var grid = WalkMap.Grid(rows);
        Assert.False(grid.balkRound(1, 1, 1));
        Assert.Equal(0, grid.GetBalkRoundNum(1, 1, 1));
        // The only blocked neighbour of (2, 3) is (3, 4).
        Assert.True(grid.balkRound(2, 3, 1));
        Assert.Equal(1, grid.GetBalkRoundNum(2, 3, 1));
        Assert.Equal(5, grid.GetBalkRoundNum(0, 0, 1)); // corner: five neighbours are off the grid
        // All eight cells around (-5, -5) are off the grid, and each counts as blocked.
        Assert.Equal(8, grid.GetBalkRoundNum(-5, -5, 1));
        Assert.True(grid.IsClear(grid.getNodeBy(2, 2)));
        Assert.False(grid.IsClear(grid.getNodeBy(3, 3)));
        // An edge cell is not clear even with no blocked cell near it, because its missing
        // neighbours count as blocked.
        Assert.False(grid.IsClear(grid.getNodeBy(0, 2)));
    }

    [Fact]
    public void NearestClearCellFollowsTheRingOrder()
    {
        string[] rows =
        {
            "......",
            "......",
            "......",
            "......",
            "...#..",
            "......",
        };
        var grid = WalkMap.Grid(rows);
        // (3, 3) touches the blocked (4, 3); its ring tries (3, 2) (not clear), (3, 4) (not clear), then (2, 3).
        bool amended = false;
        var cell = grid.getAbleNoBlackRoundNodeBy(1.75f, 1.75f, ref amended);
        Assert.True(amended);
        Assert.Equal((2, 3), (cell!.row, cell.col));
        // a clear cell answers itself
        cell = grid.getAbleNoBlackRoundNodeBy(1.25f, 1.25f, ref amended);
        Assert.False(amended);
        Assert.Equal((2, 2), (cell!.row, cell.col));
        // from the blocked cell itself every cell of ring 1 touches it or the edge; ring 2 starts with (4, 1)
        cell = grid.getAbleNoBlackRoundNodeBy(2.25f, 1.75f, ref amended);
        Assert.True(amended);
        Assert.Equal((4, 1), (cell!.row, cell.col));
    }

    [Fact]
    public void IsWalkableTestsThePassableCellUnderThePoint()
    {
        var grid = WalkMap.Grid(new[] { ".#", ".." });
        // The four points fall in (0, 0), in the blocked (0, 1), off the grid and in (1, 1).
        Assert.True(grid.IsWalkable(0.1f, 0.1f));
        Assert.False(grid.IsWalkable(0.1f, 0.6f));
        Assert.False(grid.IsWalkable(-0.1f, 0.1f));
        Assert.True(grid.IsWalkable(0.6f, 0.6f));
    }

    public static TheoryData<float, float> NonFinitePoints => new()
    {
        { float.NaN, 0.3f },
        { 0.3f, float.NaN },
        { float.NaN, float.NaN },
        { float.PositiveInfinity, 0.3f },
        { 0.3f, float.PositiveInfinity },
        { float.NegativeInfinity, 0.3f },
        { 0.3f, float.NegativeInfinity },
    };

    // Truncating NaN gives 0, so a point the bounds test lets through would land on cell (0, 0),
    // which here is walkable, has an area id, is an obstacle and is tagged.
    [Theory]
    [MemberData(nameof(NonFinitePoints))]
    public void NonFinitePointsAreOffTheGrid(float z, float x)
    {
        string[] rows = { "555", "555", "555" };
        var grid = WalkMap.Grid(rows, WalkMap.Area(rows), WalkMap.Groups((3, new[] { (0, 0) })));
        grid.AddTerrainAreaData("hills", WalkMap.Groups((4, new[] { (0, 0) })));
        // An ordinary point in cell (0, 0) does report the obstacle, so a non-finite point that
        // landed there would fail the checks below.
        Assert.True(grid.IsObstacle(0.1f, 0.1f));

        Assert.False(grid.IsLegalPoint(z, x));
        Assert.Null(grid.getNode(z, x));
        Assert.False(grid.IsWalkable(z, x));
        bool amended = false;
        Assert.Null(grid.getAbleNodeBy(z, x, ref amended));
        Assert.Null(grid.getAbleNoBlackRoundNodeBy(z, x, ref amended));
        Assert.Equal(0, grid.GetPointAreaId(z, x));
        Assert.False(grid.IsObstacle(z, x));
        Assert.Equal(0, grid.GetObstacleId(z, x));
        Assert.False(grid.IsTargetTerrainArea("hills", z, x));
        Assert.Equal(0, grid.GetTargetTerrainArea("hills", z, x));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PassabilityFollowsObstacleSwitchesAndWalkBitWrites(int seed)
    {
        // the searches read passability and blocked-neighbour counts kept beside the cells; after any
        // mix of group switches and walk-bit writes they agree with the cells themselves
        var rng = new Random(seed);
        const int n = 12;
        var rows = WalkMap.Open(n, n);
        // Cells are drawn at random and may repeat, within a group or between groups.
        var groups = new List<(int, (int, int)[])>();
        for (int id = 1; id <= 4; id++)
            groups.Add((id, Enumerable.Range(0, 6).Select(_ => (rng.Next(n), rng.Next(n))).ToArray()));
        var grid = WalkMap.Grid(rows, null, WalkMap.Groups(groups.ToArray()));
        for (int step = 0; step < 300; step++)
        {
            // Ids run from 1 to 5, so the unknown group 5 is tried too, and states from 0 to 2, of
            // which only 1 opens.
            if (rng.Next(2) == 0) grid.UpdateObstacleAreaInfo(rng.Next(1, 6), rng.Next(0, 3));
            else grid.getNodeBy(rng.Next(n), rng.Next(n))!.walkable = rng.Next(3) != 0;
            int r = rng.Next(n), c = rng.Next(n);
            // Blocked neighbours are recounted from the cells themselves. Off the grid getNodeBy
            // gives null, which the pattern also counts as blocked.
            int blocked = 0;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                    if ((dr != 0 || dc != 0) && grid.getNodeBy(r + dr, c + dc) is not { walkable: true }) blocked++;
            var cell = grid.getNodeBy(r, c)!;
            Assert.Equal(blocked, grid.GetBalkRoundNum(r, c, 1));
            Assert.Equal(blocked > 0, grid.balkRound(r, c, 1));
            // The count leaves out the centre, so clearness has to test the cell's own passability
            // as well.
            Assert.Equal(cell.walkable && blocked == 0, grid.IsClear(cell));
            // getAbleNode takes a row and column and does no ring search: it gives null for a
            // blocked cell.
            Assert.Equal(cell.walkable, grid.getAbleNode(r, c) != null);
        }
    }
}
