/*
 * Runs one map tool command per call and returns its exit status. Run parses the options and picks
 * the command; info, render and path go through LoadMap, which builds the grid and opens the
 * requested obstacle groups, while make reads masks with MaskReader and builds layers with
 * MapFileWriter. Errors take two routes: a UsageException thrown inside a command ends in Run as
 * status 2, and an input that cannot be read or fails its check is reported where it is found and
 * returned as 1.
 */
using System.Globalization;
using LibVokPathFinding;
using SceneLib;

namespace Lanternfolk.MapTool;

/// <summary>The map tool's commands: info, render, path and make.</summary>
public static class MapToolCommands
{
    public const string Usage = """
        MapTool — inspect and build map walk layers (walk, area and obstacle files).

        usage:
          MapTool info WALK [--area FILE] [--obstacle FILE]
              size, offsets, walkable and clear cell counts, area ids, obstacle groups
          MapTool render WALK OUT.png [--area FILE] [--obstacle FILE] [--open ID]... [--scale N]
                                      [--path X1,Z1 X2,Z2]
              picture of the grid, row 0 at the bottom: blocked dark, walkable by area colour,
              closed obstacles red, an optional path yellow
          MapTool path WALK X1,Z1 X2,Z2 [--area FILE] [--obstacle FILE] [--open ID]...
              the path between two world points as "x100,0,z100,..." and its length
          MapTool make MASK.png OUT [--offset X,Z] [--area-mask PNG --area-out FILE]
                                    [--obstacle-mask PNG --obstacle-out FILE]
              a walk file from a mask, one pixel per cell (light opaque pixel = walkable; the bottom
              image row is row 0, along z; the left column is column 0, along x); area ids from the
              red channel of the area mask (red / 16); obstacle groups from the area of each opaque
              non-black pixel of the obstacle mask, its red value as the group id
          MapTool --help

        Coordinates are world units (x, z); a cell is 0.5 units on a side.
        Exit status: 0 done, 1 no path or a bad file, 2 wrong usage.
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Help that was asked for goes to stdout with status 0; an empty command line gets the
        // same text on stderr with status 2.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // Options are parsed before the command name is looked at, so a bad option is reported
        // first even when the command is unknown too.
        var parsed = Arguments.Parse(args[1..], stderr);
        if (parsed == null) return 2;
        try
        {
            return args[0] switch
            {
                "info" => Info(parsed, stdout, stderr),
                "render" => Render(parsed, stdout, stderr),
                "path" => PathCommand(parsed, stdout, stderr),
                "make" => Make(parsed, stdout, stderr),
                _ => UsageError(stderr, "unknown command \"" + args[0] + "\""),
            };
        }
        catch (UsageException e)
        {
            return UsageError(stderr, e.Message);
        }
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine("MapTool: " + message);
        stderr.WriteLine("run \"MapTool --help\" for the commands");
        return 2;
    }

    /// <summary>
    /// Returns null after a file error that is already reported, which callers turn into status 1;
    /// a wrong count or a bad --open id throws instead.
    /// </summary>
    private static MapData? LoadMap(Arguments a, int positional, TextWriter stderr)
    {
        // This check comes first because the next line, and the commands after it, index the
        // positionals directly.
        a.RequirePositional(positional);
        var map = MapData.Load(a.positional[0], a.Option("--area"), a.Option("--obstacle"), stderr);
        if (map == null) return null;
        // Groups are opened before any command reads the grid, so counts, colours and path
        // searches all see the new state.
        foreach (string id in a.Options("--open")) map.grid.UpdateObstacleAreaInfo(ParseInt(id, "--open"), 1);
        return map;
    }

    private static int Info(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        var map = LoadMap(a, 1, stderr);
        if (map == null) return 1;
        var g = map.grid;
        // The tallies test different members: _walkable for walkable, the walkable property for
        // passable, and IsClear for clear. One cell can add to several of them.
        int cells = 0, walkable = 0, passable = 0, clear = 0;
        var areas = new SortedDictionary<int, int>();
        for (int col = 0; col < g.gridHeight; col++)
            for (int row = 0; row < g.gridWidth; row++)
            {
                var cell = g.getNodeBy(row, col);
                // A null cell has no data and is left out of every count, so cells can be less
                // than rows times columns.
                if (cell == null) continue;
                cells++;
                if (cell._walkable)
                {
                    walkable++;
                    // An area id seen for the first time starts from 0. Only cells with _walkable
                    // set are counted per area.
                    areas[cell.areaid] = areas.GetValueOrDefault(cell.areaid) + 1;
                }
                if (cell.walkable) passable++;
                if (g.IsClear(cell)) clear++;
            }
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine($"file: {a.positional[0]} ({map.walk.Length} bytes)");
        stdout.WriteLine(string.Format(inv, "size: {0} rows (z) x {1} columns (x), {2:F1} x {3:F1} units",
            g.gridWidth, g.gridHeight, g.gridWidth * 0.5f, g.gridHeight * 0.5f));
        stdout.WriteLine(string.Format(inv, "offset: x {0:F2}, z {1:F2}", g.OffsetX, g.OffsetZ));
        // The offset is the low corner and each cell adds 0.5: 100 columns from x -25 give -25.00
        // .. 25.00.
        stdout.WriteLine(string.Format(inv, "extent: x {0:F2} .. {1:F2}, z {2:F2} .. {3:F2}",
            g.OffsetX, g.OffsetX + 0.5f * g.gridHeight, g.OffsetZ, g.OffsetZ + 0.5f * g.gridWidth));
        stdout.WriteLine($"cells: {cells} with data, {walkable} walkable, {passable} passable, {clear} clear");
        // Under two bytes counts as no area file; MapFileWriter.Area pads to two, so a file
        // written by make passes this test.
        stdout.WriteLine(map.area == null || map.area.Length < 2
            ? "areas: no area file"
            : "areas: " + string.Join(", ", areas.Select(kv => $"{kv.Key}: {kv.Value}")));
        if (g.obstacleNode == null) stdout.WriteLine("obstacle groups: none");
        else
        {
            stdout.WriteLine($"obstacle groups: {g.GetObstacleNum()}");
            foreach (var (id, slots) in g.obstacleNode.OrderBy(kv => kv.Key))
            {
                // A slot is null when its listed cell is not on the grid, so the two numbers
                // differ for groups that reach past the edge.
                int listed = slots.Length, onGrid = slots.Count(s => s != null);
                // One open cell is enough to call the group open; a group with no cell on the grid
                // shows as closed.
                bool open = slots.Any(s => s is { _isOpenObstacle: true });
                stdout.WriteLine($"  id {id}: {listed} cells listed, {onGrid} on the grid, {(open ? "open" : "closed")}");
            }
        }
        return 0;
    }

    private static int Render(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        var map = LoadMap(a, 2, stderr);
        if (map == null) return 1;
        int scale = a.Option("--scale") is { } s ? ParseInt(s, "--scale") : 4;
        if (scale < 1 || scale > 64) throw new UsageException("--scale must be 1..64");
        // The cast makes the whole product long, so it cannot wrap before the comparison. A grid
        // of 1000 x 1000 passes at scale 16 (256,000,000 pixels) and is refused at 17
        // (289,000,000).
        if ((long)map.grid.gridWidth * map.grid.gridHeight * scale * scale > 256L * 1024 * 1024)
        {
            stderr.WriteLine("the picture would exceed 256 M pixels; use a smaller --scale");
            return 1;
        }
        var image = new MapImage(map.grid, scale);
        var pathArgs = a.Options("--path");
        if (pathArgs.Count > 0)
        {
            // Parse stores both spellings as two --path entries, so a count of 2 covers either
            // one.
            if (pathArgs.Count != 2) throw new UsageException("--path takes two points: --path X1,Z1 --path X2,Z2 or --path X1,Z1 X2,Z2");
            var from = ParsePoint(pathArgs[0]);
            var to = ParsePoint(pathArgs[1]);
            var path = FindPath(map.grid, from, to);
            // A missing path is only a notice here: the picture is still written and the status
            // stays 0, unlike in the path command.
            if (path == null) stderr.WriteLine("no path between the two points; picture drawn without it");
            else image.DrawPath(path);
        }
        // The output is created after the scale and points are checked, so a usage error does not
        // overwrite an existing picture.
        using (var output = File.Create(a.positional[1])) image.WritePng(output);
        stdout.WriteLine($"wrote {a.positional[1]}: {image.width} x {image.height} pixels");
        return 0;
    }

    /// <summary>The path with the start position first, or null.</summary>
    private static List<Vector3>? FindPath(AStarGrid grid, Vector2 from, Vector2 to)
    {
        var astar = new AStar(grid);
        // A point holds X in x and Z in y, while findPath is given z before x, hence the swapped
        // order.
        var result = astar.findPath(from.y, from.x, to.y, to.x);
        astar.Clear();
        if (result == null || result.Count == 0) return null;
        // The start goes in front so that drawing and length include the first leg. Its
        // coordinates are cut to hundredths towards zero: 1.239 becomes 1.23 and -1.239 becomes
        // -1.23.
        result.Insert(0, new Vector3(MathF.Truncate(from.x * 100f) / 100f, 0f, MathF.Truncate(from.y * 100f) / 100f));
        return result;
    }

    private static int PathCommand(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        var map = LoadMap(a, 3, stderr);
        if (map == null) return 1;
        var path = FindPath(map.grid, ParsePoint(a.positional[1]), ParsePoint(a.positional[2]));
        if (path == null)
        {
            stderr.WriteLine("no path");
            return 1;
        }
        double length = 0;
        // The sum includes the leg from the start, although the start is left out of the printed
        // text and the waypoint count. From 0,0 through 3,0 to 3,4 it prints 7.00 units and 2
        // waypoints.
        for (int i = 1; i < path.Count; i++) length += (path[i] - path[i - 1]).magnitude;
        stdout.WriteLine(SceneMapTerrainMgr.PathToText(path.GetRange(1, path.Count - 1)));
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "length: {0:F2} units, {1} waypoints", length, path.Count - 1));
        return 0;
    }

    /// <summary>
    /// Builds and writes the layers one after another, walk first, so the walk file is already on
    /// disk when a later mask is refused.
    /// </summary>
    private static int Make(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        a.RequirePositional(2);
        var mask = MaskReader.Load(a.positional[0], stderr);
        if (mask == null) return 1;
        var offset = a.Option("--offset") is { } o ? ParsePoint(o) : new Vector2(0f, 0f);
        int rows = mask.height, cols = mask.width;
        // Offsets are stored as whole hundredths, z before x: --offset -12.5,3 passes 300 and then
        // -1250.
        var walk = MapFileWriter.Walk(rows, cols, (int)MathF.Round(offset.y * 100f), (int)MathF.Round(offset.x * 100f), mask.IsOn);
        File.WriteAllBytes(a.positional[1], walk);
        stdout.WriteLine($"wrote {a.positional[1]}: {rows} rows x {cols} columns, {walk.Length} bytes");

        string? areaMask = a.Option("--area-mask"), areaOut = a.Option("--area-out");
        if ((areaMask == null) != (areaOut == null)) throw new UsageException("--area-mask and --area-out go together");
        if (areaMask != null)
        {
            var areas = MaskReader.Load(areaMask, stderr);
            if (areas == null) return 1;
            // Both masks are addressed with the same row and column, so their sizes must match
            // exactly.
            if (areas.width != cols || areas.height != rows)
            {
                stderr.WriteLine($"{areaMask}: {areas.width} x {areas.height} pixels, the walk mask has {cols} x {rows}");
                return 1;
            }
            // Area ids are stored for walkable cells only, so this needs the same IsOn test that
            // built the walk file, or the ids would shift to other cells. The shift maps red
            // 0..255 to 0..15; red 200 gives 12.
            var data = MapFileWriter.Area(rows, cols, mask.IsOn, (r, c) => areas.Cell(r, c)[0] >> 4);
            File.WriteAllBytes(areaOut!, data);
            stdout.WriteLine($"wrote {areaOut}: {data.Length} bytes");
        }

        string? obstacleMask = a.Option("--obstacle-mask"), obstacleOut = a.Option("--obstacle-out");
        if ((obstacleMask == null) != (obstacleOut == null)) throw new UsageException("--obstacle-mask and --obstacle-out go together");
        if (obstacleMask != null)
        {
            var obstacles = MaskReader.Load(obstacleMask, stderr);
            if (obstacles == null) return 1;
            if (obstacles.width != cols || obstacles.height != rows)
            {
                stderr.WriteLine($"{obstacleMask}: {obstacles.width} x {obstacles.height} pixels, the walk mask has {cols} x {rows}");
                return 1;
            }
            // Sorted by id, so the groups are written in ascending order whatever their place in
            // the mask.
            var groups = new SortedDictionary<int, List<(int row, int col)>>();
            for (int c = 0; c < cols; c++)
                for (int r = 0; r < rows; r++)
                {
                    var p = obstacles.Cell(r, c);
                    // Red 0 is skipped whatever the other channels hold, so a pure green pixel
                    // makes no obstacle and id 0 is never written; MapImage also reads obstacleId
                    // 0 as no obstacle.
                    if (p[3] < 128 || p[0] == 0) continue;
                    if (!groups.TryGetValue(p[0], out var list)) groups[p[0]] = list = new List<(int, int)>();
                    list.Add((r, c));
                }
            if (groups.Count == 0)
            {
                stderr.WriteLine($"{obstacleMask}: no obstacle pixels (opaque with red > 0)");
                return 1;
            }
            // Each group takes 8 bytes plus 8 per cell, so groups of 3 and 5 cells make 80 bytes.
            var data = MapFileWriter.Groups(groups.Select(kv => (kv.Key, (IReadOnlyList<(int, int)>)kv.Value)));
            File.WriteAllBytes(obstacleOut!, data);
            stdout.WriteLine($"wrote {obstacleOut}: {groups.Count} groups, {data.Length} bytes");
        }
        return 0;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; a number outside the int range is refused with the
    /// same message as plain text.
    /// </summary>
    private static int ParseInt(string s, string what) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new UsageException($"{what}: \"{s}\" is not a whole number");

    /// <summary>"X,Z" in world units.</summary>
    private static Vector2 ParsePoint(string s)
    {
        // The invariant culture keeps the comma free as the separator: "1.5,-2" is x 1.5 and z -2,
        // while "1,2,3" has three parts and is refused. IsFinite turns away NaN and Infinity,
        // which TryParse accepts.
        var parts = s.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
            && float.IsFinite(x) && float.IsFinite(z))
            return new Vector2(x, z);
        throw new UsageException($"\"{s}\" is not a point X,Z");
    }
}
