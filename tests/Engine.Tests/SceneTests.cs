namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _loaded = new();

    public SceneTests()
    {
        Recorder.Log.Clear();
        SceneManager.RegisterScene("Splash", _ => new GameObject("splash object").AddComponent<Recorder>().label = "splash");
        SceneManager.RegisterScene("MainScene", _ =>
        {
            var root = new GameObject("main root");
            new GameObject("main child").transform.SetParent(root.transform);
        });
        SceneManager.RegisterScene("Slow", _ => new GameObject("slow object"), loadFrames: 4);
        SceneManager.sceneLoaded += (s, m) => _loaded.Add(s.name + "/" + s.buildIndex + "/" + m);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Single_load_destroys_scene_objects_but_keeps_persistent_ones()
    {
        SceneManager.LoadScene("Splash");
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);
        var splash = GameObject.Find("splash object")!;
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Recorder>().label = "keeper";
        Object.DontDestroyOnLoad(keeper);
        var child = new GameObject("not root");
        child.transform.SetParent(splash.transform);
        Object.DontDestroyOnLoad(child); // refused: only roots are kept
        _host.Step(0.02f);
        Recorder.Log.Clear();

        SceneManager.LoadScene(1); // during no frame: at once
        Assert.True(splash == null);
        Assert.True(child == null);
        Assert.True(keeper);
        Assert.Contains("splash:OnDestroy", Recorder.Log);
        Assert.Contains("keeper:Level 1", Recorder.Log);
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("main root/main child"));
        Assert.Equal(["Splash/0/Single", "MainScene/1/Single"], _loaded);
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Additive_load_keeps_what_is_loaded()
    {
        SceneManager.LoadScene("MainScene");
        SceneManager.LoadScene("Splash", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("main root"));
        var splash = GameObject.Find("splash object")!;
        Assert.Equal("Splash", splash.scene.name);
        var unload = SceneManager.UnloadSceneAsync("Splash")!;
        _host.Step(0.02f);
        Assert.True(unload.isDone);
        Assert.True(splash == null);
        Assert.NotNull(GameObject.Find("main root"));
    }

    [Fact]
    public void Loads_asked_for_during_a_frame_happen_at_its_scene_step()
    {
        var go = new GameObject("loader");
        go.AddComponent<LoadOnUpdate>();
        _host.Step(0.02f);
        Assert.Equal(["MainScene/1/Single"], _loaded);
        Assert.True(go == null);
    }

    private sealed class LoadOnUpdate : MonoBehaviour
    {
        protected override void Update()
        {
            SceneManager.LoadScene("MainScene");
            // Still here until the scene step.
            Assert.NotNull(GameObject.Find("loader"));
        }
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        var op = SceneManager.LoadSceneAsync("Slow")!;
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _host.Step(0.02f);
            progress.Add(op.progress);
        }
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 3)));
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("slow object"));

        bool completed = false;
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        _host.Step(0.02f);
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Slow", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("slow object"));
        Assert.Equal(["Slow/2/Single"], _loaded);
    }

    [Fact]
    public void Unknown_scenes_are_reported_not_loaded()
    {
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(42);
        Assert.Empty(_loaded);
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
    }

    [Fact]
    public void A_throwing_scene_loaded_listener_is_logged_and_the_listeners_after_it_still_hear()
    {
        var logged = new List<string>();
        EngineLog.LogCallback log = (message, _, _) => { if (message.Contains("bad listener")) lock (logged) logged.Add(message); };
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("bad listener");
        SceneManager.sceneLoaded += (s, _) => _loaded.Add("after " + s.name);
        EngineLog.MessageReceived += log;
        try { SceneManager.LoadScene("Splash"); }
        finally { EngineLog.MessageReceived -= log; }
        Assert.Equal(["Splash/0/Single", "after Splash"], _loaded);
        Assert.Single(logged);
    }
}
