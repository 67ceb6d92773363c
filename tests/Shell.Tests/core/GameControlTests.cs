using System.Text;
using Lanternfolk.Engine;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(GameStartCollection.Name)]
public sealed class GameControlTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;
    private readonly List<(int id, string msg)> _events = new();
    private readonly Action<int, string> _previousSend;
    private readonly List<string> _pauseSeen = new();

    private static readonly Dictionary<string, string> s_scripts = new()
    {
        ["Common/Global.lua"] = "started = { global = true, main = 0, disposed = 0 }",
        ["Main.lua"] = """
            function Main(debugFlg) started.main = started.main + 1 end
            function DisposeGame() started.disposed = started.disposed + 1 end
            function MainCount() return started.main end
            """,
    };

    public GameControlTests()
    {
        GameControl.ResetForTests();
        GameBasicConfig.ResetForTests();
        GameVersionBehaviour.ResetForTests();
        _previousSend = SDKDataSubmitManager.s_send;
        SDKDataSubmitManager.s_send = (id, msg) => _events.Add((id, msg));
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        _host = new EngineHost(_backend);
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
        SDKDataSubmitManager.s_send = _previousSend;
        GameControl.ResetForTests();
        GameBasicConfig.ResetForTests();
        GameVersionBehaviour.ResetForTests();
        HostLuaDelegate.initstance.setLuaToCSAppPauseCallBack(null);
    }

    private GameControl StartToGame()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        for (int i = 0; i < 10 && !(GameControl.instance?.hasInitGame ?? false); i++) _host.Step(0.02f);
        var gc = GameControl.instance!;
        Assert.True(gc.hasInitGame);
        return gc;
    }

    private static long MainCount() => Convert.ToInt64(VokLuaClient.CallLuaFunction("MainCount")![0]);

    [Fact]
    public void StartUpRunsTheScriptsOnceAndReportsTheStartEvents()
    {
        var gc = StartToGame();
        Assert.NotNull(LuaClient.Instance);
        Assert.Equal(1, MainCount());
        Assert.Same(gc.GetComponent<GameBasicConfig>(), GameBasicConfig.instance);
        // Event 1 at creation, 2 when the update starts, 3 when its panel goes.
        Assert.Equal(new[] { 1, 2, 3 }, _events.Select(e => e.id));
        Assert.All(_events, e => Assert.Equal("", e.msg));
    }

    [Fact]
    public void RestartSequenceCountedFrameByFrame()
    {
        var gc = StartToGame();
        int clears = SceneLib.SceneManager.clearCount;
        UICamera.onClick = _ => { };
        var firstHost = LuaClient.Instance;

        gc.ReStartGame();
        Assert.Equal(FlgSwitch.Clear, gc.flgSwitch);

        _host.Step(0.02f); // frame 1: the clear
        Assert.Equal(FlgSwitch.Init, gc.flgSwitch);
        Assert.True(firstHost == null);
        Assert.Null(UICamera.onClick);
        Assert.Equal(clears + 1, SceneLib.SceneManager.clearCount);
        Assert.Equal(0, GameVersionBehaviour.instance.reClearFlg);

        _host.Step(0.02f); // frame 2: countdown armed
        Assert.Equal(2, GameVersionBehaviour.instance.reClearFlg);
        Assert.Equal(FlgSwitch.Init, gc.flgSwitch);

        _host.Step(0.02f); // frame 3: the update flow's clear, wait scene asked for
        Assert.Equal(1, GameVersionBehaviour.instance.reClearFlg);
        Assert.Equal(FlgSwitch.None, gc.flgSwitch);
        Assert.Equal(clears + 2, SceneLib.SceneManager.clearCount);
        _host.Step(0.02f); // frame 4: a fresh update starts
        Assert.Equal(GameVersionBehaviour.LoadingWaitScene, SceneManager.GetActiveScene().name);
        Assert.Equal(0, GameVersionBehaviour.instance.reClearFlg);
        Assert.Null(LuaClient.Instance);

        _host.Step(0.02f); // frame 5: the update completes and the shell starts again
        Assert.NotNull(LuaClient.Instance);
        Assert.False(ReferenceEquals(firstHost, LuaClient.Instance));
        Assert.Equal(1, MainCount());
        Assert.True(GameControl.instance == gc);
    }

    [Fact]
    public void TwoRestartCallsBeforeTheClearRunOneSequence()
    {
        var gc = StartToGame();
        int clears = SceneLib.SceneManager.clearCount;
        gc.ReStartGame();
        gc.ReStartGame();
        for (int i = 0; i < 8; i++) _host.Step(0.02f);
        Assert.Equal(clears + 2, SceneLib.SceneManager.clearCount);
        Assert.Equal(FlgSwitch.None, gc.flgSwitch);
        Assert.NotNull(LuaClient.Instance);
    }

    [Fact]
    public void RestartBeforeTheFirstStartSkipsTheFirstClear()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        GameVersionBehaviour.instance.completeUpdatesAtOnce = false;
        _host.Step(0.02f);
        var gc = GameControl.instance!;
        Assert.False(gc.hasInitGame);
        int clears = SceneLib.SceneManager.clearCount;
        gc.ReStartGame();
        _host.Step(0.02f);
        Assert.Equal(FlgSwitch.Init, gc.flgSwitch);
        Assert.Equal(2, GameVersionBehaviour.instance.reClearFlg);
        Assert.Equal(clears, SceneLib.SceneManager.clearCount);
        _host.Step(0.02f); // the update flow's clear still runs
        Assert.Equal(clears + 1, SceneLib.SceneManager.clearCount);
        Assert.Equal(FlgSwitch.None, gc.flgSwitch);
    }

    [Fact]
    public void ADuplicateDestroysItselfAndLeavesTheLiveInstance()
    {
        var gc = StartToGame();
        var second = new GameObject("second").AddComponent<GameControl>();
        _host.Step(0.02f);
        Assert.True(second == null);
        Assert.Same(gc, GameControl.instance);
    }

    [Fact]
    public void FocusChangesReachTheScriptsUnchanged()
    {
        StartToGame();
        HostLuaDelegate.initstance.setLuaToCSAppPauseCallBack(f => _pauseSeen.Add(f ? "gained" : "lost"));
        _backend.input.SetFocus(false);
        _host.Step(0.02f);
        _backend.input.SetFocus(true);
        _host.Step(0.02f);
        Assert.Equal(new[] { "lost", "gained" }, _pauseSeen);
    }

    [Fact]
    public void QuitSetsTheQuittingFlags()
    {
        var gc = StartToGame();
        _host.SendQuitNotices();
        Assert.True(GameControl.isQuitting);
        Assert.True(Lanternfolk.Shell.Resources.ResourceManager.s_isGameQuitting);
        Lanternfolk.Shell.Resources.ResourceManager.s_isGameQuitting = false;
    }

    [Fact]
    public void ActivationSignatureIsUpperHexMd5OfTheFields()
    {
        string sig = GameControl.Signature("secret12", "key", "chan", "dev", "sdk", 7);
        string expected = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("secret12keychandevsdk7")));
        Assert.Equal(expected, sig);
        Assert.Equal(sig.ToUpperInvariant(), sig);
    }
}
