using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class DOTweenTimingTests
{
    [Fact]
    public void A_move_advances_by_the_frame_time_completes_once_and_is_killed()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int completed = 0, killed = 0, started = 0;
        tr.DOMoveX(8f, 1f).SetEase(Ease.Linear)
            .OnStart(() => started++).OnComplete(() => completed++).OnKill(() => killed++);
        Assert.True(DOTween.IsTweening(tr));

        float[] expected = [2f, 4f, 6f, 8f];
        foreach (float x in expected)
        {
            w.Step(0.25f);
            Assert.Equal(x, tr.position.x, 4);
        }
        Assert.Equal((1, 1, 1), (started, completed, killed));
        Assert.False(DOTween.IsTweening(tr));
        w.Step(0.25f, 4);
        Assert.Equal(8f, tr.position.x, 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOLocalMoveY(4f, 1f);
        w.Step(0.25f, 2);
        Assert.Equal(3f, tr.localPosition.y, 4);
    }

    [Fact]
    public void The_start_value_is_read_after_the_delay_and_the_delay_runs_once()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2);
        w.Step(0.25f);
        tr.position = new Vector3(2f, 0f, 0f);
        w.Step(0.25f);
        Assert.Equal(2f, tr.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(4f, tr.position.x, 4);
        w.Step(0.25f, 2);
        Assert.Equal(8f, tr.position.x, 4);
        // The second loop starts at once, without the delay.
        w.Step(0.25f);
        Assert.Equal(2f, tr.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(4f, tr.position.x, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 1f)]
    [InlineData(LoopType.Restart, 1.75f, 3f)]
    [InlineData(LoopType.Yoyo, 1.25f, 3f)]
    [InlineData(LoopType.Yoyo, 1.75f, 1f)]
    [InlineData(LoopType.Yoyo, 2.25f, 1f)]
    [InlineData(LoopType.Incremental, 1.25f, 5f)]
    [InlineData(LoopType.Incremental, 2.5f, 10f)]
    [InlineData(LoopType.Restart, 3f, 4f)]
    [InlineData(LoopType.Yoyo, 3f, 4f)]
    [InlineData(LoopType.Incremental, 3f, 12f)]
    public void Loops_of_each_type(LoopType type, float at, float expectedX)
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int steps = 0;
        tr.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        w.Step(0.25f, (int)(at / 0.25f));
        Assert.Equal(expectedX, tr.position.x, 4);
        Assert.Equal((int)at, steps);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_kill_by_target_counts_only_that_target()
    {
        using var w = new TweenWorld();
        var a = TweenWorld.Object("a");
        var b = TweenWorld.Object("b");
        bool completed = false;
        a.DOMoveX(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        a.DOScale(2f, 0.5f).SetLoops(-1);
        a.DOLocalRotate(new Vector3(0, 90, 0), 10f);
        b.DOMoveY(3f, 0.5f);
        w.Step(0.25f, 20);
        Assert.False(completed);
        Assert.Equal(3, DOTween.TotalActiveTweens());
        Assert.Equal(3, DOTween.Kill(a));
        Assert.False(DOTween.IsTweening(a));
        Assert.Equal(0, DOTween.Kill(a));
        Assert.Equal(0, DOTween.TotalActiveTweens());
        Assert.Equal(0, DOTween.Kill(b));
    }

    [Fact]
    public void Killing_by_object_reaches_the_tweens_of_its_components()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object("a");
        var quad = tr.gameObject.AddComponent<ScreenQuad>();
        var other = TweenWorld.Object("b");
        tr.DOMoveX(1f, 1f);
        quad.DOFade(0f, 1f);
        DOTween.To(() => 0f, _ => { }, 1f, 1f).SetTarget(tr.gameObject);
        other.DOMoveX(1f, 1f);
        Assert.True(tr.gameObject.IsTweening());
        Assert.Equal(3, tr.gameObject.DOKill());
        Assert.False(tr.gameObject.IsTweening());
        Assert.Equal(1, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void Kill_with_complete_sends_the_tween_to_its_end_first()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        var order = new List<string>();
        tr.DOMoveX(5f, 2f).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        tr.DOScale(3f, 2f).SetLoops(-1).OnComplete(() => order.Add("never"));
        w.Step(0.25f);
        Assert.Equal(2, tr.DOKill(true));
        Assert.Equal(5f, tr.position.x, 4);
        Assert.Equal(["complete", "kill"], order);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        using var w = new TweenWorld();
        var scaled = TweenWorld.Object("scaled");
        var unscaled = TweenWorld.Object("unscaled");
        scaled.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        unscaled.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.5f;
        w.Step(0.25f, 2);
        Assert.Equal(1f, scaled.position.x, 4);
        Assert.Equal(2f, unscaled.position.x, 4);
        Time.timeScale = 0f;
        w.Step(0.25f, 2);
        Assert.Equal(1f, scaled.position.x, 4);
        Assert.Equal(4f, unscaled.position.x, 4);
    }

    [Fact]
    public void Pause_play_goto_restart_and_complete()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int completes = 0;
        var t = tr.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        w.Step(0.25f);
        t.Pause();
        w.Step(0.25f, 3);
        Assert.Equal(1f, tr.position.x, 4);
        Assert.False(t.IsPlaying());
        t.Play();
        w.Step(0.25f);
        Assert.Equal(2f, tr.position.x, 4);
        t.Goto(0.75f);
        Assert.Equal(3f, tr.position.x, 4);
        Assert.False(t.IsPlaying());
        t.Restart();
        Assert.Equal(0f, tr.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(1f, tr.position.x, 4);
        t.Complete();
        Assert.Equal(4f, tr.position.x, 4);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        t.Kill();
        Assert.False(t.IsActive());
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object(position: new Vector3(1f, 0f, 0f));
        tr.DOMoveX(9f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(9f, tr.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(7f, tr.position.x, 4);
        w.Step(0.25f, 3);
        Assert.Equal(1f, tr.position.x, 4);
    }

    [Fact]
    public void Snapping_and_relative_values()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object(position: new Vector3(1f, 2f, 3f));
        tr.DOMove(new Vector3(3f, 0f, 0f), 1f, snapping: true).SetEase(Ease.Linear).SetRelative();
        w.Step(0.25f);
        Assert.Equal(new Vector3(2f, 2f, 3f), tr.position);
        w.Step(0.25f, 3);
        Assert.Equal(new Vector3(4f, 2f, 3f), tr.position);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_without_errors()
    {
        using var w = new TweenWorld();
        using var log = new LogCapture();
        var tr = TweenWorld.Object();
        bool completed = false;
        tr.DOMoveX(4f, 1f).OnComplete(() => completed = true);
        w.Step(0.25f);
        Object.Destroy(tr.gameObject);
        w.Step(0.25f, 8);
        Assert.False(completed);
        Assert.Equal(0, DOTween.TotalActiveTweens());
        Assert.DoesNotContain("Exception", log.Text);
    }

    [Fact]
    public void A_new_engine_forgets_the_old_tweens()
    {
        var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOMoveX(4f, 1f);
        w.host.Dispose();
        using var w2 = new EngineHost();
        Assert.Equal(0, DOTween.TotalActiveTweens());
        Assert.False(DOTween.IsTweening(tr));
        var other = new GameObject("other").transform;
        other.DOMoveX(2f, 1f).SetEase(Ease.Linear);
        Assert.Equal(1, DOTween.TotalActiveTweens());
        w2.Step(0.25f);
        Assert.Equal(0.5f, other.position.x, 4);
        DOTween.Clear();
    }

    [Fact]
    public void Value_tweens_and_delayed_calls()
    {
        using var w = new TweenWorld();
        var seen = new List<float>();
        float field = 0f;
        DOVirtual.Float(10f, 20f, 1f, seen.Add).SetEase(Ease.Linear);
        DOTween.To(() => field, v => field = v, 2f, 0.5f).SetEase(Ease.InQuad);
        bool called = false;
        DOVirtual.DelayedCall(0.5f, () => called = true);
        Time.timeScale = 0.5f;
        w.Step(0.25f);
        Assert.Equal(11.25f, seen[0], 4);
        Assert.Equal(0.125f, field, 4);
        Assert.False(called);
        w.Step(0.25f);
        Assert.True(called);
        w.Step(0.25f, 10);
        Assert.Equal(20f, seen[^1], 4);
        Assert.Equal(2f, field, 4);
    }

    [Fact]
    public void Manual_late_and_fixed_tweens_advance_where_they_belong()
    {
        using var w = new TweenWorld();
        var manual = TweenWorld.Object("manual");
        var late = TweenWorld.Object("late");
        var fixedStep = TweenWorld.Object("fixed");
        manual.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        late.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        fixedStep.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        Time.fixedDeltaTime = 0.125f;
        w.Step(0.25f);
        Assert.Equal(0f, manual.position.x, 4);
        Assert.Equal(1f, late.position.x, 4);
        Assert.Equal(1f, fixedStep.position.x, 4);
        DOTween.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(2f, manual.position.x, 4);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_pauses()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int rewound = 0;
        var t = tr.DOMoveX(4f, 1f).SetEase(Ease.Linear).OnRewind(() => rewound++);
        w.Step(0.25f, 3);
        t.PlayBackwards();
        w.Step(0.25f);
        Assert.Equal(2f, tr.position.x, 4);
        w.Step(0.25f, 3);
        Assert.Equal(0f, tr.position.x, 4);
        Assert.Equal(1, rewound);
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        t.PlayForward();
        w.Step(0.25f);
        Assert.Equal(1f, tr.position.x, 4);
    }

    [Fact]
    public void Callbacks_may_kill_start_and_clear_tweens_while_the_tweens_run()
    {
        using var w = new TweenWorld();
        var a = TweenWorld.Object("a");
        var b = TweenWorld.Object("b");
        Tweener? started = null;
        a.DOMoveX(1f, 0.25f).OnComplete(() =>
        {
            DOTween.Kill(b);
            started = a.DOMoveY(2f, 0.25f).SetEase(Ease.Linear);
        });
        b.DOMoveX(1f, 1f);
        w.Step(0.25f);
        Assert.False(DOTween.IsTweening(b));
        Assert.Equal(0f, a.position.y, 4);
        w.Step(0.25f);
        Assert.Equal(2f, a.position.y, 4);
        Assert.False(started.IsActive());
        a.DOMoveX(5f, 0.25f).OnUpdate(() => DOTween.Clear());
        b.DOMoveX(5f, 0.25f);
        w.Step(0.25f);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0.25f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0.75f)]          // loop 600000 is even: forwards, then 600001 backwards
    [InlineData(LoopType.Incremental, 600_000.5f, 600_001.25f)]
    public void An_infinite_loop_runs_as_smoothly_after_days_as_in_its_first_loop(LoopType type, float afterHalf, float afterNext)
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        var t = tr.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        w.Step(0.25f);
        t.Goto(600_000f, true);                          // about a week of play
        Assert.Equal(600_000, t.CompletedLoops());
        w.Step(1f / 60f, 30);
        Assert.Equal(afterHalf, tr.position.x, 2);
        Assert.Equal(0.5f, t.Elapsed(false), 3);
        Assert.Equal(600_000.5f, t.Elapsed(), 1);
        w.Step(1f / 60f, 45);
        Assert.Equal(600_001, t.CompletedLoops());
        Assert.Equal(afterNext, tr.position.x, 2);
        Assert.Equal(0.25f, t.Elapsed(false), 3);
    }

    [Fact]
    public void An_infinite_loop_played_backwards_goes_back_through_its_loops_to_the_start()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int rewinds = 0;
        var t = tr.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnRewind(() => rewinds++);
        w.Step(0.25f);
        t.Goto(2.25f, true);
        t.PlayBackwards();
        w.Step(0.25f, 3);                                // 2.25 → 1.5: back into the second loop
        Assert.Equal(1, t.CompletedLoops());
        Assert.Equal(0.5f, tr.position.x, 3);
        Assert.Equal(1.5f, t.Elapsed(), 3);
        w.Step(0.25f, 8);
        Assert.Equal((0, 0f, 1), (t.CompletedLoops(), t.Elapsed(), rewinds));
        Assert.Equal(0f, tr.position.x, 3);
        Assert.False(t.IsPlaying());
    }
}
