using System.Collections;
using System.Reflection;
using System.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Update;
using Lanternfolk.Tests.Shared;


namespace Lanternfolk.Shell.Tests.Core;

/// <summary>
/// A restart through the game control leaves nothing of the first run behind: every service of the
/// runtime, and the static state of the resource layer and the UI hooks, reads as it did right
/// after a fresh start.
/// </summary>
[Collection(GameStartCollection.Name)]
public sealed class RestartStateTests : IDisposable
{
    private readonly HeadlessTestHost _host;
    private readonly Scene.MemoryBytesSource _maps = new();

    // Fields that count or time the whole process rather than hold a run's state.
    private static readonly Dictionary<string, string> s_notRunState = new()
    {
        ["versionMgr._installRun"] = "numbers install runs so a late report of a cleared run is ignored",
        ["versionMgr.decodeapptime"] = "time the last first-start copy took",
        ["bundleLoader._lastUnloadTime"] = "when unused bundles were last unloaded; it spaces out unloads",
        ["UICamera.s_nextInstanceId"] = "numbers input cameras for the whole process",
    };

    private static readonly Dictionary<string, string> s_scripts = new()
    {
        ["Common/Global.lua"] = "started = { main = 0 }",
        ["Main.lua"] = """
            function Main(debugFlg)
                started.main = started.main + 1
                HostLuaDelegate.initstance:setLuaToCSTickCallBack(function(dt) end)
            end
            function DisposeGame() end
            function MainCount() return started.main end
            """,
    };

    public RestartStateTests()
    {
        _host = new HeadlessTestHost();
        var runtime = _host.runtime;
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        SDKDataSubmitManager.s_send = static (_, _) => { };
        runtime.terrain.bytesSource = _maps;
        _maps.files["Terrains/town"] = Scene.WalkMap.Walk(["....", "....", "...."]);
        SceneManager.RegisterScene(GameSplashInit.MainSceneName, _ =>
        {
            var go = new GameObject("GameControl");
            go.SetActive(false);
            go.AddComponent<GameBasicConfig>();
            go.AddComponent<GameControl>();
            go.SetActive(true);
        });
        SceneManager.RegisterScene(GameVersionBehaviour.LoadingWaitScene, _ => new GameObject("wait"));
    }

    public void Dispose()
    {
        _host.Dispose();
        LuaLoadFile.ScriptReader = null;
        SDKDataSubmitManager.s_send = (id, msg) => GameControl.instance?.SubmitExtraData(id, msg);
        HostLuaDelegate.initstance.setLuaToCSTickCallBack(null);
    }

    private bool Started() => GameControl.instance is { hasInitGame: true, flgSwitch: FlgSwitch.None } && LuaClient.Instance is not null
        && ShellRuntime.current.updateFlow.reClearFlg == 0;

    [Fact]
    public void ARestartLeavesEveryServiceAsAFreshStartDoes()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        _host.StepUntil(Started, "the first start");
        var fresh = Snapshot();

        // The first run leaves its marks: a map, input hooks, a pooled instance's queue, a word list.
        var runtime = ShellRuntime.current;
        runtime.terrain.InitTerrain("town", null, null);
        Assert.NotNull(runtime.terrain.grid);
        UICamera.onClick = _ => { };
        UICamera.onKey = (_, _) => { };
        ResourceMgr.GetPrefabAsync("prefabs", "nothing", null);
        var firstHost = LuaClient.Instance;
        Assert.NotEqual(fresh, Snapshot());

        GameControl.instance!.ReStartGame();
        _host.StepUntil(() => LuaClient.Instance is not null && LuaClient.Instance != firstHost && Started(), "the restart");

        var restarted = Snapshot();
        var differences = fresh.Keys.Union(restarted.Keys)
            .Where(k => !s_notRunState.ContainsKey(k))
            .Where(k => fresh.GetValueOrDefault(k) != restarted.GetValueOrDefault(k))
            .Select(k => k + ": fresh " + fresh.GetValueOrDefault(k) + ", after restart " + restarted.GetValueOrDefault(k))
            .ToList();
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        Assert.True(fresh.Count > 100, "the walk saw only " + fresh.Count + " values");
    }

    [Fact]
    public void ShuttingTheEngineHostDownResetsTheRuntime()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        _host.StepUntil(Started, "the first start");
        var runtime = ShellRuntime.current;
        runtime.terrain.InitTerrain("town", null, null);
        UICamera.onClick = _ => { };
        var scripts = LuaClient.Instance!;

        _host.engine.Dispose();

        Assert.Null(runtime.terrain.grid);
        Assert.Null(UICamera.onClick);
        // The quit notices already shut the script host down (its "DisposeGame" ran); the reset finds none running.
        Assert.Null(LuaClient.Instance);
        Assert.True(scripts.State is null or { IsClosed: true }, "the scripts' state outlived the shutdown");
        Assert.Same(runtime, ShellRuntime.current);
    }

    // ---- the walk ------------------------------------------------------------------------------

    private static SortedDictionary<string, string> Snapshot()
    {
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var runtime = ShellRuntime.current;
        foreach (var p in typeof(ShellRuntime).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            object? service = p.GetValue(runtime);
            values["runtime." + p.Name] = Describe(service);
            if (service is not null && p.PropertyType.Assembly == typeof(ShellRuntime).Assembly && !p.PropertyType.IsSubclassOf(typeof(Component)))
                Fields(values, p.Name, service, service.GetType(), BindingFlags.Instance);
        }
        Fields(values, "bundleLoader", AssetLoadMgr.instance, typeof(AssetLoadMgr), BindingFlags.Instance);
        foreach (var type in new[] { typeof(ResourceMgr), typeof(ResourceManager), typeof(UICamera), typeof(SceneLib.SceneManager) })
            Fields(values, type.Name, null, type, BindingFlags.Static);
        // A fresh script state has run its Main once.
        values["scripts.main"] = Describe(VokLuaClient.CallLuaFunction("MainCount")?[0]);
        return values;
    }

    private static void Fields(SortedDictionary<string, string> values, string prefix, object? target, Type type, BindingFlags kind)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(kind | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                // Counters of calls are history, not state.
                if (prefix == "SceneManager" && f.Name.Contains("clearCount")) continue;
                values[prefix + "." + f.Name.Replace("<", "").Replace(">k__BackingField", "")] = Describe(f.GetValue(target));
            }
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Lanternfolk.Engine.Objects.Object o => o.IsDestroyed ? "destroyed " + o.GetType().Name : "live " + o.GetType().Name,
        Delegate => "set",
        ICollection c => "count " + c.Count,
        IEnumerable e when value.GetType().IsGenericType => "count " + e.Cast<object?>().Count(),
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        _ => value.GetType().Name,
    };
}
