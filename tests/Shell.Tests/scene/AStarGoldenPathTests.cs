using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// Paths on seeded maps against the paths recorded in data/astar-paths.txt: any change to the search
/// order, the costs, the line test or the straightening shows up here as a changed waypoint. The
/// record was made before a clearance-mode search that finds nothing searched again with the plain
/// rule; such a query's answer stands where the record says "none".
/// </summary>
public class AStarGoldenPathTests
{
    private static string GoldenPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "data", "astar-paths.txt");

    public static IEnumerable<(string name, bool[,] open)> Maps()
    {
        foreach (var kind in new[] { "maze", "field", "rooms", "plaza", "scatter" })
            for (int seed = 1; seed <= 8; seed++)
            {
                var rng = new Random(seed * 104729 + kind.Length);
                bool[,] open = kind switch
                {
                    "maze" => RandomMaps.Maze(rng, 20, 20, rng.NextDouble() * 0.2),
                    "field" => RandomMaps.Field(rng, 48, 48, 0.05 + rng.NextDouble() * 0.25, rng.Next(0, 6)),
                    "plaza" => RandomMaps.Field(rng, 48, 48, rng.NextDouble() * 0.02, rng.Next(2, 6)),
                    "scatter" => RandomMaps.Field(rng, 60 + rng.Next(31), 60 + rng.Next(31), 0.18, 0),
                    _ => RandomMaps.Rooms(rng, 4, 4, 4 + rng.Next(0, 6)),
                };
                yield return ($"{kind}{seed}", open);
            }
    }

    /// <summary>
    /// One line per query: map, query number, then "none", or the number of waypoints and a digest of
    /// their exact x;z text (the record stays small and a change still names the query).
    /// </summary>
    public static List<string> Record(Func<AStarGrid, AStar, float, float, float, float, List<Vector3>?> find)
    {
        var lines = new List<string>();
        int mapNumber = 0;
        foreach (var (name, open) in Maps())
        {
            mapNumber++;
            int rows = open.GetLength(0), cols = open.GetLength(1);
            // Offsets away from zero, so that the point-to-cell arithmetic is part of what is recorded.
            var grid = new AStarGrid(WalkMap.Walk(open, -1234, 567), null, null);
            var astar = new AStar(grid);
            var rng = new Random(mapNumber * 7907 + rows * 31 + cols);
            for (int q = 0; q < 40; q++)
            {
                float sx = grid.OffsetX + (float)rng.NextDouble() * cols * 0.5f, sz = grid.OffsetZ + (float)rng.NextDouble() * rows * 0.5f;
                float ex = grid.OffsetX + (float)rng.NextDouble() * cols * 0.5f, ez = grid.OffsetZ + (float)rng.NextDouble() * rows * 0.5f;
                var path = find(grid, astar, sz, sx, ez, ex);
                var sb = new StringBuilder().Append(name).Append(' ').Append(q).Append(' ');
                if (path == null) sb.Append("none");
                else sb.Append(path.Count).Append(' ').Append(Digest(path));
                lines.Add(sb.ToString());
            }
        }
        return lines;
    }

    private static string Digest(List<Vector3> path)
    {
        var text = new StringBuilder();
        foreach (var p in path)
            text.Append(p.x.ToString("R", CultureInfo.InvariantCulture)).Append(';')
                .Append(p.z.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 8);
    }

    private static List<Vector3>? FindAndClear(AStarGrid grid, AStar astar, float sz, float sx, float ez, float ex)
    {
        var path = astar.findPath(sz, sx, ez, ex);
        astar.Clear();
        return path;
    }

    /// <summary>
    /// Whether the search from the two points ran in clearance mode and found nothing there, so
    /// that its answer came from the plain-rule fallback.
    /// </summary>
    private static bool FellBack(AStarGrid grid, AStar astar, float sz, float sx, float ez, float ex)
    {
        bool amended = false;
        var start = grid.getAbleNodeBy(MathF.Truncate(sz * 100f) / 100f, MathF.Truncate(sx * 100f) / 100f, ref amended);
        var end = grid.getAbleNodeBy(MathF.Truncate(ez * 100f) / 100f, MathF.Truncate(ex * 100f) / 100f, ref amended);
        if (start == null || end == null || start == end || !grid.IsClear(start) || !grid.IsClear(end)) return false;
        if (!grid.isBalkPath(sz, sx, ez, ex)) return false;
        astar._startNode = new AStarNode(start);
        astar._endNode = new AStarNode(end);
        bool clearFound = astar.searchPath(true) != null;
        astar.Clear();
        return !clearFound;
    }

    [Fact]
    public void Paths_on_seeded_maps_are_the_recorded_ones()
    {
        string file = GoldenPath();
        if (Environment.GetEnvironmentVariable("LANTERNFOLK_RECORD_PATHS") == "1")
            File.WriteAllLines(file, Record(FindAndClear));
        Assert.True(File.Exists(file), "no recorded paths at " + file);
        var expected = File.ReadAllLines(file);
        int fallbacks = 0;
        // The record predates the fallback: a fallback's path is checked by the search tests, and
        // here it must stand where the record says "none".
        var actual = Record((grid, astar, sz, sx, ez, ex) =>
        {
            var path = FindAndClear(grid, astar, sz, sx, ez, ex);
            if (path == null || !FellBack(grid, astar, sz, sx, ez, ex)) return path;
            fallbacks++;
            return null;
        });
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i]);
        Assert.True(fallbacks > 0, "no recorded query exercises the fallback");
    }
}
