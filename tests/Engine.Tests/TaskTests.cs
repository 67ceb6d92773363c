using System.Collections;

namespace Lanternfolk.Engine.Tests;
using Tasks = Lanternfolk.Engine.Tasks.Tasks;

[Collection("Engine")]
public sealed class TaskTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Wait(object? instruction, string tag)
        {
            log.Add(tag + " begin " + Time.frameCount);
            yield return instruction;
            log.Add(tag + " end " + Time.frameCount);
        }
        public IEnumerator Forever()
        {
            while (true) { log.Add("tick " + Time.frameCount); yield return null; }
        }
        public void Ping() => log.Add("ping " + Time.frameCount);
    }

    private Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    public static TheoryData<string, object?, float, int> Waits() => new()
    {
        // name, instruction, frame time, frame on which the task resumes
        { "null", null, 0.1f, 1 },
        { "frames", new WaitForFrames(3), 0.1f, 3 },
        { "seconds", new WaitForSeconds(0.25f), 0.1f, 3 },
        { "realtime", new WaitForSecondsRealtime(0.35f), 0.1f, 4 },
        // started between frames, so the next end of frame is the next frame's
        { "end of frame", new WaitForEndOfFrame(), 0.1f, 1 },
        { "fixed step", new WaitForFixedUpdate(), 0.1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string name, object? instruction, float frameTime, int resumeFrame)
    {
        _host.Step(frameTime); // frame 1: the runner is live
        var r = MakeRunner();
        r.StartCoroutine(r.Wait(instruction, name));
        Assert.Equal([name + " begin 1"], r.log);
        int startFrame = Time.frameCount;
        for (int i = 0; i < 6 && r.log.Count < 2; i++) _host.Step(frameTime);
        Assert.Equal(name + " end " + (startFrame + resumeFrame), r.log[^1]);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_real_waits_do_not()
    {
        var r = MakeRunner();
        Time.timeScale = 0.5f;
        r.StartCoroutine(r.Wait(new WaitForSeconds(0.1f), "scaled"));
        r.StartCoroutine(r.Wait(new WaitForSecondsRealtime(0.1f), "real"));
        _host.Step(0.1f); // scaled time 0.05, real 0.1
        Assert.Contains("real end 1", r.log);
        Assert.DoesNotContain(r.log, l => l.StartsWith("scaled end"));
        _host.Step(0.1f);
        Assert.Contains("scaled end 2", r.log);
    }

    [Fact]
    public void Waiting_for_an_async_operation_and_for_another_task()
    {
        SceneManager.RegisterScene("Next", _ => new GameObject("in next"));
        var r = MakeRunner();
        var op = SceneManager.LoadSceneAsync("Next", LoadSceneMode.Additive)!;
        op.allowSceneActivation = false;
        r.StartCoroutine(r.Wait(op, "op"));
        var inner = r.StartCoroutine(r.Wait(new WaitForFrames(2), "inner"));
        r.StartCoroutine(r.Wait(inner, "outer"));
        _host.Step(0.02f, 3);
        Assert.Contains("inner end 2", r.log);
        Assert.Contains("outer end 2", r.log); // resumes in the pass that finished the task it waited for
        Assert.DoesNotContain(r.log, l => l.StartsWith("op end"));
        op.allowSceneActivation = true;
        _host.Step(0.02f); // activates at this frame's scene step
        Assert.True(op.isDone);
        _host.Step(0.02f);
        Assert.Contains("op end 5", r.log);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_object_but_not_on_disable()
    {
        var r = MakeRunner();
        r.StartCoroutine(r.Forever());
        _host.Step(0.02f, 2);
        r.enabled = false;
        _host.Step(0.02f);
        Assert.Contains("tick 3", r.log);

        r.enabled = true;
        r.gameObject.SetActive(false);
        _host.Step(0.02f);
        Assert.DoesNotContain("tick 4", r.log);

        r.gameObject.SetActive(true);
        var c = r.StartCoroutine(r.Forever());
        Assert.Contains("tick 4", r.log);
        Object.Destroy(r);
        _host.Step(0.02f); // still runs this frame; destroyed at its end
        _host.Step(0.02f);
        Assert.DoesNotContain("tick 6", r.log);
        Assert.True(c.isDone);
        Assert.Equal(0, Tasks.Count);
    }

    [Fact]
    public void Stop_by_handle_by_routine_and_all()
    {
        var r = MakeRunner();
        var a = r.StartCoroutine(r.Forever());
        IEnumerator routine = r.Forever();
        r.StartCoroutine(routine);
        r.StopCoroutine(a);
        r.StopCoroutine(routine);
        r.log.Clear();
        _host.Step(0.02f);
        Assert.Empty(r.log);
        r.StartCoroutine("Forever");
        r.StopAllCoroutines();
        r.log.Clear();
        _host.Step(0.02f);
        Assert.Empty(r.log);
    }

    [Fact]
    public void Custom_waits_are_polled_each_frame()
    {
        var r = MakeRunner();
        bool open = false;
        r.StartCoroutine(r.Wait(new WaitUntil(() => open), "until"));
        r.StartCoroutine(r.Wait(new WaitWhile(() => !open), "while"));
        _host.Step(0.02f, 2);
        Assert.Equal(2, r.log.Count);
        open = true;
        _host.Step(0.02f);
        Assert.Equal(["until begin 0", "while begin 0", "until end 3", "while end 3"], r.log);
    }

    [Fact]
    public void A_yielded_routine_runs_as_a_nested_task()
    {
        var r = MakeRunner();
        r.StartCoroutine(Outer(r));
        _host.Step(0.02f, 4);
        Assert.Equal(["outer begin 0", "inner begin 0", "inner end 2", "outer end 2"], r.log);
    }

    [Fact]
    public void Routines_that_end_without_yielding_do_not_recurse()
    {
        var r = MakeRunner();
        int loops = 0;
        r.StartCoroutine(Loop());
        _host.Step(0.02f, 3);
        Assert.Equal(4, loops); // once per frame, not unbounded within one

        IEnumerator Loop()
        {
            while (true) { loops++; yield return Empty(); }
        }
        static IEnumerator Empty() { yield break; }
    }

    private static IEnumerator Outer(Runner r)
    {
        r.log.Add("outer begin " + Time.frameCount);
        yield return r.Wait(new WaitForFrames(2), "inner");
        r.log.Add("outer end " + Time.frameCount);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        var r = MakeRunner();
        r.gameObject.SetActive(false);
        var c = r.StartCoroutine(r.Forever());
        Assert.True(c.isDone);
        Assert.Empty(r.log);
    }

    [Fact]
    public void Invoke_runs_after_the_delay_and_can_be_cancelled()
    {
        var r = MakeRunner();
        r.Invoke("Ping", 0.05f);
        Assert.True(r.IsInvoking("Ping"));
        _host.Step(0.03f);
        Assert.Empty(r.log);
        _host.Step(0.03f);
        Assert.Equal(["ping 2"], r.log);
        Assert.False(r.IsInvoking());

        r.InvokeRepeating("Ping", 0f, 0.1f);
        _host.Step(0.1f, 3);
        Assert.Equal(4, r.log.Count);
        r.CancelInvoke("Ping");
        _host.Step(0.1f, 2);
        Assert.Equal(4, r.log.Count);
        r.Invoke("Missing", 0f);
        Assert.False(r.IsInvoking());
    }
}
