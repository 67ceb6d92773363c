using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

[Collection("ScriptHost")]
public class HostLuaDelegateTests
{
    public static TheoryData<string, string, string, string> Channels => new()
    {
        { "setLuaToCSTickCallBack", "fireTickCallBack", "0.5", "tick回调Error" },
        { "setLuaToCSFixedCallBack", "fireFixedCallBack", "0.25", "tickFixed回调Error" },
        { "setLuaToCSLateCallBack", "fireLateCallBack", "0.5", "tickLate回调Error" },
        { "setLuaToCSSocketStatusCallBack", "fireSocketStatusCallBack", "3", "socket的status回调Error" },
        { "setLuaToCSAppPauseCallBack", "fireAppPauseCallBack", "true", "app暂停回调Error" },
        { "setLuaToCSSocketReciveCallBack", "fireSocketReciveCallBack", "'a\\0b'", "" },
    };

    private static string Fire(string fire, string arg) => $"HostLuaDelegate.initstance:{fire}({arg})";

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_channel_delivers_its_argument_to_the_script(string set, string fire, string arg, string prefix)
    {
        _ = prefix;
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = $"HostLuaDelegate.initstance:{set}(function(v) Probe.Note(type(v) .. ':' .. tostring(#tostring(v))) end)";
        var client = fx.Start();
        client.State!.DoString(Fire(fire, arg));
        string expected = arg switch { "true" => "boolean:4", "'a\\0b'" => "string:3", _ => "number:" + arg.Length };
        Assert.Equal(new[] { expected }, fx.Notes);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_failing_channel_logs_one_line_per_firing_with_its_prefix_and_the_others_go_on(string set, string fire, string arg, string prefix)
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = $"""
            HostLuaDelegate.initstance:{set}(function() error('frame failure') end)
            local other = '{set}' == 'setLuaToCSLateCallBack' and 'setLuaToCSTickCallBack' or 'setLuaToCSLateCallBack'
            HostLuaDelegate.initstance[other](HostLuaDelegate.initstance, function() Probe.Note('other') end)
            """;
        var client = fx.Start();
        var hub = HostLuaDelegate.initstance;
        var lines = LogCapture.Run(() =>
        {
            for (int frame = 0; frame < 3; frame++)
            {
                client.State!.DoString(Fire(fire, arg));
                if (set == "setLuaToCSLateCallBack") hub.fireTickCallBack(0.1f);
                else hub.fireLateCallBack(0.1f);
            }
        }, verbose: true);
        var failures = lines.Where(l => l.Contains("frame failure")).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, l => Assert.StartsWith("[info] " + prefix + "Main.lua:1: frame failure", l));
        Assert.Equal(3, fx.Notes.Count(n => n == "other"));
    }

    [Fact]
    public void An_empty_slot_does_nothing_and_setting_nil_silences_a_slot()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "HostLuaDelegate.initstance:setLuaToCSTickCallBack(function(dt) Probe.Note('tick ' .. dt) end)";
        var client = fx.Start();
        var hub = HostLuaDelegate.initstance;
        var lines = LogCapture.Run(() =>
        {
            hub.fireFixedCallBack(1f);
            hub.fireSocketReciveCallBack(new byte[] { 1 });
            hub.fireTickCallBack(0.25f);
            client.State!.DoString("HostLuaDelegate.initstance:setLuaToCSTickCallBack(nil)");
            hub.fireTickCallBack(0.5f);
        }, verbose: true);
        Assert.Equal(new[] { "tick 0.25" }, fx.Notes);
        Assert.Empty(lines);
    }

    [Fact]
    public void After_a_reset_a_stale_slot_logs_instead_of_calling_into_the_closed_state()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "HostLuaDelegate.initstance:setLuaToCSTickCallBack(function() Probe.Note('old tick') end)";
        var first = fx.Start();
        HostLuaDelegate.initstance.fireTickCallBack(0.1f);
        ScriptHostFixture.Reset(first);
        var lines = LogCapture.Run(() => HostLuaDelegate.initstance.fireTickCallBack(0.1f), verbose: true);
        Assert.Single(lines, l => l.StartsWith("[info] tick回调Error") && l.Contains("closed"));
        Assert.Equal(new[] { "old tick" }, fx.Notes);

        fx.Files["Main.lua"] = "HostLuaDelegate.initstance:setLuaToCSTickCallBack(function() Probe.Note('new tick') end)";
        fx.Start();
        HostLuaDelegate.initstance.fireTickCallBack(0.1f);
        Assert.Equal(new[] { "old tick", "new tick" }, fx.Notes);
    }

    [Fact]
    public void Firing_the_frame_channels_allocates_nothing_in_a_steady_state()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = """
            local total = 0
            local hub = HostLuaDelegate.initstance
            hub:setLuaToCSTickCallBack(function(dt) total = total + dt end)
            hub:setLuaToCSLateCallBack(function(dt) total = total - dt end)
            hub:setLuaToCSFixedCallBack(function(dt) total = total + dt end)
            """;
        fx.Start();
        var hub = HostLuaDelegate.initstance;
        for (int i = 0; i < 50; i++) Frame(hub, fx);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Frame(hub, fx);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static void Frame(HostLuaDelegate hub, ScriptHostFixture fx)
        {
            hub.fireFixedCallBack(0.02f);
            hub.fireTickCallBack(0.016f);
            hub.fireLateCallBack(0.016f);
            LuaClient.Instance!.Looper!.luaState!.Step();
        }
    }

    [Fact]
    public void Scripts_reach_the_hub_only_by_its_registered_names()
    {
        using var fx = new ScriptHostFixture();
        var client = fx.Start();
        var r = client.State!.DoString("local h = HostLuaDelegate.New(); HostLuaDelegate.initstance = h; return HostLuaDelegate.initstance == h, pcall(function() return h._tickCallBack end)");
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("does not exist", (string)r[2]!);
    }

    [Fact]
    public void A_script_clearing_the_hub_is_refused_with_a_warning_and_the_frame_callbacks_go_on()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = "HostLuaDelegate.initstance:setLuaToCSTickCallBack(function(dt) Probe.Note('tick') end)";
        var client = fx.Start();
        var hub = HostLuaDelegate.initstance;
        var lines = LogCapture.Run(() =>
        {
            var r = client.State!.DoString("HostLuaDelegate.initstance = nil; return HostLuaDelegate.initstance ~= nil");
            Assert.Equal(true, r[0]);
        }, verbose: true);
        Assert.Same(hub, HostLuaDelegate.initstance);
        Assert.Contains(lines, l => l.Contains("initstance cannot be cleared"));
        HostLuaDelegate.initstance.fireTickCallBack(0.016f);
        Assert.Equal(new[] { "tick" }, fx.Notes);
    }
}
