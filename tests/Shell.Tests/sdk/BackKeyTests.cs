/*
 * Follows an escape press through a fully started game on a headless host. The constructor
 * supplies the scripts, registers and loads the scenes and steps until the game control has
 * initialised, so a test body begins with a running script client. A press is then counted in one
 * of two places: a Lua counter read through BackCount, or the log lines holding the exit notice.
 * xUnit builds a new instance for each test case, and Dispose ends the host and clears the static
 * script reader.
 */
using System.Text;
using Lanternfolk.Engine;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Tests.Core;
using Lanternfolk.Shell.Update;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Sdk;

/// <summary>The escape key is the back key: it reaches the scripts' handler, or the exit behaviour.</summary>
[Collection(GameStartCollection.Name)]
public sealed class BackKeyTests : IDisposable
{
    private const string ExitNotice = "the exit dialog is not built yet";

    private readonly HeadlessTestHost _host;

    /// <summary>
    /// The global file sets the counter to 0, so each new script state, including the one after a
    /// restart, counts from zero.
    /// </summary>
    private static readonly Dictionary<string, string> s_scripts = new()
    {
        ["Common/Global.lua"] = "backs = 0",
        ["Main.lua"] = """
            function Main(debugFlg) end
            function OnBack() backs = backs + 1 end
            function BackCount() return backs end
            """,
    };

    public BackKeyTests()
    {
        _host = new HeadlessTestHost();
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        SceneManager.RegisterScene(GameSplashInit.MainSceneName, _ =>
        {
            var go = new GameObject("GameControl");
            // Components are added while the object is inactive, so that both are in place when
            // activation wakes them.
            go.SetActive(false);
            go.AddComponent<GameBasicConfig>();
            go.AddComponent<GameControl>();
            go.SetActive(true);
        });
        SceneManager.RegisterScene(GameVersionBehaviour.LoadingWaitScene, _ => new GameObject("wait"));
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        _host.StepUntil(() => GameControl.instance?.hasInitGame ?? false, "the game control's first start");
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        LuaLoadFile.ScriptReader = null;
    }

    private static long Backs() => Convert.ToInt64(VokLuaClient.CallLuaFunction("BackCount")![0]);

    private int ExitNotices() => _host.log.Lines.Count(l => l.Contains(ExitNotice, StringComparison.Ordinal));

    /// <summary>
    /// A press takes three frames: down, held and released. Code that reacted on each frame with
    /// the key down would count it twice.
    /// </summary>
    private void PressEscape()
    {
        _host.backend.input.KeyDown(KeyCode.Escape);
        _host.Step();
        // Held: not a new press.
        _host.Step();
        _host.backend.input.KeyUp(KeyCode.Escape);
        _host.Step();
    }

    [Theory]
    [InlineData(true, true, 1, 0)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 0, 1)]
    public void Each_press_goes_to_the_scripts_handler_only_when_one_is_set_and_the_build_allows_it(bool handler, bool useESCCloseUI, long toScripts, int toExit)
    {
        GameBasicConfig.instance!.useESCCloseUI = useESCCloseUI;
        var state = ((VokLuaClient)LuaClient.Instance!).State!;
        if (handler) SDKTransitControl.instance!.SetRollbackHandler(state.GetFunction("OnBack"));

        // A frame without a key press must leave both counts at zero, so later counts come from
        // the presses alone.
        _host.Step();
        Assert.Equal(0, Backs());
        Assert.Equal(0, ExitNotices());

        PressEscape();
        Assert.Equal(toScripts, Backs());
        Assert.Equal(toExit, ExitNotices());
        // The second press must double the count, which shows that the handler is not used up by
        // its first call.
        PressEscape();
        Assert.Equal(2 * toScripts, Backs());
        Assert.Equal(2 * toExit, ExitNotices());
    }

    [Fact]
    public void After_a_restart_the_released_handler_of_the_old_scripts_is_not_called()
    {
        var state = ((VokLuaClient)LuaClient.Instance!).State!;
        SDKTransitControl.instance!.SetRollbackHandler(state.GetFunction("OnBack"));
        GameControl.instance!.ReStartGame();
        // Both conditions are needed: the old state may still be open just after the restart
        // request, so an open state alone would not prove the scripts are new.
        _host.StepUntil(() => LuaClient.Instance is VokLuaClient { State.IsClosed: false } fresh && !ReferenceEquals(fresh.State, state), "fresh scripts");
        _host.StepUntil(() => GameControl.instance!.hasInitGame, "the game again");
        _host.Step();

        PressEscape();
        // This reads the new state's counter, which the old handler could not raise anyway; the
        // exit notice below is what shows where the press went.
        Assert.Equal(0, Backs());
        Assert.Equal(1, ExitNotices());
    }
}
