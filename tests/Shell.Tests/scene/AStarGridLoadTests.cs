/*
 * Builds AStarGrid from hand-made bytes and checks what the loader makes of them: a walk file with
 * a 16-byte header and a bitmap, an optional area file, and group files for obstacles and terrain
 * tags. WalkMap writes the bytes, and some tests then corrupt them. Malformed walk data makes the
 * constructor throw, while malformed group data is ignored and leaves the grid usable. Other tests
 * switch obstacle groups, add tags and destroy the grid after loading.
 */
using LibVokPathFinding;
using System.Buffers.Binary;

namespace Lanternfolk.Shell.Tests.Scene;

public class AStarGridLoadTests
{
    [Fact]
    public void HeaderOnlyFileHasSizesAndOffsetsButNoCells()
    {
        var data = new byte[16];
        // The header gives 4 rows, 3 columns and offsets in hundredths, so -1000 and 250 read back
        // as -10 and 2.5. gridWidth holds the rows and gridHeight the columns.
        WalkMap.Header(data, 4, 3, -1000, 250);
        var grid = new AStarGrid(data, null, null);
        Assert.Equal(4, grid.gridWidth);
        Assert.Equal(3, grid.gridHeight);
        Assert.Equal(-10f, grid.OffsetZ);
        Assert.Equal(2.5f, grid.OffsetX);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 3; c++)
                Assert.Null(grid.getNodeBy(r, c));
        // The bounds come from the header alone, so the point is legal although no cell lies under
        // it, and a path search has nothing to start from.
        Assert.False(grid.IsWalkable(-9.9f, 2.6f));
        Assert.True(grid.IsLegalPoint(-9.9f, 2.6f));
        Assert.Null(new AStar(grid).findPath(-9.9f, 2.6f, -8.9f, 3.6f));
    }

    /// <summary>
    /// Bit number col * 3 + row, counted from the lowest, belongs to the cell: bits 0, 2 and 5 are
    /// set, giving (0, 0), (2, 0) and (2, 1).
    /// </summary>
    [Theory]
    [InlineData(0b00100101)]
    [InlineData(0b11100101)] // bits 6 and 7 are padding of a 3×2 grid
    public void BitmapRunsRowFastest(int body)
    {
        var data = new byte[17];
        WalkMap.Header(data, 3, 2, 0, 0);
        data[16] = (byte)body;
        var grid = new AStarGrid(data, null, null);
        var walkable = new List<(int, int)>();
        for (int c = 0; c < 2; c++)
            for (int r = 0; r < 3; r++)
            {
                var cell = grid.getNodeBy(r, c)!;
                Assert.Equal((r, c), (cell.row, cell.col));
                if (cell._walkable) walkable.Add((r, c));
            }
        Assert.Equal(new[] { (0, 0), (2, 0), (2, 1) }, walkable);
        Assert.Null(grid.getNodeBy(3, 0));
        Assert.Null(grid.getNodeBy(0, 2));
        Assert.Equal(new Vector3(0.75f, 0f, 1.25f), grid.getNodeBy(2, 1)!.point);
        Assert.Equal("AStarGridNode[col=1,row=2,able=True]", grid.getNodeBy(2, 1)!.ToString());
        Assert.Equal("AStarGridNode[col=1,row=0,able=False]", grid.getNodeBy(0, 1)!.ToString());
    }

    /// <summary>
    /// Each walkable cell takes the next four bits, low half of a byte first, and blocked cells
    /// take none. 0xF5, 0x7E gives 5, 15, 14; whatever follows is left over.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x21, 0x03 }, new[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x21 }, new[] { 0, 0, 0 })] // one byte counts as no area file
    [InlineData(new byte[] { 0xF5 }, new[] { 0, 0, 0 })]
    [InlineData(new byte[] { 0xF5, 0x7E, 0x99 }, new[] { 5, 15, 14 })]
    public void AreaNibblesFollowTheWalkableCells(byte[] area, int[] expected)
    {
        var data = new byte[17];
        WalkMap.Header(data, 3, 2, 0, 0);
        data[16] = 0b00100101;
        var grid = new AStarGrid(data, area, null);
        Assert.Equal(expected, new[] { grid.getNodeBy(0, 0)!.areaid, grid.getNodeBy(2, 0)!.areaid, grid.getNodeBy(2, 1)!.areaid });
        Assert.Equal(0, grid.getNodeBy(1, 0)!.areaid);
        Assert.Equal(0, grid.getNodeBy(0, 1)!.areaid);
        Assert.Equal(0, grid.getNodeBy(1, 1)!.areaid);
    }

    [Fact]
    public void AreaFileShorterThanTheWalkableCellsLeavesTheRestAtZero()
    {
        // Two bytes hold four ids for six walkable cells. They are dealt out row by row within a
        // column, so column 2 gets none.
        var grid = WalkMap.Grid(WalkMap.Open(2, 3), new byte[] { 0x21, 0x43 }, null);
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 0 },
            new[] { grid.getNodeBy(0, 0)!.areaid, grid.getNodeBy(1, 0)!.areaid, grid.getNodeBy(0, 1)!.areaid,
                grid.getNodeBy(1, 1)!.areaid, grid.getNodeBy(0, 2)!.areaid, grid.getNodeBy(1, 2)!.areaid });
    }

    [Fact]
    public void ObstacleGroupsStartClosedAndOpenAndClose()
    {
        var obstacles = WalkMap.Groups((7, new[] { (1, 1), (1, 2), (9, 9) }), (3, new[] { (0, 0) }));
        var grid = WalkMap.Grid(WalkMap.Open(3, 3), null, obstacles);
        Assert.Equal(2, grid.GetObstacleNum());
        var slots = grid.obstacleNode![7];
        // The slot count follows the file, so a listed cell keeps its index even when it resolves
        // to null.
        Assert.Equal(3, slots.Length);
        Assert.Same(grid.getNodeBy(1, 1), slots[0]);
        Assert.Null(slots[2]); // listed cell outside the grid

        float z = 0.75f, x = 0.75f; // cell (1, 1)
        Assert.False(grid.IsWalkable(z, x));
        Assert.True(grid.IsObstacle(z, x));
        Assert.Equal(7, grid.GetObstacleId(z, x));
        Assert.False(grid.getNodeBy(1, 1)!.isOpenObstacle);
        Assert.True(grid.getNodeBy(1, 1)!._walkable);

        // State 1 opens a group; 0 and 2 both close it. Opening changes IsWalkable and IsObstacle,
        // but the cell keeps its group id.
        grid.UpdateObstacleAreaInfo(7, 1);
        Assert.True(grid.IsWalkable(z, x));
        Assert.False(grid.IsObstacle(z, x));
        Assert.Equal(7, grid.GetObstacleId(z, x));
        Assert.False(grid.IsWalkable(0.25f, 0.25f)); // the other group stays closed

        grid.UpdateObstacleAreaInfo(7, 2);
        Assert.False(grid.IsWalkable(z, x));
        grid.UpdateObstacleAreaInfo(7, 1);
        grid.UpdateObstacleAreaInfo(7, 0);
        Assert.True(grid.IsObstacle(z, x));
        grid.UpdateObstacleAreaInfo(99, 1); // unknown group: nothing happens
        Assert.False(grid.IsWalkable(z, x));
    }

    /// <summary>
    /// A cell in an obstacle group is walkable only when both its raw bit is set and its obstacle
    /// is open. The setter touches the first alone, which is why writing true to a closed obstacle
    /// still reads false.
    /// </summary>
    [Fact]
    public void WritingWalkableSetsOnlyTheRawBit()
    {
        var grid = WalkMap.Grid(WalkMap.Open(2, 2), null, WalkMap.Groups((1, new[] { (0, 0) })));
        var cell = grid.getNodeBy(0, 0)!;
        cell.walkable = true;
        Assert.False(cell.walkable);
        cell._isOpenObstacle = true;
        Assert.True(cell.walkable);
        cell.walkable = false;
        Assert.False(cell._walkable);
        Assert.True(cell.isOpenObstacle);
    }

    /// <summary>
    /// Each tag name has its own groups, so cell (0, 0) is in group 2 of water and in group 1 of
    /// safe at once. A point outside the tag or off the grid reads as 0.
    /// </summary>
    [Fact]
    public void SubTerrainSetsTagCells()
    {
        var grid = WalkMap.Grid(WalkMap.Open(3, 3));
        grid.AddTerrainAreaData("water", WalkMap.Groups((2, new[] { (0, 0), (0, 1) }), (5, new[] { (2, 2) })));
        grid.AddTerrainAreaData("safe", WalkMap.Groups((1, new[] { (0, 0) })));
        grid.AddTerrainAreaData("none", Array.Empty<byte>());
        Assert.Equal(2, grid.GetTargetTerrainAreaNum("water"));
        Assert.Equal(1, grid.GetTargetTerrainAreaNum("safe"));
        Assert.Equal(0, grid.GetTargetTerrainAreaNum("none"));
        Assert.Equal(2, grid.GetTargetTerrainArea("water", 0.25f, 0.75f));
        Assert.Equal(5, grid.GetTargetTerrainArea("water", 1.25f, 1.25f));
        Assert.Equal(1, grid.GetTargetTerrainArea("safe", 0.25f, 0.25f));
        Assert.Equal(0, grid.GetTargetTerrainArea("safe", 0.25f, 0.75f));
        Assert.True(grid.IsTargetTerrainArea("water", 0.25f, 0.25f));
        Assert.False(grid.IsTargetTerrainArea("water", 0.75f, 0.75f));
        Assert.Equal(0, grid.GetTargetTerrainArea("water", -1f, 0.25f));
        Assert.Same(grid.getNodeBy(2, 2), grid.otherTerrainData["water"][5][0]);
    }

    [Fact]
    public void RepeatedGroupIdReusesAndExtendsTheSlots()
    {
        // The second entry for id 4 fills the slots from index 0 again and grows them to two. Cell
        // (0, 0) loses its slot but still carries the id.
        var grid = WalkMap.Grid(WalkMap.Open(3, 3), null,
            WalkMap.Groups((4, new[] { (0, 0) }), (4, new[] { (1, 1), (2, 2) })));
        Assert.Equal(1, grid.GetObstacleNum());
        var slots = grid.obstacleNode![4];
        Assert.Equal(new[] { grid.getNodeBy(1, 1), grid.getNodeBy(2, 2) }, slots);
        Assert.Equal(4, grid.getNodeBy(0, 0)!.obstacleId);
    }

    public static TheoryData<byte[]> BadWalkFiles()
    {
        var giant = new byte[17];
        // 65536 * 65536 wraps to 0 in 32-bit arithmetic, so a size test in plain int would see no
        // cells at all.
        WalkMap.Header(giant, 65536, 65536, 0, 0); // claims 4 G cells with a 1-byte body
        var negative = new byte[16];
        WalkMap.Header(negative, -1, 3, 0, 0);
        var zeroRows = new byte[18];
        WalkMap.Header(zeroRows, 0, 3, 0, 0);
        var shortBody = new byte[16 + 2];
        WalkMap.Header(shortBody, 5, 5, 0, 0); // 25 cells need 4 bytes
        // header only, but sizes no map has: every ring search over them would walk rows + columns
        var wideHeader = new byte[16];
        WalkMap.Header(wideHeader, 2_113_929_264, 1, 0, 0);
        var tallHeader = new byte[16];
        WalkMap.Header(tallHeader, 1, TerrainDataFile.MAX_GRID_SIDE + 1, 0, 0);
        var manyCells = new byte[16];
        // Both sides are at the limit, so it is the product, the cell count, that is too large.
        WalkMap.Header(manyCells, TerrainDataFile.MAX_GRID_SIDE, TerrainDataFile.MAX_GRID_SIDE, 0, 0);
        // a body that pays for a grid wider than a map may be
        var longStrip = new byte[16 + (TerrainDataFile.MAX_GRID_SIDE + 8) / 8];
        // The body has one bit for each cell, rounded up to whole bytes, so its length is enough
        // and the side is what fails.
        WalkMap.Header(longStrip, TerrainDataFile.MAX_GRID_SIDE + 1, 1, 0, 0);
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(), new byte[15], giant, negative, zeroRows, shortBody, wideHeader, tallHeader, manyCells, longStrip,
        };
    }

    [Fact]
    public void HeaderOnlyFileOfTheLargestSizeAnswersAtOnce()
    {
        var data = new byte[16];
        // Dividing the cell limit by the side limit gives a second side that keeps the product
        // within the cell limit, whatever the two constants are.
        WalkMap.Header(data, TerrainDataFile.MAX_GRID_SIDE, TerrainDataFile.MAX_GRID_CELLS / TerrainDataFile.MAX_GRID_SIDE, 0, 0);
        Assert.True(TerrainDataFile.ValidateWalk(data, out _));
        var grid = new AStarGrid(data, null, null);
        bool amended = false;
        // no cells at all: the ring searches have nothing to find and stop at once
        Assert.Null(grid.getAbleNodeBy(10f, 10f, ref amended));
        Assert.Null(grid.getAbleNoBlackRoundNodeBy(10f, 10f, ref amended));
        Assert.Null(grid.AmendNode(5, 5));
        Assert.Equal(0, grid.GetPointAreaId(10f, 10f));
    }

    [Theory]
    [MemberData(nameof(BadWalkFiles))]
    public void MalformedWalkFilesAreRejectedBeforeAllocating(byte[] data)
    {
        // The validator reports a reason without throwing, and the constructor turns the same data
        // into an ArgumentException.
        Assert.False(TerrainDataFile.ValidateWalk(data, out string reason));
        Assert.NotEmpty(reason);
        Assert.Throws<ArgumentException>(() => new AStarGrid(data, null, null));
    }

    public static TheoryData<byte[]> BadGroupFiles()
    {
        var huge = WalkMap.Groups((1, new[] { (0, 0) }));
        // The int at byte 4 must be a count that the remaining bytes can back, so int.MaxValue and
        // -2 both make the data malformed.
        BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(4), int.MaxValue);
        var negative = WalkMap.Groups((1, new[] { (0, 0) }));
        BinaryPrimitives.WriteInt32LittleEndian(negative.AsSpan(4), -2);
        var cut = WalkMap.Groups((1, new[] { (0, 0), (1, 1) }))[..^4];
        var trailing = WalkMap.Groups((1, new[] { (0, 0) })).Concat(new byte[] { 1, 2, 3 }).ToArray();
        return new TheoryData<byte[]> { new byte[5], huge, negative, cut, trailing };
    }

    [Theory]
    [MemberData(nameof(BadGroupFiles))]
    public void MalformedGroupFilesAreLeftOut(byte[] data)
    {
        Assert.False(TerrainDataFile.ValidateGroups(data, out _));
        var grid = WalkMap.Grid(WalkMap.Open(2, 2), null, data);
        Assert.Null(grid.obstacleNode);
        Assert.True(grid.IsWalkable(0.25f, 0.25f));
        grid.AddTerrainAreaData("t", data);
        Assert.Equal(0, grid.GetTargetTerrainAreaNum("t"));
    }

    [Fact]
    public void GroupWithNoCellsIsSound()
    {
        var data = WalkMap.Groups((3, Array.Empty<(int, int)>()), (4, new[] { (0, 1) }));
        Assert.True(TerrainDataFile.ValidateGroups(data, out _));
        var grid = WalkMap.Grid(WalkMap.Open(2, 2), null, data);
        // An empty group still counts as a group. Opening it must leave group 4 closed, so (0, 1)
        // stays blocked.
        Assert.Equal(2, grid.GetObstacleNum());
        grid.UpdateObstacleAreaInfo(3, 1); // empty group: nothing to switch
        Assert.False(grid.IsWalkable(0.25f, 0.75f));
    }

    [Fact]
    public void DestroyDropsEverything()
    {
        var grid = WalkMap.Grid(WalkMap.Open(2, 2), null, WalkMap.Groups((1, new[] { (0, 0) })));
        grid.AddTerrainAreaData("t", WalkMap.Groups((1, new[] { (1, 1) })));
        grid.Destroy();
        // After Destroy the lookups still answer, with null or 0, instead of throwing.
        Assert.Null(grid.getNodeBy(1, 1));
        Assert.Equal(0, grid.GetObstacleNum());
        Assert.Equal(0, grid.GetTargetTerrainAreaNum("t"));
    }
}
