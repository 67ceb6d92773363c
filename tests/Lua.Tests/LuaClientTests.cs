/*
 * Drives a LuaClient component through start-up, scene loads, frames and destruction, and checks
 * how destroyed engine objects look to scripts. Adding a TestClient to a GameObject runs start-up
 * at once, so a test puts its script into the static TestClient.Files before that. The overridden
 * steps write their names to Steps, and MainLua writes what it receives to a Lua table that Events
 * reads back. Frames advance when a test calls _host.Step, which is also what lets a requested
 * scene load finish. The host is built with the test class instance and disposed with it.
 */
using System.Text;
using Object = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Lua.Tests;

/// <summary>The current client, the frame loop and scenes are process-wide; these tests run alone.</summary>
[CollectionDefinition("LuaClient", DisableParallelization = true)]
public sealed class LuaClientCollection;

public sealed class TestClient : LuaClient
{
    /// <summary>
    /// Static because AddComponent creates the client itself and leaves no chance to pass files in.
    /// Source looks names up at read time, so entries may be replaced until start-up asks for them.
    /// </summary>
    public static Dictionary<string, string> Files = new();
    public readonly List<string> Steps = new();

    private sealed class Source : LuaFileSource
    {
        /// <summary>
        /// A name that is not in Files gives null instead of an exception, which is how this source
        /// reports a missing file.
        /// </summary>
        public override byte[]? ReadFile(string fileName)
            => Files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }

    /// <summary>
    /// The name is recorded before the work is done, here and in the overrides below, so a step
    /// that throws still appears in Steps.
    /// </summary>
    protected override LuaFileSource? InitLoader() { Steps.Add("loader"); return new Source(); }
    protected override void OpenLibs() { Steps.Add("libs"); base.OpenLibs(); }
    protected override void Bind() { Steps.Add("bind"); base.Bind(); }
    protected override void StartLooper() { Steps.Add("looper"); base.StartLooper(); }
    protected override void StartMain() { Steps.Add("main"); base.StartMain(); }
}

[Collection("LuaClient")]
public sealed class LuaClientTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// The handlers append to a global table, so order and arguments can be checked together: Main
    /// called without arguments adds "Main:0", and a load of build index 1 adds "level:1".
    /// </summary>
    private const string MainLua = """
        events = {}
        function Main(...) events[#events + 1] = 'Main:' .. select('#', ...) end
        function OnLevelWasLoaded(level) events[#events + 1] = 'level:' .. level end
        function OnApplicationQuit() events[#events + 1] = 'quit' end
        """;

    /// <summary>
    /// A fresh dictionary per test keeps a Main.lua replaced by one test from reaching the next.
    /// </summary>
    public LuaClientTests() => TestClient.Files = new() { ["Main.lua"] = MainLua };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs an open state, so call it before the client is destroyed: State is null afterwards.
    /// </summary>
    private static object?[] Events(LuaClient c) => ((LuaTableRef)c.State!.GetGlobal("events")!).ToArray();

    [Fact]
    public void Adding_the_client_runs_its_start_up_steps_in_order()
    {
        var client = new GameObject("client").AddComponent<TestClient>();
        Assert.Same(client, LuaClient.Instance);
        Assert.Equal(new[] { "loader", "libs", "bind", "looper", "main" }, client.Steps);
        Assert.Same(client.Looper, client.GetComponent<LuaLooper>());
        Assert.Equal(new object?[] { "Main:0" }, Events(client));
        Object.DestroyImmediate(client);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void A_finished_scene_load_calls_OnLevelWasLoaded_with_its_build_index_until_shutdown()
    {
        SceneManager.RegisterScene("First", _ => { });
        int second = SceneManager.RegisterScene("Second", _ => { });
        var go = new GameObject("client");
        // The client must outlive the scene change, or it would be gone before the load is
        // reported.
        Object.DontDestroyOnLoad(go);
        var client = go.AddComponent<TestClient>();
        SceneManager.LoadScene("Second");
        _host.Step(0.02f, 3);
        Assert.Equal(new object?[] { "Main:0", "level:" + second }, Events(client));
        // Kept in a local because the client drops its State when destroyed, while IsClosed still
        // has to be read.
        var state = client.State!;
        Object.DestroyImmediate(client);
        Assert.True(state.IsClosed);
        SceneManager.LoadScene("First");
        _host.Step(0.02f, 3);
    }

    [Fact]
    public void Destroying_the_client_calls_the_quit_function_then_closes_the_state_even_when_it_raises()
    {
        var notes = new List<string>();
        LuaState? current = null;
        Action<LuaState> binder = s =>
        {
            // Keeps the state being bound so that Note can tell, at the moment the script calls
            // it, whether closing has already happened. "quit open" therefore proves that the quit
            // function ran first.
            current = s;
            s.RegisterStaticClass("Probe").StaticMethod("Note", (string n) => notes.Add(n + (current!.IsClosed ? " closed" : " open")));
        };
        // Has to be added before AddComponent, which runs the bind step. Binders is static, so the
        // finally block removes the handler again; otherwise clients of later tests would run it
        // too.
        LuaClient.Binders += binder;
        try
        {
            TestClient.Files["Main.lua"] = "function OnApplicationQuit() Probe.Note('quit'); error('quit failed') end";
            var client = new GameObject("client").AddComponent<TestClient>();
            var state = client.State!;
            var lines = new List<string>();
            LogCapture.Run(() => Object.DestroyImmediate(client), lines);
            Assert.Equal(new[] { "quit open" }, notes);
            Assert.True(state.IsClosed);
            Assert.Null(client.State);
            Assert.Null(LuaClient.Instance);
            Assert.Contains(lines, l => l.Contains("quit failed"));
        }
        finally { LuaClient.Binders -= binder; }
    }

    [Fact]
    public void The_looper_steps_the_state_each_frame_and_stops_when_told()
    {
        var client = new GameObject("client").AddComponent<TestClient>();
        var looper = client.Looper!;
        // Leaves one value on the stack on purpose; the looper's next frame must bring StackTop
        // from 1 back to 0.
        client.State!.Lua.PushNumber(1);
        _host.Step(0.02f);
        Assert.Equal(0, client.State.StackTop);
        Assert.Equal(1, looper.Frames);
        looper.Stop();
        _host.Step(0.02f);
        // The second step adds no frame, and by its end the stopped looper component has been
        // destroyed.
        Assert.Equal(1, looper.Frames);
        Assert.True(looper.IsDestroyed);
        Object.DestroyImmediate(client);
    }

    [Fact]
    public void A_failing_OnLevelWasLoaded_is_logged_and_the_scene_loader_reaches_later_listeners()
    {
        TestClient.Files["Main.lua"] = "function OnLevelWasLoaded(level) error('level ' .. level .. ' broke') end";
        int scene = SceneManager.RegisterScene("Broken", _ => { });
        var go = new GameObject("client");
        Object.DontDestroyOnLoad(go);
        var client = go.AddComponent<TestClient>();
        var later = new List<int>();
        Action<Scene, LoadSceneMode> listener = (s, _) => later.Add(s.buildIndex);
        // Subscribed after the client started, so an exception escaping from the client's handler
        // would keep this listener from being reached.
        SceneManager.sceneLoaded += listener;
        try
        {
            var lines = new List<string>();
            // The direct call uses an index of its own, 7, to check that the log carries both the
            // host's wording and the script's message.
            LogCapture.Run(() => client.OnLevelLoaded(7), lines);
            Assert.Contains(lines, l => l.Contains("OnLevelWasLoaded failed") && l.Contains("level 7 broke"));

            lines.Clear();
            LogCapture.Run(() => { SceneManager.LoadScene("Broken"); _host.Step(0.02f, 3); }, lines);
            Assert.Equal(new[] { scene }, later);
            Assert.Contains(lines, l => l.Contains("level " + scene + " broke"));
        }
        finally { SceneManager.sceneLoaded -= listener; }
        Object.DestroyImmediate(client);
    }

    [Fact]
    public void A_script_error_in_main_ends_start_up_at_that_step()
    {
        TestClient.Files["Main.lua"] = "function Main() error('no start') end function OnLevelWasLoaded() end";
        var lines = new List<string>();
        // The error in Main does not escape AddComponent: the client is still returned and the
        // exception is found in the log.
        var client = LogCapture.Run(() => new GameObject("client").AddComponent<TestClient>(), lines);
        Assert.Contains(lines, l => l.Contains("LuaScriptException") && l.Contains("no start"));
        Assert.Equal(new[] { "loader", "libs", "bind", "looper", "main" }, client.Steps);
        Object.DestroyImmediate(client);
        Assert.Null(LuaClient.Instance);
    }
}

[Collection("LuaClient")]
public sealed class EngineObjectBindingTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroyed_scene_objects_reach_scripts_as_nil_without_a_test_of_their_own()
    {
        using var s = new LuaState();
        s.RegisterClass<GameObject>("GameObject").Property("name", g => g.name, (g, v) => g.name = v);
        var go = new GameObject("alive");
        s.SetGlobal("go", go);
        Assert.Equal(new object?[] { "alive", false }, s.DoString("return go.name, IsNull(go)"));
        Object.DestroyImmediate(go);
        // The script still holds the old userdata, which cannot equal nil in Lua, so IsNull has to
        // report the destruction. Passing the same object in again afterwards gives a real nil.
        Assert.Equal(true, s.DoString("return IsNull(go)")[0]);
        s.SetGlobal("again", go);
        Assert.Equal(true, s.DoString("return again == nil")[0]);
        Assert.Throws<LuaScriptException>(() => s.DoString("return go.name"));
    }
}
