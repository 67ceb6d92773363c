/*
 * Runs the script client through start-up, calls, errors and shutdown. A test puts Lua sources
 * into the fixture's Files, calls Start, and then judges by Notes (written by the scripts through
 * Probe.Note), by Reads or by captured log lines. Sources and the static hooks DebugFlag and
 * HeapLimit have to be set before Start, because Start already runs the global file, the main file
 * and Main. CallLuaFunction is static and works on the running client, so it gives null before
 * Start and after ScriptHostFixture.Reset.
 */
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

[Collection("ScriptHost")]
public class VokLuaClientTests
{
    [Fact]
    public void Start_up_runs_the_global_file_then_main_file_then_main_with_the_debug_flag()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Common/Global.lua"] = "Probe.Note('global')";
        // One note is written while the file loads and the other when Main is called, which tells
        // the two steps apart. select('#', ...) counts the arguments, so "Main 1 true" means
        // exactly one argument, the debug flag.
        fx.Files["Main.lua"] = "Probe.Note('main file'); function Main(...) Probe.Note('Main ' .. select('#', ...) .. ' ' .. tostring(...)) end";
        VokLuaClient.DebugFlag = () => true;
        var client = fx.Start();
        Assert.Equal(new[] { "global", "main file", "Main 1 true" }, fx.Notes);
        Assert.Equal(new[] { "Common/Global.lua", "Main.lua" }, fx.Reads);
        Assert.Same(client, LuaClient.Instance);
    }

    [Fact]
    public void The_library_set_preloads_every_native_module_the_process_has_and_names_the_missing()
    {
        using var fx = new ScriptHostFixture();
        VokLuaClient? client = null;
        var lines = LogCapture.Run(() => client = fx.Start(), verbose: true);
        // The expectation follows the catalog, so the test holds whichever native modules the
        // process has: a present module is preloaded with no log line, an absent one is not
        // preloaded and is named in exactly one line.
        foreach (var name in LuaModuleCatalog.BaseSet.Concat(LuaModuleCatalog.JsonSet))
        {
            bool have = LuaModuleCatalog.TryGet(name, out _);
            Assert.Equal(have, client!.State!.DoString($"return package.preload['{name}'] ~= nil")[0]);
            Assert.Equal(have ? 0 : 1, lines.Count(l => l.Contains($"'{name}' is not available")));
        }
        Assert.DoesNotContain(lines, l => l.Contains("'socket.core'"));
    }

    [Fact]
    public void Required_modules_come_through_the_script_source_with_folders_for_dots()
    {
        using var fx = new ScriptHostFixture();
        // The require runs while the main file loads, and 'Game.Net.Codec' has to be read as
        // Game/Net/Codec.lua. The note written by Main proves the returned table arrived.
        fx.Files["Main.lua"] = "local m = require('Game.Net.Codec'); function Main() Probe.Note(m.id) end";
        fx.Files["Game/Net/Codec.lua"] = "return { id = 'codec' }";
        fx.Start();
        Assert.Equal(new[] { "codec" }, fx.Notes);
    }

    [Fact]
    public void A_script_error_in_the_global_file_ends_start_up_at_that_step()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Common/Global.lua"] = "error('broken global')";
        // The main file is supplied although it must not run: its missing note and missing read
        // then show that start-up stopped, not that there was nothing to load.
        fx.Files["Main.lua"] = "Probe.Note('main file')";
        // Start itself does not throw here; the script error shows up only in the log.
        var lines = LogCapture.Run(() => fx.Start(), verbose: true);
        Assert.Contains(lines, l => l.Contains("LuaScriptException") && l.Contains("broken global"));
        Assert.Empty(fx.Notes);
        Assert.Equal(new[] { "Common/Global.lua" }, fx.Reads);
    }

    [Fact]
    public void The_script_heap_limit_comes_from_the_shipped_settings()
    {
        // 1 GiB, checked twice: first as the value read from the settings, then as the limit a
        // started state really carries.
        Assert.Equal(1024L * 1024 * 1024, VokLuaClient.SettingsHeapLimit());
        using var fx = new ScriptHostFixture();
        var client = fx.Start();
        Assert.Equal(1024L * 1024 * 1024, client.State!.MemoryLimit);
    }

    [Fact]
    public void A_runaway_script_is_a_script_error_and_the_host_lives_on()
    {
        using var fx = new ScriptHostFixture();
        // A 48 MiB limit lets Grow fail quickly. Its strings are a little over 1,000 bytes each,
        // so at most about 50,000 of them fit, far short of the loop's 1e9. Appending i makes each
        // string different, so equal strings cannot share memory.
        VokLuaClient.HeapLimit = () => 48L * 1024 * 1024;
        fx.Files["Main.lua"] = """
            function Grow() local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end end
            function Ping(x) Probe.Note('ping ' .. x) return x + 1 end
            """;
        var client = fx.Start();
        var e = Assert.Throws<LuaScriptException>(() => VokLuaClient.CallLuaFunction("Grow"));
        Assert.Contains("not enough memory", e.Message);
        // The table is local to Grow, so nothing refers to it once the error has unwound the call,
        // and a collection can free it before Ping runs in the same state.
        client.State!.Collect();
        Assert.True(client.State.MemoryUsed < 48L * 1024 * 1024);
        // Lua numbers come back as doubles: the int 2 goes in and 3.0 comes out.
        Assert.Equal(3.0, VokLuaClient.CallLuaFunction("Ping", 2)![0]);
        Assert.Equal(new[] { "ping 2" }, fx.Notes);
    }

    [Fact]
    public void CallLuaFunction_always_passes_nine_arguments()
    {
        using var fx = new ScriptHostFixture();
        // Returns the argument count followed by the arguments, so the result has 1 + 9 = 10
        // entries: r[0] is the count and r[n] is parameter n.
        fx.Files["Main.lua"] = "function Count(...) return select('#', ...), ... end";
        fx.Start();
        var r = VokLuaClient.CallLuaFunction("Count", 7, "x");
        Assert.Equal(new object?[] { 9.0, 7.0, "x", null, null, null, null, null, null, null }, r);
        // Setting only the last parameter still gives a count of 9, because the eight unset ones
        // are passed as nil and select('#') counts nils.
        r = VokLuaClient.CallLuaFunction("Count", p9: true);
        Assert.Equal(9.0, r![0]);
        Assert.Equal(true, r[9]);
    }

    /// <summary>
    /// The rows cover a function found in a table, a missing field of an existing table, a missing
    /// table and a missing plain global.
    /// </summary>
    [Theory]
    [InlineData("SocketClientLua.OnReceiveMessage", "got 1")]
    [InlineData("SocketClientLua.Missing", null)]
    [InlineData("NoTable.OnReceiveMessage", null)]
    [InlineData("Undefined", null)]
    public void CallLuaFunction_resolves_dotted_names_and_a_missing_one_returns_null_and_is_logged(string name, string? expected)
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "SocketClientLua = { OnReceiveMessage = function(id) return 'got ' .. id end }";
        fx.Start();
        object?[]? r = null;
        var lines = LogCapture.Run(() => r = VokLuaClient.CallLuaFunction(name, 1), verbose: true);
        // r?[0] turns a null result into null, so one assertion serves both outcomes.
        Assert.Equal(expected, r?[0]);
        Assert.Equal(expected is null ? 1 : 0, lines.Count(l => l.Contains(name)));
    }

    [Fact]
    public void CallLuaFunction_is_null_before_start_and_after_destroy()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "function F() Probe.Note('called') return 1 end";
        Assert.Null(VokLuaClient.CallLuaFunction("F"));
        var client = fx.Start();
        Assert.Equal(1.0, VokLuaClient.CallLuaFunction("F")![0]);
        ScriptHostFixture.Reset(client);
        Assert.Null(VokLuaClient.CallLuaFunction("F"));
        Assert.Null(LuaClient.Instance);
        // Three calls but one note: only the call made while the client was running reached F.
        Assert.Equal(new[] { "called" }, fx.Notes);
    }

    [Fact]
    public void A_script_error_in_CallLuaFunction_reaches_the_caller_and_the_stack_is_restored()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "function Bad() error('bad call') end function Good() return 'ok' end";
        var client = fx.Start();
        var e = Assert.Throws<LuaScriptException>(() => VokLuaClient.CallLuaFunction("Bad"));
        Assert.Contains("bad call", e.LuaMessage);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // The failed call must leave nothing on the Lua stack, or leftovers would pile up with
        // each script error.
        Assert.Equal(0, client.State!.StackTop);
        Assert.Equal("ok", VokLuaClient.CallLuaFunction("Good")![0]);
    }

    [Fact]
    public void Focus_and_pause_reach_the_scripts_while_the_host_runs()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "function OnApplicationFocus(f) Probe.Note('focus ' .. tostring(f)) end function OnApplicationPause(p) Probe.Note('pause ' .. tostring(p)) end";
        var input = ((Lanternfolk.Engine.Rendering.Headless.HeadlessBackend)fx.Host.backend).input;
        var client = fx.Start();
        input.SetFocus(false);
        input.SetPaused(true);
        fx.Host.Step(0.02f);
        ScriptHostFixture.Reset(client);
        // After Reset a further focus change must not reach the scripts, so the notes stay at two.
        input.SetFocus(true);
        fx.Host.Step(0.02f);
        Assert.Equal(new[] { "focus false", "pause true" }, fx.Notes);
    }

    /// <summary>
    /// failDispose is a global that is read only when DisposeGame runs. Left unset it is nil and
    /// nothing is raised; a test turns the error on by appending an assignment. The note comes
    /// before the error, so it is written in both cases.
    /// </summary>
    private const string ShutdownScript = """
        function DisposeGame(...) Probe.Note('DisposeGame ' .. select('#', ...)) if failDispose then error('dispose failed') end end
        function OnApplicationQuit() Probe.Note('OnApplicationQuit') end
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shutdown_runs_DisposeGame_then_OnApplicationQuit_then_closes_even_when_DisposeGame_raises(bool fail)
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = ShutdownScript + (fail ? "\nfailDispose = true" : "");
        var client = fx.Start();
        // Both are fetched before Reset, since the client's Looper is null afterwards and their
        // end state could not be checked through it.
        var state = client.State!;
        var looper = client.Looper!;
        var lines = LogCapture.Run(() => ScriptHostFixture.Reset(client), verbose: true);
        Assert.Equal(new[] { "DisposeGame 9", "OnApplicationQuit" }, fx.Notes);
        Assert.True(looper.IsStopped);
        Assert.Null(client.Looper);
        // The looper is already stopped when Reset returns, but its destruction is checked only
        // after one more frame.
        fx.Host.Step(0.02f);
        Assert.True(looper.IsDestroyed);
        Assert.True(state.IsClosed);
        Assert.Null(LuaClient.Instance);
        Assert.Equal(fail ? 1 : 0, lines.Count(l => l.Contains("DisposeGame failed") && l.Contains("dispose failed")));
    }

    [Fact]
    public void Quitting_the_application_shuts_the_host_down_once()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = ShutdownScript;
        var client = fx.Start();
        fx.Host.SendQuitNotices();
        // The quit notices have already shut the client down; if this second shutdown ran the
        // script functions again, the list below would hold four notes.
        ScriptHostFixture.Reset(client);
        Assert.Equal(new[] { "DisposeGame 9", "OnApplicationQuit" }, fx.Notes);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void A_reset_starts_a_fresh_state()
    {
        using var fx = new ScriptHostFixture();
        // The counter is a Lua global: a fresh state gives 0 + 1 = 1, while a state kept across
        // the reset would reach 2 when the file ran again.
        fx.Files["Main.lua"] = "counter = (counter or 0) + 1 function Count() return counter end";
        var first = fx.Start();
        ScriptHostFixture.Reset(first);
        var second = fx.Start();
        Assert.NotSame(first, second);
        Assert.Equal(1.0, VokLuaClient.CallLuaFunction("Count")![0]);
    }

    [Fact]
    public void The_scene_loaded_notice_calls_the_kept_function_with_the_build_index()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "function OnLevelWasLoaded(i) Probe.Note('level ' .. i) end";
        var client = fx.Start();
        // The notice is given directly, without loading a scene, so 2 is simply the index handed
        // on to the script.
        client.OnLevelLoaded(2);
        Assert.Equal(new[] { "level 2" }, fx.Notes);
    }
}
