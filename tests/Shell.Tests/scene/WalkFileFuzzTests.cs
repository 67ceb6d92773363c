using System.Buffers.Binary;
using System.Diagnostics;
using Lanternfolk.Engine;
using LibVokPathFinding;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// Mutated walk, area, obstacle and sub-terrain files, made from a seed: each load either gives a
/// grid or is refused as malformed with a logged error, never another exception; and loading it and
/// asking it the usual questions stays within a memory and a time bound.
/// </summary>
public class WalkFileFuzzTests
{
    private const int Inputs = 1500;
    private static readonly TimeSpan s_runBudget = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan s_callLimit = TimeSpan.FromSeconds(3);

    /// <summary>What one input may allocate: the cells its walk body pays for, and a fixed allowance.</summary>
    private static long AllocationBound(byte[] walk) => 2L * 1024 * 1024 + 256L * 8 * walk.Length;

    private static readonly int[] s_extremes =
    {
        0, 1, -1, 2, 7, 8, int.MaxValue, int.MinValue, 2_113_929_264, 65536, TerrainDataFile.MAX_GRID_SIDE,
        TerrainDataFile.MAX_GRID_SIDE + 1, 4097, 1 << 24, -1000,
    };

    [Fact]
    public void Mutated_walk_area_obstacle_and_subterrain_files_load_or_are_refused()
    {
        var clock = Stopwatch.StartNew();
        int loaded = 0, refused = 0, ran = 0;
        for (int i = 0; i < Inputs && clock.Elapsed < s_runBudget; i++, ran++)
        {
            var rng = new Random(90210 + i);
            var (walk, area, obstacle, sub) = BaseFiles(rng);
            int which = rng.Next(5); // which file is mutated; 4 = all of them
            if (which is 0 or 4) walk = Mutate(rng, walk);
            if (which is 1 or 4) area = Mutate(rng, area);
            if (which is 2 or 4) obstacle = Mutate(rng, obstacle);
            if (which is 3 or 4) sub = Mutate(rng, sub);
            if (RunOne(rng, i, walk, area, obstacle, sub)) loaded++;
            else refused++;
        }
        Assert.True(ran >= 200, $"only {ran} inputs ran within the budget");
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused: the mutations miss one side");
    }

    /// <summary>Loads one input and runs queries on it; true when it gave a grid.</summary>
    private static bool RunOne(Random rng, int input, byte[] walk, byte[] area, byte[] obstacle, byte[] sub)
    {
        var source = new MemoryBytesSource();
        source.files["Terrains/w"] = walk;
        source.files["Terrains/a"] = area;
        source.files["Terrains/o"] = obstacle;
        source.files["Terrains/s"] = sub;
        using var log = new SceneLogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var call = Stopwatch.StartNew();
        AStarGrid? grid;
        try
        {
            grid = SceneMapTerrainMgr.LoadGrid(source, "w", "a", "o", log: true);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"input {input}: load threw {e.GetType().Name}: {e.Message}");
        }
        Bound(input, "load", call, before, walk);
        bool walkSound = TerrainDataFile.ValidateWalk(walk, out _);
        if (grid == null)
        {
            Assert.False(walkSound, $"input {input}: a sound walk file gave no grid");
            Assert.Contains(log.lines, l => l.StartsWith("Walk file \"w\" is malformed: ", StringComparison.Ordinal));
            return false;
        }
        Assert.True(walkSound, $"input {input}: a malformed walk file gave a grid");

        try
        {
            call.Restart();
            grid.AddTerrainAreaData("s", sub);
            Bound(input, "sub-terrain", call, before, walk);
            var astar = new AStar(grid);
            float w = Math.Max(1f, grid.gridHeight * 0.5f), h = Math.Max(1f, grid.gridWidth * 0.5f);
            for (int q = 0; q < 6; q++)
            {
                float x = Pick(rng, grid.OffsetX, w), z = Pick(rng, grid.OffsetZ, h);
                float x2 = Pick(rng, grid.OffsetX, w), z2 = Pick(rng, grid.OffsetZ, h);
                call.Restart();
                bool amended = false;
                grid.getAbleNodeBy(z, x, ref amended);
                grid.getAbleNoBlackRoundNodeBy(z, x, ref amended);
                _ = grid.GetPointAreaId(z, x) + grid.GetObstacleId(z, x) + grid.GetTargetTerrainArea("s", z, x);
                _ = grid.IsObstacle(z, x) | grid.IsWalkable(z, x) | grid.isBalkPath(z, x, z2, x2);
                grid.UpdateObstacleAreaInfo(rng.Next(-2, 10), rng.Next(0, 3));
                astar.findPath(z, x, z2, x2);
                astar.Clear();
                Bound(input, "queries", call, before, walk);
            }
            _ = grid.GetObstacleNum() + grid.GetTargetTerrainAreaNum("s");
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"input {input}: a query threw {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    private static void Bound(int input, string what, Stopwatch call, long allocatedBefore, byte[] walk)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated <= AllocationBound(walk), $"input {input}: {what} allocated {allocated} B with a {walk.Length}-byte walk file");
        Assert.True(call.Elapsed <= s_callLimit, $"input {input}: {what} took {call.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>A point on the grid, just off it, or not a number at all.</summary>
    private static float Pick(Random rng, float offset, float extent) => rng.Next(12) switch
    {
        0 => float.NaN,
        1 => float.PositiveInfinity,
        2 => offset - 0.01f,
        3 => offset + extent,
        _ => offset + (float)rng.NextDouble() * extent,
    };

    private static (byte[] walk, byte[] area, byte[] obstacle, byte[] sub) BaseFiles(Random rng)
    {
        int rows = rng.Next(1, 33), cols = rng.Next(1, 33);
        var open = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                open[r, c] = rng.NextDouble() > 0.2;
        var walk = WalkMap.Walk(open, rng.Next(-5000, 5000), rng.Next(-5000, 5000));
        var area = new byte[Math.Max(2, rows * cols / 2)];
        rng.NextBytes(area);
        return (walk, area, Groups(rng, rows, cols), Groups(rng, rows, cols));
    }

    private static byte[] Groups(Random rng, int rows, int cols)
    {
        var groups = new (int, (int, int)[])[rng.Next(1, 4)];
        for (int g = 0; g < groups.Length; g++)
        {
            var cells = new (int, int)[rng.Next(0, 6)];
            for (int k = 0; k < cells.Length; k++) cells[k] = (rng.Next(-1, rows + 1), rng.Next(-1, cols + 1));
            groups[g] = (rng.Next(1, 8), cells);
        }
        return WalkMap.Groups(groups);
    }

    /// <summary>One to three of: a flipped bit, an extreme 32-bit value written over four bytes, a cut, added bytes.</summary>
    private static byte[] Mutate(Random rng, byte[] data)
    {
        var bytes = data.ToList();
        var v = new byte[4];
        for (int m = rng.Next(1, 4); m > 0; m--)
        {
            switch (rng.Next(4))
            {
                case 0 when bytes.Count > 0:
                    int at = rng.Next(bytes.Count);
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when bytes.Count >= 4:
                    // Header fields and group counts sit on four-byte boundaries.
                    int pos = rng.Next(2) == 0 ? 4 * rng.Next(Math.Min(4, bytes.Count / 4)) : 4 * rng.Next(bytes.Count / 4);
                    BinaryPrimitives.WriteInt32LittleEndian(v, rng.Next(3) == 0 ? rng.Next(int.MinValue, int.MaxValue) : s_extremes[rng.Next(s_extremes.Length)]);
                    for (int k = 0; k < 4; k++) bytes[pos + k] = v[k];
                    break;
                case 2:
                    int keep = rng.Next(bytes.Count + 1);
                    bytes.RemoveRange(keep, bytes.Count - keep);
                    break;
                default:
                    var extra = new byte[rng.Next(1, 64)];
                    rng.NextBytes(extra);
                    bytes.AddRange(extra);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
