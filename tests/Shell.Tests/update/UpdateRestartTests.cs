/*
 * Boots the shell through its main scene, cuts the content server during the download and presses
 * OK in the resulting dialog. The constructor registers scene builders, and the test sets
 * everything going by loading the main scene. Nothing advances by itself: StepUntil and Click step
 * the engine frame by frame, while the servers answer on other threads. The server is brought back
 * before OK is pressed, so the restarted update can reach it.
 */
using System.Text;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>
/// The whole shell against a content server that goes away in the middle of an update: the
/// error dialog's OK restarts the shell, and the restarted update completes once the server is back.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateRestartTests : IDisposable
{
    private readonly UpdateWorld _world = new(withScreens: true);
    private readonly HeadlessBackend _backend = new(1280, 720, rasterize: false);
    private readonly EngineHost _host;
    private readonly UpdateRun _run;

    /// <summary>
    /// Global.lua sets the counter to zero and each call of Main adds one, so Started tells how
    /// often the game was entered since Global.lua last ran.
    /// </summary>
    private static readonly Dictionary<string, string> s_scripts = new()
    {
        ["Common/Global.lua"] = "started = 0",
        ["Main.lua"] = "function Main(debugFlg) started = started + 1 end function Started() return started end",
    };

    public UpdateRestartTests()
    {
        GameVersionBehaviour.ResetScreensForTests();
        ShellRuntime.StartFresh();
        // Names outside the table give null, so no script is read from disk.
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        _run = _world.NewRun(_world.NewDataDir());
        _host = new EngineHost(_backend);
        SceneManager.RegisterScene(GameSplashInit.MainSceneName, _ =>
        {
            var root = UIRoot.Create(1280, 720);
            Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(root.gameObject);
            var go = new GameObject("GameControl");
            // The object stays inactive until both components are added and useLocalAssets is off,
            // so neither is activated half configured.
            go.SetActive(false);
            go.AddComponent<GameBasicConfig>().useLocalAssets = false;
            go.AddComponent<GameControl>();
            go.SetActive(true);
            // The channel's servers are this test's.
            _run.Configure();
            // Forgets stored update records as well as the manager's state in memory, so the flow
            // begins as on a first start.
            VersionMgr.instance.ClearSavedPrefsCache(true);
            VersionMgr.instance.Clear();
        });
        SceneManager.RegisterScene(GameVersionBehaviour.LoadingWaitScene, _ => new GameObject("wait"));
    }

    public void Dispose()
    {
        // The engine goes before the world, whose disposal stops the servers and deletes the
        // folders the shell works in.
        _host.Dispose();
        LuaLoadFile.ScriptReader = null;
        UICamera.ClearGlobalHooks();
        GameVersionBehaviour.ResetScreensForTests();
        ShellRuntime.StartFresh();
        _world.Dispose();
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so a result reached on the last step still
        // counts. The limit is 20 seconds of real time, and the short sleep leaves the network
        // threads room to work between frames.
        while (!done())
        {
            if (sw.ElapsedMilliseconds >= 20000) Assert.Fail("not in time: " + what + " (" + FlowReport.Describe() + ")");
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private void Click(GameObject dialog, string path)
    {
        var cam = UIRoot.list[0].transform.Find("Camera")!.gameObject.GetComponent<Camera>();
        var px = UIProjection.For(cam).WorldToPixel(dialog.transform.Find(path)!.position);
        // Move, press and release are each followed by a frame, so the UI sees three separate
        // pointer states.
        _backend.input.MoveMouse(px.x, px.y);
        _host.Step(1f / 60f);
        _backend.input.MouseDown(0);
        _host.Step(1f / 60f);
        _backend.input.MouseUp(0);
        _host.Step(1f / 60f);
    }

    /// <summary>
    /// Convert accepts whichever numeric type the Lua call hands back, where a direct cast would
    /// demand an exact match.
    /// </summary>
    private static long Started() => Convert.ToInt64(VokLuaClient.CallLuaFunction("Started")![0]);

    [Fact]
    public void The_error_dialogs_ok_restarts_the_shell_and_the_update_completes_once_the_server_is_back()
    {
        _world.PublishVersion2();
        // Slow enough that the update is still downloading when the server goes.
        _world.Content.Switches.ThrottleBytesPerSecond = 4096;
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        var flow = GameVersionBehaviour.instance;
        // Waiting for progress above zero makes sure the server is cut during a transfer and not
        // before it.
        StepUntil(() => flow.currentState == UpdateState.loadUpdate && flow.lastProgress.cur > 0, "the download of version 2");

        _world.StopContentNow();
        StepUntil(() => GameVersionBehaviour.s_goAlertPanel is not null, "the error dialog");
        var dialog = GameVersionBehaviour.s_goAlertPanel!;
        // Only the beginning is compared, so the message may go on with details.
        Assert.StartsWith("网络连接失败", dialog.transform.Find("trsContent/txt_label")!.GetComponent<UILabel>()!.text);
        Assert.False(GameControl.instance!.hasInitGame);

        // RestartContent hands the same switches to the new server, so lifting the throttle here
        // lets the second download run at full speed.
        _world.Content.Switches.ThrottleBytesPerSecond = 0;
        _world.RestartContent();
        Click(dialog, "trsContent/btn_ok");
        Assert.False(flow.inError);
        Assert.True(dialog.IsDestroyed);

        StepUntil(() => GameControl.instance!.hasInitGame, "the restarted update to complete");
        Assert.Equal(UpdateState.done, flow.currentState);
        Assert.False(flow.hasStartLoadingPanel);
        Assert.Null(GameVersionBehaviour.s_goAlertPanel);
        Assert.Contains("1.1.2", flow.GetClientVersion());
        _host.Step(1f / 60f);
        // The update ran twice but the scripts' Main only once, so the failed attempt did not
        // enter the game.
        Assert.Equal(1, Started());
    }
}
