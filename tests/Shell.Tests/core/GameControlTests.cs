using System.Net;
using System.Security.Cryptography;
using System.Text;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Microsoft.Data.Sqlite;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Update;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(GameStartCollection.Name)]
public sealed class GameControlTests : IDisposable
{
    private readonly HeadlessTestHost _host;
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
        _host = new HeadlessTestHost();
        _previousSend = SDKDataSubmitManager.s_send;
        SDKDataSubmitManager.s_send = (id, msg) => _events.Add((id, msg));
        LuaLoadFile.ScriptReader = name => s_scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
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
        HostLuaDelegate.initstance.setLuaToCSAppPauseCallBack(null);
    }

    private GameControl StartToGame()
    {
        SceneManager.LoadScene(GameSplashInit.MainSceneName);
        _host.StepUntil(() => GameControl.instance?.hasInitGame ?? false, "the game control's first start");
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
        // Without a platform SDK the SDK bridge publishes the channel's key for the signed requests.
        Assert.Equal(GameBasicConfig.instance!.platformData!.appKey, Lanternfolk.Shell.Resources.ResConst.s_appKey);
        Assert.NotEqual("", Lanternfolk.Shell.Resources.ResConst.s_appKey);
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
        _host.backend.input.SetFocus(false);
        _host.Step(0.02f);
        _host.backend.input.SetFocus(true);
        _host.Step(0.02f);
        Assert.Equal(new[] { "lost", "gained" }, _pauseSeen);
    }

    [Fact]
    public void QuitSetsTheQuittingFlags()
    {
        var gc = StartToGame();
        _host.engine.SendQuitNotices();
        Assert.True(GameControl.isQuitting);
        Assert.True(Lanternfolk.Shell.Resources.ResourceManager.s_isGameQuitting);
        Lanternfolk.Shell.Resources.ResourceManager.s_isGameQuitting = false;
    }

    [Fact]
    public void LosingFocusSavesThePreferencesBeforeTheScriptsHearOfIt()
    {
        StartToGame();
        string key = "focus-" + Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(key, "kept");
        string? onDisk = "not asked";
        HostLuaDelegate.initstance.setLuaToCSAppPauseCallBack(f => { if (!f) onDisk = StoredPreference(key); });
        try
        {
            _host.backend.input.SetFocus(false);
            _host.Step(0.02f);
            Assert.Equal("kept", onDisk);
        }
        finally
        {
            PlayerPrefs.DeleteKey(key);
            PlayerPrefs.Save();
        }
    }

    // Through a connection of its own, so only what was committed to the file is seen.
    private static string? StoredPreference(string key)
    {
        string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void ActivationReportPostsTheSignedFormAndA2001ReplyMarksThePlayerActive()
    {
        using var server = new LoopbackFormServer(200, "{\"code\":2001}");
        using var active = new ActivePlayerScope();
        var gc = StartToGame();
        UseHost(server.BaseUrl, "k3y-of-the-channel");

        gc.SubmitExtraData(37, "ext & = ü");
        _host.StepUntil(SDKDataSubmitManager.IsActivePlayer, "the player marked active");

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/activation", request.Path);
        var fields = request.Body.Split('&').Select(f => f.Split('=')).Select(kv => (Name: kv[0], Value: WebUtility.UrlDecode(kv[1]))).ToArray();
        Assert.Equal(["appkey", "channel", "device_id", "distinct_id", "event_id", "ext", "sig"], fields.Select(f => f.Name));
        var v = fields.ToDictionary(f => f.Name, f => f.Value);
        Assert.Equal("k3y-of-the-channel", v["appkey"]);
        Assert.Equal(Lanternfolk.Shell.Sdk.SDKTransitControl.instance!.GetChannel(), v["channel"]);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, v["device_id"]);
        Assert.Equal(Lanternfolk.Shell.Sdk.SDKTransitControl.instance!.GetDeviceID(), v["distinct_id"]);
        Assert.Equal("37", v["event_id"]);
        Assert.Equal("ext & = ü", v["ext"]);
        string signed = GameBasicConfig.clientSecret + v["appkey"] + v["channel"] + v["device_id"] + v["distinct_id"] + v["event_id"];
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(signed))), v["sig"]);
        Assert.Matches("^[0-9A-F]{32}$", v["sig"]);

        SDKDataSubmitManager.isActive = -1; // read back from the preferences, as on the next start
        Assert.True(SDKDataSubmitManager.IsActivePlayer());
    }

    [Fact]
    public void AFailedActivationReportIsLoggedWithItsUrlAndChangesNothing()
    {
        using var server = new LoopbackFormServer(500, "{\"code\":2001}");
        using var active = new ActivePlayerScope();
        using var log = new LogCapture();
        var gc = StartToGame();
        UseHost(server.BaseUrl, "k3y");
        string url = server.BaseUrl + "activation";

        gc.SubmitExtraData(5, "");
        _host.StepUntil(() => log.Errors.Any(l => l.EndsWith(", url: " + url, StringComparison.Ordinal)), "an error line for " + url);

        string line = log.Errors.Single(l => l.EndsWith(", url: " + url, StringComparison.Ordinal));
        Assert.Matches(@"^\[error\] 上报数据失败，error:.+, url: " + System.Text.RegularExpressions.Regex.Escape(url) + "$", line);
        Assert.Single(server.Requests);
        Assert.False(SDKDataSubmitManager.IsActivePlayer());
    }

    private static void UseHost(string host, string appKey)
    {
        VersionMgr.s_GameHost = "";
        GameBasicConfig.instance!.platformData = new PackagePlatformData { host = host, appKey = appKey };
        Assert.Equal(host, GameBasicConfig.instance.host);
    }

    /// <summary>Starts a test as a player not yet active and puts the stored flag and the host back after.</summary>
    private sealed class ActivePlayerScope : IDisposable
    {
        private readonly string _key = CommonUtils.GetKey(SDKDataSubmitManager.activeKey);
        private readonly int _isActive = SDKDataSubmitManager.isActive;
        private readonly bool _had;
        private readonly int _stored;
        private readonly string _gameHost = VersionMgr.s_GameHost;

        public ActivePlayerScope()
        {
            _had = PlayerPrefs.HasKey(_key);
            _stored = PlayerPrefs.GetInt(_key, 0);
            PlayerPrefs.DeleteKey(_key);
            SDKDataSubmitManager.isActive = 0;
        }

        public void Dispose()
        {
            if (_had) PlayerPrefs.SetInt(_key, _stored);
            else PlayerPrefs.DeleteKey(_key);
            PlayerPrefs.Save();
            SDKDataSubmitManager.isActive = _isActive;
            VersionMgr.s_GameHost = _gameHost;
        }
    }
}
