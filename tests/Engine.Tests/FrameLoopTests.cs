using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineHost _host = new();

    public FrameLoopTests() => Recorder.Log.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class FixedCounter : MonoBehaviour
    {
        public int steps;
        public float seenDelta;
        protected override void FixedUpdate() { steps++; seenDelta = Time.deltaTime; }
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.01f, 0)]
    [InlineData(0.05f, 2)]
    [InlineData(5f, 16)] // a long stall: capped at maximumDeltaTime (1/3 s) worth of steps
    public void Fixed_steps_catch_up_within_a_bound(float frameTime, int expected)
    {
        var f = new GameObject("f").AddComponent<FixedCounter>();
        _host.Step(frameTime);
        Assert.Equal(expected, f.steps);
        if (expected > 0) Assert.Equal(0.02f, f.seenDelta);
    }

    [Fact]
    public void After_a_stall_the_backlog_is_not_carried_over()
    {
        var f = new GameObject("f").AddComponent<FixedCounter>();
        _host.Step(5f);
        f.steps = 0;
        _host.Step(0.02f);
        Assert.Equal(1, f.steps);
    }

    [Fact]
    public void Time_advances_as_stepped()
    {
        Time.timeScale = 2f;
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.2f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.4f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 5);
        Time.timeScale = 0f;
        var f = new GameObject("f").AddComponent<FixedCounter>();
        _host.Step(0.1f);
        Assert.Equal(0, f.steps);
        Assert.Equal(0.4f, Time.time, 5);
    }

    private sealed class Probe : MonoBehaviour
    {
        public static readonly List<string> order = new();
        protected override void Start()
        {
            order.Add("start");
            StartCoroutine(Task());
        }
        private System.Collections.IEnumerator Task()
        {
            while (true)
            {
                yield return null;
                order.Add("task");
                yield return new WaitForEndOfFrame();
                order.Add("end of frame");
            }
        }
        protected override void FixedUpdate() => order.Add("fixed");
        protected override void Update() => order.Add("update");
        protected override void LateUpdate() => order.Add("late");
        protected override void OnGUI() => order.Add("gui");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_order()
    {
        Probe.order.Clear();
        var go = new GameObject("p");
        go.AddComponent<Probe>();
        SceneManager.sceneLoaded += (s, _) => Probe.order.Add("scene " + s.name);
        SceneManager.RegisterScene("S", _ => { });
        _host.Step(0.02f);
        Probe.order.Clear();
        MainThreadQueue.Post(() =>
        {
            Probe.order.Add("queue");
            SceneManager.LoadScene("S", LoadSceneMode.Additive);
        });
        _host.Step(0.02f);
        Assert.Equal(["queue", "fixed", "update", "task", "late", "scene S", "gui", "end of frame"], Probe.order);
    }

    [Fact]
    public void Quit_stops_the_run_and_sends_the_quit_notice()
    {
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("q").AddComponent<QuitAfter>();
        int frames = _host.Run(100);
        Assert.Equal(3, frames);
        Assert.Single(Recorder.Log, "r:OnApplicationQuit");
    }

    private sealed class QuitAfter : MonoBehaviour
    {
        protected override void Update() { if (Time.frameCount == 3) Application.Quit(); }
    }

    [Fact]
    public void StepUntil_stops_when_the_condition_holds()
    {
        Assert.True(_host.StepUntil(() => Time.frameCount == 5, 0.02f, 100));
        Assert.Equal(5, Time.frameCount);
        Assert.False(_host.StepUntil(() => false, 0.02f, 3));
        Assert.Equal(8, Time.frameCount);
    }

    [Fact]
    public void A_run_with_a_fixed_frame_time_is_deterministic()
    {
        using var host = new EngineHost(null, new EngineHostOptions { fixedFrameTime = 1f / 60f });
        var f = new GameObject("f").AddComponent<FixedCounter>();
        Assert.Equal(600, host.Run(600));
        Assert.Equal(600, Time.frameCount);
        Assert.Equal(10f, Time.time, 3);
        Assert.Equal(10f, Time.realtimeSinceStartup, 3);
        Assert.InRange(f.steps, 499, 500);
    }

    [Theory]
    [InlineData(0.0019f)] // under two milliseconds: a whole-millisecond sleep would cut it to one
    [InlineData(0.0025f)]
    public void A_minimum_real_frame_time_is_waited_in_full(float minSeconds)
    {
        const int frames = 20;
        using var host = new EngineHost(null, new EngineHostOptions { fixedFrameTime = 1f / 60f, minRealFrameSeconds = minSeconds });
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Assert.Equal(frames, host.Run(frames));
        double elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // A lower bound only: a frame may take longer on a busy machine, never less.
        Assert.True(elapsed >= frames * minSeconds, $"{frames} frames took {elapsed * 1000:F2} ms, less than {frames * minSeconds * 1000:F2} ms");
    }

    [Fact]
    public void Window_close_ends_the_run()
    {
        var input = ((Rendering.Headless.HeadlessBackend)_host.backend).input;
        input.RequestClose();
        Assert.Equal(1, _host.Run());
    }
}
