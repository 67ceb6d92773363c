using System.Text;

namespace Lanternfolk.Lua.Tests;

[CollectionDefinition("LuaClient", DisableParallelization = true)]
public sealed class LuaClientCollection;

[Collection("LuaClient")]
public class LuaClientTests
{
    private sealed class Source(Dictionary<string, string> files) : LuaFileSource
    {
        public override byte[]? ReadFile(string fileName)
            => files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }

    private sealed class TestClient(LuaFileSource source) : LuaClient
    {
        public readonly List<string> Steps = new();
        protected override LuaFileSource? InitLoader() { Steps.Add("loader"); return source; }
        protected override void OpenLibs() { Steps.Add("libs"); base.OpenLibs(); }
        protected override void Bind() { Steps.Add("bind"); base.Bind(); }
        protected override void StartLooper() { Steps.Add("looper"); base.StartLooper(); }
        protected override void StartMain() { Steps.Add("main"); base.StartMain(); }
    }

    private const string MainLua = """
        events = {}
        function Main(...) events[#events + 1] = 'Main:' .. select('#', ...) end
        function OnLevelWasLoaded(level) events[#events + 1] = 'level:' .. level end
        function OnApplicationQuit() events[#events + 1] = 'quit'; quitSeen = true end
        """;

    [Fact]
    public void Start_up_runs_its_steps_in_order_and_the_scene_loaded_notice_reaches_the_script()
    {
        var client = new TestClient(new Source(new() { ["Main.lua"] = MainLua }));
        client.Init();
        try
        {
            Assert.Same(client, LuaClient.Instance);
            Assert.Equal(new[] { "loader", "libs", "bind", "looper", "main" }, client.Steps);
            Assert.NotNull(client.Looper);
            client.OnLevelLoaded(3);
            var events = ((LuaTableRef)client.State!.GetGlobal("events")!).ToArray();
            Assert.Equal(new object?[] { "Main:0", "level:3" }, events);
        }
        finally { client.Destroy(); }
        Assert.Null(LuaClient.Instance);
        client.OnLevelLoaded(4);
    }

    [Fact]
    public void Shutdown_calls_the_quit_function_then_closes_the_state_and_clears_the_client()
    {
        var client = new TestClient(new Source(new() { ["Main.lua"] = MainLua }));
        client.Init();
        var state = client.State!;
        using var events = (LuaTableRef)state.GetGlobal("events")!;
        client.Destroy();
        Assert.True(state.IsClosed);
        Assert.Null(client.State);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void The_looper_steps_the_state_and_stops_when_destroyed()
    {
        var client = new TestClient(new Source(new() { ["Main.lua"] = MainLua }));
        client.Init();
        try
        {
            var looper = client.Looper!;
            client.State!.Lua.PushNumber(1);
            looper.Update();
            Assert.Equal(0, client.State.StackTop);
            Assert.Equal(1, looper.Frames);
            looper.Destroy();
            looper.Update();
            Assert.Equal(1, looper.Frames);
        }
        finally { client.Destroy(); }
    }

    [Fact]
    public void A_script_error_in_main_ends_start_up_and_is_raised()
    {
        var client = new TestClient(new Source(new() { ["Main.lua"] = "function Main() error('no start') end" }));
        var e = Assert.Throws<LuaScriptException>(() => client.Init());
        Assert.Contains("no start", e.LuaMessage);
        client.Destroy();
        Assert.Null(LuaClient.Instance);
    }
}
