/*
 * Registers the update bindings in a Lua state and calls them as game scripts would, with
 * ScreenWorld supplying the screens, the pointer and the event recorder. Script chunks open
 * dialogs, C# steps frames and clicks the buttons, and later chunks read back the globals that the
 * callbacks changed. The Lua state must outlive those clicks, since the callbacks run inside it.
 */
using Lanternfolk.Lua;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>Scripts open the update dialogs and read the flow and its telemetry under their own names.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateScriptSurfaceTests : IDisposable
{
    private readonly ScreenWorld _w = new();
    private readonly LuaState _lua = new();

    public UpdateScriptSurfaceTests() => UpdateBindings.Register(_lua);

    public void Dispose()
    {
        // The Lua state is closed first, while the engine its bindings reach into still exists.
        _lua.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void A_script_confirmation_calls_back_the_chosen_button_once_and_takes_the_game_depth()
    {
        // The counters ok and cancel are Lua globals, so they survive from one DoString call to
        // the next.
        _lua.DoString("""
            ok, cancel = 0, 0
            GameVersionBehaviour.alertDepth2 = 77
            GameVersionBehaviour.instance:Confirm("标题", "内容", "提示", function() ok = ok + 1 end, function() cancel = cancel + 1 end)
            """);
        // The dialog is looked at and clicked only after a frame has passed.
        _w.Frames();
        var d = GameVersionBehaviour.s_goConfirmPanel!;
        Assert.NotNull(d);
        Assert.Equal(77, d.GetComponent<Lanternfolk.Engine.UI.UIPanel>()!.depth);
        Assert.Equal("提示", ScreenWorld.Label(d, "trsContent/txt_label2").text);
        _w.Click(d, "trsContent/btn_cancel");
        // Lua numbers arrive as doubles, hence 0.0 and 1.0. A second call of the cancel callback
        // would give 2.0.
        Assert.Equal(new object?[] { 0.0, 1.0 }, _lua.DoString("return ok, cancel"));
        Assert.Null(GameVersionBehaviour.s_goConfirmPanel);

        // An alert called with the dot and fewer arguments, and the update's own depth.
        _lua.DoString("""GameVersionBehaviour.Alert("t", "m", function() ok = ok + 10 end, true, "知道了")""");
        _w.Frames();
        var a = GameVersionBehaviour.s_goAlertPanel!;
        Assert.Equal(GameVersionBehaviour.alertDepth, a.GetComponent<Lanternfolk.Engine.UI.UIPanel>()!.depth);
        Assert.Equal("知道了", ScreenWorld.Label(a, "trsContent/btn_ok/txtOk").text);
        _w.Click(a, "trsContent/btn_ok");
        // The alert adds 10 to a counter still at 0, so 10.0 shows one call here and none from the
        // earlier confirmation.
        Assert.Equal(new object?[] { 10.0 }, _lua.DoString("return ok"));
        // The depth is static and the script set it to 77, so it is put back for the tests that
        // follow.
        GameVersionBehaviour.alertDepth2 = 98;
    }

    [Fact]
    public void Scripts_read_sizes_as_decimal_text_and_reach_the_telemetry()
    {
        // The chunk returns four values, compared in order below. The true passed to find turns
        // off pattern matching, so the quoted JSON is searched literally.
        var r = _lua.DoString("""
            local g = GameVersionBehaviour.instance
            local json = SDKDataSubmitManager.GetTipsJson("http://h/x::timeout")
            return type(g:GetTotalSplitResSize()), g:GetClientVersion() ~= nil, json:find('"error":"timeout"', 1, true) ~= nil,
                SDKDataSubmitManager.GetPlatform()
            """);
        Assert.Equal(new object?[] { "string", true, true, SDKDataSubmitManager.GetPlatform() }, r);
        _lua.DoString("SDKDataSubmitManager.SubmitExtraData(1001, 'quest')");
        // ScreenWorld's recorder keeps only the id, so the text 'quest' is not checked here.
        Assert.Contains(1001, _w.events);
    }
}
