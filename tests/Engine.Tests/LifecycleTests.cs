namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = new();

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Notices_follow_the_lifecycle_order()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Created and enabled inside the add call.
        Assert.Equal(["r:Awake", "r:OnEnable"], Recorder.Log);
        Recorder.Log.Clear();

        _host.Step(0.02f);
        Assert.Equal(["r:Start", "r:FixedUpdate", "r:Update", "r:LateUpdate"], Recorder.Log);
        Recorder.Log.Clear();

        r.enabled = false;
        Assert.Equal(["r:OnDisable"], Recorder.Log);
        _host.Step(0.02f);
        Assert.Equal(["r:OnDisable"], Recorder.Log);

        r.enabled = true;
        Object.Destroy(go);
        Assert.True(go); // destruction waits for the end of the frame
        Recorder.Log.Clear();
        _host.Step(0.02f);
        Assert.Equal(["r:FixedUpdate", "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy"], Recorder.Log);
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
    }

    [Fact]
    public void Start_runs_on_the_first_frame_after_the_add_and_before_any_update()
    {
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        first.label = "first";
        _host.Step(0.016f);
        Recorder.Log.Clear();

        var spawner = go.AddComponent<SpawnOnUpdate>();
        _host.Step(0.016f); // spawner starts, then its update adds a recorder mid-frame
        // Created inside the add call (before its label was set), but no first-frame or update notice yet.
        Assert.Contains("r:Awake", Recorder.Log);
        Assert.DoesNotContain(Recorder.Log, l => l is "r:Start" or "r:Update" or "late:Start" or "late:Update");
        Recorder.Log.Clear();

        _host.Step(0.016f);
        int start = Recorder.Log.IndexOf("late:Start"), update = Recorder.Log.IndexOf("late:Update");
        Assert.True(start >= 0 && update > start, string.Join(",", Recorder.Log));
        // Updates follow add order.
        Assert.True(Recorder.Log.IndexOf("first:Update") < update);
        Assert.NotNull(spawner.spawned);
    }

    private sealed class SpawnOnUpdate : MonoBehaviour
    {
        public Recorder? spawned;
        protected override void Update()
        {
            if (spawned is not null) return;
            spawned = gameObject.AddComponent<Recorder>();
            spawned.label = "late";
        }
    }

    [Fact]
    public void Inactive_objects_get_no_notices_until_activated()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        var r = child.AddComponent<Recorder>();
        _host.Step(0.02f, 3);
        Assert.Empty(Recorder.Log);
        Assert.False(r.isActiveAndEnabled);

        parent.SetActive(true);
        Assert.Equal(["r:Awake", "r:OnEnable"], Recorder.Log);
        _host.Step(0.02f);
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:FixedUpdate", "r:Update", "r:LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        parent.SetActive(false);
        _host.Step(0.02f);
        Assert.Equal(["r:OnDisable"], Recorder.Log);
    }

    [Fact]
    public void A_component_destroyed_before_activation_never_hears_destroy()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Object.DestroyImmediate(r);
        Assert.Empty(Recorder.Log);
        Assert.True(r == null);
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void Immediate_destroy_happens_at_once_and_takes_children_with_it()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var pr = parent.AddComponent<Recorder>(); pr.label = "p";
        var cr = child.AddComponent<Recorder>(); cr.label = "c";
        Recorder.Log.Clear();

        Object.DestroyImmediate(parent);
        Assert.Equal(["p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], Recorder.Log);
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(parent!.IsDestroyed);
        Assert.Null(GameObject.Find("c"));
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
        // Nothing left to tick.
        Recorder.Log.Clear();
        _host.Step(0.02f);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_scaled_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.1f);
        _host.Step(0.05f);
        Assert.True(go);
        _host.Step(0.06f);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var go = new GameObject("a");
        var c = go.AddComponent<Counter>();
        var r = go.AddComponent<Recorder>();
        Object.Destroy(c);
        Assert.Same(c, go.GetComponent<Counter>());
        _host.Step(0.02f);
        Assert.Null(go.GetComponent<Counter>());
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.True(go);
        Assert.Equal(1, c.updates); // it still ran in the frame its destruction was asked for
        _host.Step(0.02f);
        Assert.Equal(1, c.updates);
    }

    [Fact]
    public void The_transform_cannot_be_destroyed()
    {
        var go = new GameObject("a");
        Object.DestroyImmediate(go.transform);
        Assert.True(go.transform);
    }

    [Fact]
    public void Application_notices_reach_live_scripts()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        var off = new GameObject("off");
        off.AddComponent<Recorder>().label = "off";
        off.SetActive(false);
        _host.Step(0.02f);
        Recorder.Log.Clear();

        var input = ((Rendering.Headless.HeadlessBackend)_host.backend).input;
        input.SetFocus(false);
        input.SetPaused(true);
        _host.Step(0f);
        Assert.Contains("r:Focus False", Recorder.Log);
        Assert.Contains("r:Pause True", Recorder.Log);
        Assert.DoesNotContain("off:Focus False", Recorder.Log);

        Recorder.Log.Clear();
        _host.SendQuitNotices();
        _host.SendQuitNotices();
        // Every script that was created hears the quit, once, even on an object switched off since.
        Assert.Equal(["r:OnApplicationQuit", "off:OnApplicationQuit"], Recorder.Log.Where(l => l.Contains("Quit")).ToList());
    }

    [Fact]
    public void Frame_notices_are_called_only_for_overriding_types()
    {
        Assert.Equal(Notices.Update, NoticeTable.For(typeof(Counter)));
        var all = NoticeTable.For(typeof(Recorder));
        Assert.True(all.HasFlag(Notices.FixedUpdate) && all.HasFlag(Notices.LateUpdate) && !all.HasFlag(Notices.OnGUI));
    }

    [Fact]
    public void Exceptions_in_a_notice_do_not_stop_the_others()
    {
        var go = new GameObject("a");
        go.AddComponent<Thrower>();
        var c = go.AddComponent<Counter>();
        _host.Step(0.02f, 2);
        Assert.Equal(2, c.updates);
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
