using System.Text.Json;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// The demo town's 3D walls stand where its walk layer blocks: every cell centre is inside a wall
/// box exactly when the walk layer blocks it, and the gate's object covers the gate's cells.
/// </summary>
[Collection(nameof(SceneMapTerrainMgrTests))]
public sealed class DemoTownLayoutTests : IDisposable
{
    private readonly SceneMapTerrainMgr _mgr = SceneMapTerrainMgr.GetInstance();
    private readonly ITerrainBytesSource _previous;
    private readonly string _content;

    public DemoTownLayoutTests()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "scenes", "demo_town.scene"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        _content = Path.Combine(dir!, "content");
        _previous = _mgr.bytesSource;
        _mgr.bytesSource = new ContentFolderBytesSource(_content);
        _mgr.Clear();
        _mgr.InitTerrain("demo_town", "demo_town_area", "demo_town_gate");
    }

    public void Dispose()
    {
        _mgr.Clear();
        _mgr.bytesSource = _previous;
    }

    private readonly record struct Box(string name, float minX, float maxX, float minZ, float maxZ)
    {
        public bool Holds(float x, float z) => x > minX && x < maxX && z > minZ && z < maxZ;
    }

    // The boxes below a node of the scene's "Scene/Terrain": unit cubes placed by position and scale.
    private List<Box> Boxes(string container)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_content, "scenes", "demo_town.scene")));
        var scene = doc.RootElement.GetProperty("roots").EnumerateArray().First(r => r.GetProperty("name").GetString() == "Scene");
        var terrain = scene.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Terrain");
        var node = terrain.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == container);
        var boxes = new List<Box>();
        foreach (var child in node.GetProperty("children").EnumerateArray())
        {
            var p = child.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var s = child.GetProperty("scale").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            boxes.Add(new Box(child.GetProperty("name").GetString()!, p[0] - s[0] / 2, p[0] + s[0] / 2, p[2] - s[2] / 2, p[2] + s[2] / 2));
        }
        return boxes;
    }

    [Fact]
    public void Every_blocked_cell_and_only_those_stand_inside_a_wall_and_the_gate_covers_its_group()
    {
        var walls = Boxes("Walls");
        var gate = Boxes("demo_town_obstacle");
        Assert.NotEmpty(walls);
        var grid = _mgr.grid!;
        float cell = 0.5f;
        int blocked = 0, gateCells = 0;
        var wrong = new List<string>();
        for (float x = grid.OffsetX + cell / 2; x < 16f; x += cell)
        {
            for (float z = grid.OffsetZ + cell / 2; z < 12f; z += cell)
            {
                bool walled = walls.Any(b => b.Holds(x, z));
                if (_mgr.GetObstacleId(x, z) == 7)
                {
                    gateCells++;
                    if (!gate.Any(b => b.Holds(x, z))) wrong.Add($"gate cell ({x}, {z}) outside the gate");
                    if (walled) wrong.Add($"gate cell ({x}, {z}) inside a wall");
                    continue;
                }
                bool open = _mgr.IsWalkable(x, z);
                if (!open) blocked++;
                if (open == walled) wrong.Add(open ? $"open cell ({x}, {z}) inside a wall" : $"blocked cell ({x}, {z}) outside every wall");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
        // The layer really has walls and a gate to compare with.
        Assert.InRange(blocked, 100, 48 * 64 - 100);
        Assert.True(gateCells > 0);
    }
}
