using System.Diagnostics;
using CoreScripts.Utils;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Net;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Tests.Script;

namespace Lanternfolk.Shell.Tests.Net;

/// <summary>The bridge as scripts use it: a script host, the shared manager, frame timers and a raw peer.</summary>
[Collection("ScriptHost")]
public sealed class NetworkManager2LuaTests : IDisposable
{
    private readonly ScriptHostFixture _fx = new();
    private readonly RawPeer _peer = new();

    private const string Scripts = """
        SocketClientLua = {
            OnReceiveMessage = function(id, sub, sec, usec, body, extra)
                local shown = body == nil and 'nil' or table.concat({ body:byte(1, -1) }, ' ')
                Probe.Note('msg ' .. id .. ' ' .. sub .. ' ' .. (type(sec) == 'number' and sec == math.floor(sec) and 'whole' or 'other') .. ' ' .. shown .. ' ' .. tostring(extra))
            end,
            NetStatuHandler = function(status, err) Probe.Note('status ' .. status .. ' [' .. err .. ']') end,
        }
        function Main() bridge = NetworkManager2Lua() end
        function ConnectTo(port) bridge:Connect('127.0.0.1', port) end
        function Send(data) bridge:SendMessage(3, 4, data) end
        function SetMax(n) NetworkManager2Lua.MaxFramCount = n return NetworkManager2Lua.MaxFramCount end
        function Delay() return bridge.netDelay end
        function CloseIt() bridge:Close() end
        """;

    public NetworkManager2LuaTests()
    {
        TickManager.GetIns().Clear();
        _fx.Files["Main.lua"] = Scripts;
        _fx.Start();
    }

    public void Dispose()
    {
        NetworkManager.SafeClear();
        NetworkManager2Lua.MaxFramCount = 999;
        Time.timeScale = 1f;
        _fx.Dispose();
        TickManager.GetIns().Clear();
        _peer.Dispose();
    }

    /// <summary>One frame as the game control runs it, with the game's time scale at zero.</summary>
    private void PausedFrame()
    {
        Time.timeScale = 0f;
        _fx.Host.Step(0.016f);
        TickManager.GetIns().Update(Time.deltaTime);
    }

    private void ConnectFromScript()
    {
        VokLuaClient.CallLuaFunction("ConnectTo", _peer.Port);
        _ = _peer.Client;
        PausedFrame();
        Assert.Equal(["status event_connection_succeed []"], _fx.Notes);
        _fx.Notes.Clear();
    }

    [Fact]
    public void Messages_reach_the_script_with_signed_ids_byte_strings_and_nil_for_empty_bodies()
    {
        ConnectFromScript();
        _peer.Send([.. Frames.Build(unchecked((short)0x8001), 2, 0, [0, 255, 65], tvSec: 1_700_000_000), .. Frames.Build(7, 1, 0)]);
        Wait.Until(() => NetworkManager.GetIns().QueuedCount == 2, "two queued");
        PausedFrame();
        Assert.Equal(["msg -32767 2 whole 0 255 65 nil", "msg 7 1 whole nil nil"], _fx.Notes);
    }

    [Fact]
    public void Script_strings_go_out_as_their_bytes()
    {
        ConnectFromScript();
        VokLuaClient.CallLuaFunction("Send", new byte[] { 0, 200, 10 });
        VokLuaClient.CallLuaFunction("Send", "héllo");
        var a = _peer.ReadFrame();
        Assert.Equal((3, 4, 2), ((int)a.MsgId, (int)a.SubId, a.SeqId));
        Assert.Equal([0, 200, 10], a.Body);
        Assert.Equal("héllo"u8.ToArray(), _peer.ReadFrame().Body);
    }

    [Fact]
    public void MaxFramCount_one_hands_one_event_per_frame()
    {
        Assert.Equal(1.0, Convert.ToDouble(VokLuaClient.CallLuaFunction("SetMax", 0)![0]));
        ConnectFromScript();
        _peer.Send([.. Frames.Build(1, 1, 0), .. Frames.Build(1, 2, 0)]);
        Wait.Until(() => NetworkManager.GetIns().QueuedCount == 2, "two queued");
        PausedFrame();
        Assert.Single(_fx.Notes);
        PausedFrame();
        Assert.Equal(2, _fx.Notes.Count);
    }

    [Fact]
    public void A_failure_reaches_the_status_function()
    {
        ConnectFromScript();
        _peer.CloseClient();
        Wait.Until(() => !NetworkManager.GetIns().isConnected && NetworkManager.GetIns().QueuedCount == 1, "failure queued");
        PausedFrame();
        Assert.Equal(["status event_connection_fail []"], _fx.Notes);
    }

    [Fact]
    public void Closing_from_the_script_reports_nothing()
    {
        ConnectFromScript();
        VokLuaClient.CallLuaFunction("CloseIt");
        Assert.False(NetworkManager.GetIns().isConnected);
        Assert.True(_peer.WasClosedByClient());
        Thread.Sleep(60); // two receive polls: a failure report would be queued by now
        PausedFrame();
        Assert.Empty(_fx.Notes);
        Assert.Equal(0, Convert.ToDouble(VokLuaClient.CallLuaFunction("Delay")![0]));
    }

    [Fact]
    public void A_disposed_bridge_stops_draining()
    {
        var bridge = new NetworkManager2Lua(new NetworkManager());
        Assert.Same(bridge.networkMgr.dataInCallBack!.Target, bridge);
        bridge.Dispose();
        Assert.False(bridge.HandleMsgTimer.isValid);
        int before = TickManager.GetIns().Count;
        TickManager.GetIns().Update(0.016f);
        Assert.True(TickManager.GetIns().Count < before);
    }
}

[Collection("ScriptHost")]
public sealed class TextBindingsTests : IDisposable
{
    private readonly ScriptHostFixture _fx = new();
    private readonly Lanternfolk.Shell.Text.ITextResourceSource _savedSource = Lanternfolk.Shell.Text.IllegalWordsFilter.WordListSource;

    public void Dispose()
    {
        _fx.Dispose();
        LuaClient.Binders -= Lanternfolk.Shell.Text.TextBindings.Register;
        Lanternfolk.Shell.Text.IllegalWordsFilter.WordListSource = _savedSource;
        Lanternfolk.Shell.Text.IllegalWordsFilter.filter = null;
    }

    [Fact]
    public void Scripts_reach_the_filter_by_its_names()
    {
        Lanternfolk.Shell.Text.IllegalWordsFilter.WordListSource = new TextSourceOf((_, _) => "abc,ab,de,x");
        LuaClient.Binders += Lanternfolk.Shell.Text.TextBindings.Register;
        _fx.Files["Main.lua"] = """
            function Main()
                IllegalWordsFilter.InitData()
                Probe.Note(tostring(IllegalWordsFilter.ContainIllegalWords('xyz')))
                Probe.Note(IllegalWordsFilter.ReplaceIllegalWords(' a b-c ', ''))
                Probe.Note(IllegalWordsFilter.ReplaceIllegalWords('d e!', '#'))
                Probe.Note(IllegalWordsFilter.Append({ 'lv', 12, '.', 5 }))
            end
            """;
        _fx.Start();
        Assert.Equal(["true", "***-c", "#!", "lv12.5"], _fx.Notes);
    }
}
