using System.Text;
using System.Text.Json;
using Lanternfolk.Engine;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Tests.Resources;
using ParkourGame;

namespace Lanternfolk.Shell.Tests.MiniGame;

/// <summary>The level loader over the resource API, with the demo content's level file as its asset.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ParkourGameLoadMarTests : IDisposable
{
    private const string BundlePath = "prefabs/minigame/parkourlevels";
    private readonly ResourceMgrFixture _fx = new();
    private readonly LuaState _lua = new();
    private ParkourGameLoadMar? _current;

    public ParkourGameLoadMarTests()
    {
        MiniGameBindings.Register(_lua);
        _lua.RegisterStaticClass("Probe").StaticMethod("Loader", () => _current);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    private static string DemoLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string f = Path.Combine(dir.FullName, "content", "prefabs", "minigame", "parkourlevels.json");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("content/prefabs/minigame/parkourlevels.json not found above " + AppContext.BaseDirectory);
    }

    private void AddLevels(string json) => _fx.Fake.files[FakeAssetBackend.CachePath(BundlePath)] =
        new AssetBundleBuilder().Add("parkourlevels.json", AssetKind.Data, Encoding.UTF8.GetBytes(json)).ToArray();

    private ParkourGameLoadMar Start(Levels? assigned = null)
    {
        var go = new GameObject("ParkourGame");
        go.SetActive(false);
        _current = go.AddComponent<ParkourGameLoadMar>();
        _current.levels = assigned;
        go.SetActive(true);
        return _current;
    }

    private int? Count() => _fx.Loader.GetCite(BundlePath);

    [Fact]
    public void The_demo_levels_load_on_start_and_reach_scripts_as_JSON()
    {
        AddLevels(DemoLevels());
        var loader = Start();
        Assert.Equal(1, Count());
        var r = _lua.DoString("""
            local m = Probe.Loader()
            return m:GetTotalLevel(), m:GetLevelInfo(1), m:GetLevelInfo(3)
            """);
        Assert.Equal(3.0, r[0]);
        using var first = JsonDocument.Parse((string)r[1]!);
        Assert.Equal("晨光小径", first.RootElement.GetProperty("stage_name").GetString());
        Assert.Equal(new Vector3(0, 0, 160), loader.levels!.list[0].GetEndPosition());
        Assert.EndsWith("\"stage_cfg\":[]}", (string)r[2]!);
        Assert.Equal(0, _fx.Count(ParkourGameLoadMar.MissingMessage));

        Lanternfolk.Engine.Object.DestroyImmediate(loader.gameObject);
        Assert.Equal(0, Count() ?? 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_level_number_outside_the_asset_is_raised_to_the_script(int level)
    {
        AddLevels(DemoLevels());
        Start();
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString($"return Probe.Loader():GetLevelInfo({level})"));
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        Assert.Contains("levels 1 to 3", e.LuaMessage);
    }

    [Fact]
    public void A_missing_asset_gives_empty_text_and_no_levels_with_the_error_logged_per_attempt()
    {
        Start();
        Assert.Equal(1, _fx.Count(ParkourGameLoadMar.MissingMessage));
        var r = _lua.DoString("local m = Probe.Loader() return m:GetLevelInfo(1), m:GetTotalLevel()");
        Assert.Equal(new object?[] { "", 0.0 }, r);
        // GetLevelInfo tried once more.
        Assert.Equal(2, _fx.Count(ParkourGameLoadMar.MissingMessage));
    }

    [Fact]
    public void A_damaged_level_file_is_logged_and_released_and_counts_as_missing()
    {
        AddLevels("{\"list\":[{\"stage\":1,\"stage_cfg\":[{\"ItemType\":9}]}]}");
        var loader = Start();
        Assert.Null(loader.levels);
        Assert.Equal(1, _fx.Count("level 1: item 0: \"ItemType\" 9 is not a kind"));
        Assert.Equal(1, _fx.Count(ParkourGameLoadMar.MissingMessage));
        Assert.Equal(0, Count() ?? 0);
    }

    [Fact]
    public void Levels_set_in_the_scene_are_used_and_not_released_on_destroy()
    {
        AddLevels(DemoLevels());
        var other = Start();                 // holds one count of the asset
        var mine = new Levels();
        mine.list.Add(new LevelOption { stage = 9 });
        var loader = Start(mine);
        Assert.Same(mine, loader.levels);
        Assert.Equal(1, loader.GetTotalLevel());
        Assert.Equal(1, Count());

        Lanternfolk.Engine.Object.DestroyImmediate(loader.gameObject);
        Assert.Equal(1, Count());            // the other loader's count is untouched
        Lanternfolk.Engine.Object.DestroyImmediate(other.gameObject);
        Assert.Equal(0, Count() ?? 0);
    }

    [Fact]
    public void Scripts_compare_the_component_by_identity_and_see_a_destroyed_one_as_nil()
    {
        AddLevels(DemoLevels());
        var loader = Start();
        _lua.DoString("kept = Probe.Loader()");
        Assert.Equal(new object?[] { true, false }, _lua.DoString("return kept == Probe.Loader(), kept == nil"));
        Start();
        Assert.Equal(new object?[] { false }, _lua.DoString("return kept == Probe.Loader()"));
        Lanternfolk.Engine.Object.DestroyImmediate(loader);
        Assert.Equal(new object?[] { true }, _lua.DoString("return IsNull(kept)"));
    }

    [Fact]
    public void Scripts_reach_only_the_registered_members()
    {
        AddLevels(DemoLevels());
        Start();
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return Probe.Loader():LoadLevels()"));
        Assert.Contains("LoadLevels", e.LuaMessage);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return Probe.Loader().levels"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return ParkourGame.ParkourGameLoadMar.New()"));
    }
}
