using Lanternfolk.Lua;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(nameof(SceneMapTerrainMgrTests))]
public sealed class TerrainBindingsTests : IDisposable
{
    private readonly SceneMapTerrainMgr _shared = SceneMapTerrainMgr.GetInstance();
    private readonly MemoryBytesSource _files = new();
    private readonly ITerrainBytesSource _previous;
    private readonly LuaState _lua = new();

    private static readonly string[] Map =
    {
        "......",
        "..##..",
        "......",
    };

    public TerrainBindingsTests()
    {
        _previous = _shared.bytesSource;
        _shared.bytesSource = _files;
        _shared.Clear();
        _files.files["Terrains/yard"] = WalkMap.Walk(Map);
        Lanternfolk.Shell.Script.EngineBindings.Register(_lua);
        TerrainBindings.Register(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _shared.Clear();
        _shared.bytesSource = _previous;
    }

    [Fact]
    public void A_script_made_manager_loads_its_own_map_from_the_shells_files_and_answers_queries()
    {
        var blocked = WalkMap.Centre(1, 2);
        var r = _lua.DoString($$"""
            local T = SceneLib.SceneMapTerrainMgr
            local m = T.New()
            local before = m:IsWalkable(0.3, 0.3)
            m:InitTerrain("yard", nil, nil)
            local path = m:FindPath(0.25, 0.75, 2.75, 0.75)
            local ox, oy, oz = m:SampleTerrainPosition(1.5, 7, 0.5)
            return before, m:IsWalkable(0.3, 0.3), m:IsWalkable({{blocked.x}}, {{blocked.z}}), m.grid.gridWidth, m.grid.gridHeight, -- the grid counts rows (z) as its width
                   type(path), m == T.GetInstance(), T.GetInstance().grid == nil, ox, oy, oz, T.AREAID_FLG
            """);
        Assert.Equal([false, true, false, 3.0, 6.0, "table", false, true, 1.5, 7.0, 0.5, "_areaid"], r);
        Assert.Null(_shared.grid);
        Assert.Contains("Terrains/yard", _files.requests);

        var err = Assert.Throws<LuaScriptException>(() => _lua.DoString("SceneLib.SceneMapTerrainMgr.OBSTACLE_FLG = 'x'"));
        Assert.Contains("read-only", err.Message);
        var text = _lua.DoString("local m = SceneLib.SceneMapTerrainMgr.New(); m:InitTerrain('yard', nil, nil); " +
                                 "return m:FindPath(Vector3.New(0.25, 0, 0.75), Vector3.New(2.75, 0, 0.75))")[0] as string;
        Assert.False(string.IsNullOrEmpty(text));
        Assert.EndsWith("275,0,75", text);
    }
}
