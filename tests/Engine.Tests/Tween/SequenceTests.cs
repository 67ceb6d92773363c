using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class SequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_at_their_times_in_order()
    {
        using var w = new TweenWorld();
        var a = TweenWorld.Object("a");
        var b = TweenWorld.Object("b");
        var log = new List<string>();
        void Mark(string what) => log.Add(what + "@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        var s = DOTween.Sequence()
            .AppendCallback(() => Mark("begin"))
            .Append(a.DOMoveX(4f, 1f).SetEase(Ease.Linear).OnComplete(() => Mark("a done")))   // 0 .. 1
            .Join(b.DOMoveY(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Mark("b done")))   // 0 .. 0.5
            .Insert(0.25f, b.DOScale(3f, 0.25f).SetEase(Ease.Linear))                          // 0.25 .. 0.5
            .AppendInterval(0.5f)                                                              // 1 .. 1.5
            .AppendCallback(() => Mark("after interval"))                                      // 1.5
            .Append(a.DOMoveX(0f, 0.5f).SetEase(Ease.Linear))                                  // 1.5 .. 2
            .InsertCallback(0.75f, () => Mark("inserted"))
            .OnComplete(() => Mark("sequence done"));
        Assert.Equal(2f, s.Duration(), 4);

        w.Step(0.25f);
        Assert.Equal(1f, a.position.x, 4);
        Assert.Equal(1f, b.position.y, 4);
        Assert.Equal(1f, b.localScale.x, 4);
        w.Step(0.25f);
        Assert.Equal(2f, b.position.y, 4);
        Assert.Equal(3f, b.localScale.x, 4);
        w.Step(0.25f, 2);
        Assert.Equal(4f, a.position.x, 4);
        w.Step(0.25f, 2);
        // The second move of a starts where the first one ended.
        Assert.Equal(4f, a.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(2f, a.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(0f, a.position.x, 4);
        Assert.Equal(["begin@0.25", "b done@0.50", "inserted@0.75", "a done@1.00", "after interval@1.50", "sequence done@2.00"], log);
        Assert.False(s.IsActive());
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void One_long_frame_runs_every_callback_in_time_order()
    {
        using var w = new TweenWorld();
        var log = new List<int>();
        var tr = TweenWorld.Object();
        DOTween.Sequence()
            .InsertCallback(0.2f, () => log.Add(2))
            .AppendCallback(() => log.Add(3))
            .InsertCallback(0f, () => log.Add(1))
            .Append(tr.DOMoveX(1f, 0.1f).OnStart(() => log.Add(4)).OnComplete(() => log.Add(5)))
            .InsertCallback(0.05f, () => log.Add(0))
            .AppendCallback(() => log.Add(6));
        w.Step(0.3f);
        Assert.Equal([1, 0, 2, 3, 4, 5, 6], log);
    }

    [Fact]
    public void Restart_loops_replay_nested_tweens_and_callbacks()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int callbacks = 0, steps = 0;
        DOTween.Sequence()
            .Append(tr.DOMoveX(4f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .AppendInterval(0.5f)
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        w.Step(0.25f);
        Assert.Equal(2f, tr.position.x, 4);
        w.Step(0.25f, 4);
        Assert.Equal((1, 1), (callbacks, steps));
        Assert.Equal(2f, tr.position.x, 4);
        w.Step(0.25f, 7);
        Assert.Equal((3, 3), (callbacks, steps));
        Assert.Equal(4f, tr.position.x, 4);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        DOTween.Sequence()
            .Append(tr.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .Append(tr.DOMoveY(4f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        w.Step(0.25f, 6);
        Assert.Equal(new Vector3(4f, 2f, 0f), tr.position);
        w.Step(0.25f, 4);
        Assert.Equal(new Vector3(4f, 2f, 0f), tr.position);
        w.Step(0.25f, 4);
        Assert.Equal(new Vector3(2f, 0f, 0f), tr.position);
        w.Step(0.25f, 2);
        Assert.Equal(new Vector3(0f, 0f, 0f), tr.position);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void Nested_tweens_are_not_run_on_their_own_and_die_with_the_sequence()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        int killed = 0;
        var inner = tr.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnKill(() => killed++);
        var s = DOTween.Sequence().Append(inner).SetDelay(0.25f);
        Assert.Equal(1, DOTween.TotalActiveTweens());
        Assert.Equal(0, DOTween.Kill(tr));
        // The nested delay shifts the tween on the timeline; the sequence delay comes first.
        w.Step(0.25f, 3);
        Assert.Equal(0f, tr.position.x, 4);
        w.Step(0.25f);
        Assert.Equal(1f, tr.position.x, 4);
        s.Kill();
        Assert.Equal(1, killed);
        Assert.False(inner.IsActive());
        w.Step(0.25f, 4);
        Assert.Equal(1f, tr.position.x, 4);
    }

    [Fact]
    public void A_sequence_can_be_sent_to_a_time_and_completed()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        var fired = new List<string>();
        var s = DOTween.Sequence()
            .Append(tr.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => fired.Add("mid"))
            .Append(tr.DOMoveY(4f, 1f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        s.Goto(1.5f);
        Assert.Equal(new Vector3(4f, 2f, 0f), tr.position);
        Assert.Equal(["mid"], fired);
        s.Goto(0.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), tr.position);
        s.Complete();
        Assert.Equal(new Vector3(4f, 4f, 0f), tr.position);
        Assert.True(s.IsComplete());
    }

    [Fact]
    public void A_restarted_sequence_runs_its_first_callbacks_again()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        var log = new List<string>();
        var s = DOTween.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(tr.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .SetAutoKill(false);
        w.Step(0.25f, 5);
        s.Restart();
        Assert.Equal(0f, tr.position.x, 4);
        w.Step(0.25f, 2);
        Assert.Equal(2f, tr.position.x, 4);
        Assert.Equal(["start", "end", "start"], log);
    }
}
