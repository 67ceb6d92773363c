using LibVokPathFinding;
using SceneLib;
using Xunit.Abstractions;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// Paths on seeded random mazes, open fields and room maps, checked against a shortest-path search
/// written here from the movement rules alone.
/// </summary>
public class AStarPropertyTests
{
    /// <summary>
    /// How much longer than the shortest way between the two cells a returned path may be. The
    /// search pays 10 per blocked neighbour of a cell and never lowers a cost once a cell is listed,
    /// so it trades length for distance from walls; dense clutter costs most.
    /// </summary>
    private static double LengthFactor(string kind) => kind switch
    {
        "maze" => 1.05,
        "rooms" => 1.4,
        "plaza" => 2.0,
        _ => 2.0,
    };

    private readonly ITestOutputHelper _out;

    public AStarPropertyTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string, int> Maps()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "maze", "field", "rooms", "plaza" })
            for (int seed = 1; seed <= 8; seed++) data.Add(kind, seed);
        return data;
    }

    private static bool[,] Make(string kind, Random rng) => kind switch
    {
        "maze" => RandomMaps.Maze(rng, 20, 20, rng.NextDouble() * 0.2),
        "field" => RandomMaps.Field(rng, 48, 48, 0.05 + rng.NextDouble() * 0.25, rng.Next(0, 6)),
        "plaza" => RandomMaps.Field(rng, 48, 48, rng.NextDouble() * 0.02, rng.Next(2, 6)),
        _ => RandomMaps.Rooms(rng, 4, 4, 4 + rng.Next(0, 6)),
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void PathsAreWalkableAndNearlyShortest(string kind, int seed)
    {
        var rng = new Random(seed * 7919 + kind.Length);
        var open = Make(kind, rng);
        int rows = open.GetLength(0), cols = open.GetLength(1);
        var grid = new AStarGrid(WalkMap.Walk(open), null, null);
        var astar = new AStar(grid);
        var passable = new List<(int r, int c)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (open[r, c]) passable.Add((r, c));

        int found = 0, clearance = 0;
        double worst = 0, worstCost = 0;
        for (int q = 0; q < 25; q++)
        {
            var a = passable[rng.Next(passable.Count)];
            var b = passable[rng.Next(passable.Count)];
            if (a == b) continue;
            var from = new Vector3(0.5f * a.c + 0.05f + 0.4f * (float)rng.NextDouble(), 0f, 0.5f * a.r + 0.05f + 0.4f * (float)rng.NextDouble());
            var to = new Vector3(0.5f * b.c + 0.05f + 0.4f * (float)rng.NextDouble(), 0f, 0.5f * b.r + 0.05f + 0.4f * (float)rng.NextDouble());
            var startCell = grid.getNode(from.z, from.x)!;
            var endCell = grid.getNode(to.z, to.x)!;
            bool clearMode = grid.IsClear(startCell) && grid.IsClear(endCell);

            var path = astar.findPath(from.z, from.x, to.z, to.x);
            astar.Clear();
            double shortest = Dijkstra(grid, startCell, endCell, clearMode);
            if (clearMode && double.IsPositiveInfinity(shortest))
            {
                // Clear cells do not join the two ends: the search falls back to the plain rule.
                clearMode = false;
                shortest = Dijkstra(grid, startCell, endCell, clearOnly: false);
            }
            Assert.Equal(!double.IsPositiveInfinity(shortest), path != null);
            if (path == null) continue;
            found++;
            if (clearMode) clearance++;

            if (grid.isBalkPath(from.z, from.x, to.z, to.x)) worstCost = Math.Max(worstCost, CheckCellChain(grid, astar, startCell, endCell, clearMode));

            var start = new Vector3(MathF.Truncate(from.x * 100f) / 100f, 0f, MathF.Truncate(from.z * 100f) / 100f);
            var polyline = new List<Vector3> { start };
            polyline.AddRange(path);
            double length = 0;
            for (int i = 1; i < polyline.Count; i++)
            {
                Assert.True((polyline[i] - polyline[i - 1]).magnitude > 1e-4f, "repeated waypoint");
                AssertSegmentWalkable(grid, polyline[i - 1], polyline[i]);
                if (clearMode) Assert.False(grid.isBalkPath(polyline[i - 1], polyline[i]), $"segment {i} blocked");
                length += (polyline[i] - polyline[i - 1]).magnitude;
            }
            var last = grid.getNode(path[^1].z, path[^1].x);
            Assert.Same(endCell, last);
            // the two ends may lie up to a half diagonal from their cell centres
            double slack = (start - startCell.point).magnitude + (to - endCell.point).magnitude;
            double ratio = (length - slack) / Math.Max(shortest, 1e-9);
            worst = Math.Max(worst, ratio);
            Assert.True(length <= LengthFactor(kind) * shortest + slack,
                $"path {length:F2} against shortest {shortest:F2} from {from} to {to}: {SceneMapTerrainMgr.PathToText(path)}");
        }
        _out.WriteLine($"{kind} {seed}: {found} paths, {clearance} in clearance mode, worst length ratio {worst:F3}, worst cost ratio {worstCost:F3}");
        Assert.True(found > 0);
        if (kind == "plaza") Assert.True(clearance > 0, "no search ran in clearance mode");
    }

    /// <summary>
    /// Runs the search alone and checks its cell chain: neighbouring steps from the start cell to the
    /// end cell, none cutting a corner, only clear cells in clearance mode, and a cost close to the
    /// least possible. Gives the cost ratio.
    /// </summary>
    private static double CheckCellChain(AStarGrid grid, AStar astar, AStarGridNode startCell, AStarGridNode endCell, bool clearMode)
    {
        astar._startNode = new AStarNode(startCell);
        astar._endNode = new AStarNode(endCell);
        var cells = astar.searchPath(clearMode)!.Select(p => grid.getNode(p.z, p.x)!).ToList();
        astar.Clear();
        Assert.Same(endCell, cells[0]);
        Assert.Same(startCell, cells[^1]);
        double cost = 0;
        for (int i = cells.Count - 1; i > 0; i--)
        {
            AStarGridNode a = cells[i], b = cells[i - 1];
            int dr = b.row - a.row, dc = b.col - a.col;
            Assert.True(Math.Abs(dr) <= 1 && Math.Abs(dc) <= 1 && (dr != 0 || dc != 0), $"{a} -> {b} is not a step");
            Assert.True(b.walkable);
            if (dr != 0 && dc != 0)
                Assert.True(grid.getAbleNode(a.row + dr, a.col) != null && grid.getAbleNode(a.row, a.col + dc) != null, $"{a} -> {b} cuts a corner");
            if (clearMode) Assert.True(grid.IsClear(b), $"{b} is not clear");
            int blocked = 0;
            for (int r = -1; r <= 1; r++)
                for (int c = -1; c <= 1; c++)
                    if ((r != 0 || c != 0) && grid.getAbleNode(b.row + r, b.col + c) == null) blocked++;
            cost += (dr != 0 && dc != 0 ? 14 : 10) + 10 * blocked;
        }
        double least = Dijkstra(grid, startCell, endCell, clearMode, penalised: true);
        double ratio = cost / least;
        Assert.True(ratio <= CostFactor, $"search cost {cost} against least {least}");
        return ratio;
    }

    /// <summary>
    /// The search never lowers a listed cell's cost, so its cost may exceed the least possible by a little.
    /// </summary>
    private const double CostFactor = 1.1;

    /// <summary>
    /// Follows the segment in small steps: every cell it enters is passable, and where it passes from
    /// one cell to a diagonal one both cells beside the corner are passable.
    /// </summary>
    internal static void AssertSegmentWalkable(AStarGrid grid, Vector3 a, Vector3 b)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling((b - a).magnitude / 0.005f));
        AStarGridNode? prev = null;
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.LerpUnclamped(a, b, (float)i / steps);
            var cell = grid.getNode(p.z, p.x);
            Assert.True(cell != null && cell.walkable, $"segment {a} -> {b} enters a blocked cell at {p}");
            if (prev != null && prev.row != cell!.row && prev.col != cell.col)
            {
                Assert.True(grid.getAbleNode(prev.row, cell.col) != null && grid.getAbleNode(cell.row, prev.col) != null,
                    $"segment {a} -> {b} cuts the corner between {prev} and {cell}");
            }
            prev = cell;
        }
    }

    /// <summary>
    /// Shortest length in world units (or, penalised, the least search cost: 10 or 14 per step plus
    /// 10 per blocked cell around the cell stepped into) between two cell centres moving between the eight neighbours;
    /// a diagonal move needs both side cells passable. In clearance mode only clear cells are used.
    /// </summary>
    private static double Dijkstra(AStarGrid grid, AStarGridNode from, AStarGridNode to, bool clearOnly, bool penalised = false)
    {
        int rows = grid.gridWidth, cols = grid.gridHeight;
        bool Usable(int r, int c)
        {
            var n = grid.getNodeBy(r, c);
            if (n == null || !n.walkable) return false;
            if (!clearOnly) return true;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    var m = grid.getNodeBy(r + dr, c + dc);
                    if (m == null || !m.walkable) return false;
                }
            return true;
        }
        bool Passable(int r, int c) => grid.getNodeBy(r, c) is { walkable: true };
        int BlockedAround(int r, int c)
        {
            int n = 0;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                    if ((dr != 0 || dc != 0) && !Passable(r + dr, c + dc)) n++;
            return n;
        }

        var dist = new double[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                dist[r, c] = double.PositiveInfinity;
        var queue = new PriorityQueue<(int r, int c), double>();
        dist[from.row, from.col] = 0;
        queue.Enqueue((from.row, from.col), 0);
        while (queue.TryDequeue(out var cur, out double d))
        {
            if (d > dist[cur.r, cur.c]) continue;
            if (cur.r == to.row && cur.c == to.col) return d;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nr = cur.r + dr, nc = cur.c + dc;
                    if (!Usable(nr, nc)) continue;
                    if (dr != 0 && dc != 0 && !(Passable(cur.r + dr, cur.c) && Passable(cur.r, cur.c + dc))) continue;
                    double nd = d + (penalised
                        ? (dr != 0 && dc != 0 ? 14 : 10) + 10 * BlockedAround(nr, nc)
                        : (dr != 0 && dc != 0 ? 0.5 * Math.Sqrt(2) : 0.5));
                    if (nd < dist[nr, nc])
                    {
                        dist[nr, nc] = nd;
                        queue.Enqueue((nr, nc), nd);
                    }
                }
        }
        return double.PositiveInfinity;
    }
}
