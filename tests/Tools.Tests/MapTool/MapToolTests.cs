/*
 * Drives the map tool through its command entry point and checks exit codes, printed text and
 * written files. MakeTown paints three mask pictures of one small map and has the make command
 * turn them into walk, area and obstacle files, which the info, render and path tests then read.
 * Each test case works in its own temporary folder, which Dispose deletes.
 */
using LibVokPathFinding;
using Lanternfolk.MapTool;
using StbImageSharp;

namespace Lanternfolk.Tools.Tests.MapTool;

public sealed class MapToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lf-maptool-" + Guid.NewGuid().ToString("N"));

    public MapToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = MapToolCommands.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A mask picture, one pixel per cell; rows given top (highest z) first.</summary>
    private void Mask(string name, string[] rowsTopFirst, Func<char, byte[]> colour)
    {
        // Width comes from the first row, so all rows must be equally long.
        int h = rowsTopFirst.Length, w = rowsTopFirst[0].Length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                colour(rowsTopFirst[y][x]).CopyTo(rgba, (y * w + x) * 4);
        using var f = File.Create(P(name));
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
    }

    /// <summary>
    /// Two 3 x 3 rooms joined by a gate at row 2, column 4, which gives 9 + 9 + 1 = 19 floor cells
    /// among 45; the counts expected below rest on that.
    /// </summary>
    private static readonly string[] Town =
    {
        "#########",
        "#...#...#",
        "#...g...#",
        "#...#...#",
        "#########",
    };

    private void MakeTown(params string[] extra)
    {
        Mask("walk.png", Town, c => c == '#' ? new byte[] { 0, 0, 0, 255 } : new byte[] { 255, 255, 255, 255 });
        // Red 0x30 is expected back as area id 3.
        Mask("area.png", Town, c => c == '#' ? new byte[] { 0, 0, 0, 255 } : new byte[] { 0x30, 0, 0, 255 });
        // Red 9 is expected back as obstacle id 9; transparent pixels carry no obstacle.
        Mask("gate.png", Town, c => c == 'g' ? new byte[] { 9, 0, 0, 255 } : new byte[] { 0, 0, 0, 0 });
        var (code, _, err) = Run(new[] { "make", P("walk.png"), P("town.bytes"), "--offset", "-2,1.5",
            "--area-mask", P("area.png"), "--area-out", P("area.bytes"),
            "--obstacle-mask", P("gate.png"), "--obstacle-out", P("gate.bytes") }.Concat(extra).ToArray());
        Assert.True(code == 0, err);
    }

    [Fact]
    public void HelpListsTheCommands()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var cmd in new[] { "info", "render", "path", "make" }) Assert.Contains("MapTool " + cmd, stdout);
        // Misuse of the command line gives 2, while unreadable files and a missing path give 1 in
        // the tests below.
        Assert.Equal(2, Run().code);
        Assert.Equal(2, Run("frobnicate").code);
        Assert.Equal(2, Run("info").code);
        Assert.Equal(2, Run("info", "x", "--bogus", "1").code);
    }

    [Fact]
    public void MakeWritesFilesTheGridReads()
    {
        MakeTown();
        var grid = new AStarGrid(File.ReadAllBytes(P("town.bytes")), File.ReadAllBytes(P("area.bytes")), File.ReadAllBytes(P("gate.bytes")));
        Assert.Equal(5, grid.gridWidth);
        Assert.Equal(9, grid.gridHeight);
        Assert.Equal(-2f, grid.OffsetX);
        Assert.Equal(1.5f, grid.OffsetZ);
        // the bottom picture row is row 0: all wall; row 1 is "#...#...#"
        Assert.False(grid.getNodeBy(0, 1)!._walkable);
        Assert.True(grid.getNodeBy(1, 1)!._walkable);
        Assert.False(grid.getNodeBy(1, 4)!._walkable);
        Assert.Equal(3, grid.getNodeBy(1, 1)!.areaid);
        Assert.Equal(9, grid.getNodeBy(2, 4)!.obstacleId);
        // The gate cell is white in the walk mask, yet its closed obstacle makes walkable false.
        Assert.False(grid.getNodeBy(2, 4)!.walkable);
    }

    [Fact]
    public void InfoReportsSizesCountsAreasAndGroups()
    {
        MakeTown();
        var (code, stdout, err) = Run("info", P("town.bytes"), "--area", P("area.bytes"), "--obstacle", P("gate.bytes"));
        Assert.True(code == 0, err);
        // Cells are half a unit wide: 5 x 0.5 = 2.5 and 9 x 0.5 = 4.5.
        Assert.Contains("size: 5 rows (z) x 9 columns (x), 2.5 x 4.5 units", stdout);
        Assert.Contains("offset: x -2.00, z 1.50", stdout);
        // The closed gate takes one from 19 walkable to leave 18 passable. Only the two room
        // centres have floor on all eight sides, which accounts for the 2 clear.
        Assert.Contains("45 with data, 19 walkable, 18 passable, 2 clear", stdout);
        Assert.Contains("areas: 3: 19", stdout);
        Assert.Contains("id 9: 1 cells listed, 1 on the grid, closed", stdout);
    }

    [Fact]
    public void PathThroughAnOpenedGate()
    {
        MakeTown();
        // from cell (2, 1) to cell (2, 7), through the gate at (2, 4)
        var closed = Run("path", P("town.bytes"), "-1.4,2.7", "1.6,2.7", "--obstacle", P("gate.bytes"));
        // A point's cell is (value - offset) / 0.5, rounded down: x -1.4 gives 1.2, column 1; x
        // 1.6 gives 7.2, column 7; z 2.7 gives 2.4, row 2.
        Assert.Equal(1, closed.code);
        Assert.Contains("no path", closed.stderr);
        var open = Run("path", P("town.bytes"), "-1.4,2.7", "1.6,2.7", "--obstacle", P("gate.bytes"), "--open", "9");
        Assert.True(open.code == 0, open.stderr);
        // The first line lists x,y,z triples of cell centres in hundredths of a unit: column 1 is
        // -2 + 1.5 x 0.5 = -1.25, written -125, and row 2 is 1.5 + 2.5 x 0.5 = 2.75.
        var lines = open.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // the row runs past cells next to walls, so no line is open and the cell path stays whole
        Assert.Equal("-125,0,275,-75,0,275,-25,0,275,25,0,275,75,0,275,125,0,275,175,0,275", lines[0]);
        // 3.00 units from the first centre to the last, plus 0.16 from the start point to the
        // first centre.
        Assert.Equal("length: 3.16 units, 7 waypoints", lines[1]);
    }

    [Fact]
    public void RenderDrawsCellsAndThePath()
    {
        MakeTown();
        var (code, _, err) = Run("render", P("town.bytes"), P("town.png"), "--area", P("area.bytes"), "--obstacle", P("gate.bytes"),
            "--scale", "2", "--open", "9", "--path", "-1.4,2.7", "1.6,2.7");
        Assert.True(code == 0, err);
        using var f = File.OpenRead(P("town.png"));
        var img = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(18, img.Width);
        Assert.Equal(10, img.Height);
        // Picture rows count from the top, grid rows from the bottom: at scale 2, y 2 is picture
        // row 1, so grid row 5 - 1 - 1 = 3.
        byte[] Px(int x, int y) => img.Data.AsSpan((y * img.Width + x) * 4, 4).ToArray();
        Assert.Equal(MapImage.Blocked, Px(0, 0));
        Assert.Equal(MapImage.AreaColour(3), Px(2, 2)); // row 3, col 1: walkable, area 3, off the path
        Assert.Equal(MapImage.PathColour, Px(9, 4));     // the path's row 2 at the gate
        Assert.Equal(MapImage.Blocked, Px(8, 2));        // the wall above the gate

        Assert.Equal(0, Run("render", P("town.bytes"), P("closed.png"), "--obstacle", P("gate.bytes"), "--scale", "1").code);
        using var g = File.OpenRead(P("closed.png"));
        var closed = ImageResult.FromStream(g, ColorComponents.RedGreenBlueAlpha);
        // At scale 1 a cell is one pixel, so this is row 2, column 4: the gate, closed because
        // --open is not given.
        Assert.Equal(MapImage.ClosedObstacle, closed.Data.AsSpan((2 * 9 + 4) * 4, 4).ToArray());
    }

    [Fact]
    public void BadFilesAreReportedNotThrown()
    {
        File.WriteAllBytes(P("short.bytes"), new byte[9]);
        var (code, _, err) = Run("info", P("short.bytes"));
        Assert.Equal(1, code);
        Assert.Contains("not a walk file", err);
        Assert.Equal(1, Run("info", P("missing.bytes")).code);
        MakeTown();
        // Cutting three bytes from the end leaves an obstacle file that stops too early.
        File.WriteAllBytes(P("cut.bytes"), File.ReadAllBytes(P("gate.bytes"))[..^3]);
        Assert.Equal(1, Run("info", P("town.bytes"), "--obstacle", P("cut.bytes")).code);
        File.WriteAllText(P("notpng.png"), "hello");
        Assert.Equal(1, Run("make", P("notpng.png"), P("x.bytes")).code);
    }
}
