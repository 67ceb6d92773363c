using Lanternfolk.Engine.Tests.UI;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class UITweenerTests
{
    [Fact]
    public void Once_reaches_the_end_disables_itself_and_runs_its_finished_callbacks()
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        var tp = TweenPosition.Begin(go, 1f, new Vector3(8f, 0f, 0f));
        var seen = new List<UITweener?>();
        EventDelegate.Add(tp.onFinished, () => seen.Add(UITweener.current));
        EventDelegate.Add(tp.onFinished, () => seen.Add(null), oneShot: true);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++) { w.Step(0.25f); xs.Add(go.transform.localPosition.x); }
        Assert.Equal([2f, 4f, 6f, 8f, 8f, 8f], xs);
        Assert.Equal([tp, null], seen);
        Assert.False(tp.enabled);
        Assert.Single(tp.onFinished);

        // Played back, it finishes again at the start (the one-shot callback is gone).
        tp.PlayReverse();
        w.Step(0.25f, 4);
        Assert.Equal(0f, go.transform.localPosition.x, 4);
        Assert.Equal([tp, null, tp], seen);
        Assert.Equal(Direction.Reverse, tp.direction);
    }

    [Theory]
    [InlineData(UITweener.Style.PingPong, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f })]
    [InlineData(UITweener.Style.Loop, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f })]
    public void Looping_styles_never_finish(UITweener.Style style, float[] factors)
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        var ts = TweenScale.Begin(go, 1f, new Vector3(5f, 5f, 5f));
        ts.style = style;
        int finished = 0;
        EventDelegate.Add(ts.onFinished, () => finished++);
        var got = new List<float>();
        for (int i = 0; i < factors.Length; i++) { w.Step(0.25f); got.Add((go.transform.localScale.x - 1f) / 4f); }
        Assert.Equal(factors, got.ToArray());
        Assert.Equal(0, finished);
        Assert.True(ts.enabled);
    }

    [Fact]
    public void Delay_and_time_scale()
    {
        using var w = new TweenWorld();
        var real = new GameObject("real");
        var scaled = new GameObject("scaled");
        var a = TweenPosition.Begin(real, 1f, new Vector3(4f, 0f, 0f));
        a.delay = 0.5f;
        var b = TweenPosition.Begin(scaled, 1f, new Vector3(4f, 0f, 0f));
        b.ignoreTimeScale = false;
        Time.timeScale = 0.5f;
        w.Step(0.25f, 2);
        Assert.Equal(0f, real.transform.localPosition.x, 4);
        Assert.Equal(1f, scaled.transform.localPosition.x, 4);
        w.Step(0.25f);
        Assert.Equal(1f, real.transform.localPosition.x, 4);
        Assert.Equal(1.5f, scaled.transform.localPosition.x, 4);
        // Played again from the beginning, the delay counts again.
        a.ResetToBeginning();
        Assert.Equal(0f, real.transform.localPosition.x, 4);
        a.PlayForward();
        w.Step(0.25f, 2);
        Assert.Equal(0f, real.transform.localPosition.x, 4);
    }

    [Fact]
    public void Toggle_turns_back_midway()
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        var tp = TweenPosition.Begin(go, 1f, new Vector3(4f, 0f, 0f));
        w.Step(0.25f, 2);
        tp.Toggle();
        w.Step(0.25f);
        Assert.Equal(1f, go.transform.localPosition.x, 4);
        w.Step(0.25f);
        Assert.Equal(0f, go.transform.localPosition.x, 4);
        Assert.False(tp.enabled);
    }

    [Theory]
    [InlineData(UITweener.Method.Linear, false, 0.5f)]
    [InlineData(UITweener.Method.EaseIn, false, 0.29289322f)]
    [InlineData(UITweener.Method.EaseIn, true, 0.08578644f)]
    [InlineData(UITweener.Method.EaseOut, false, 0.70710678f)]
    [InlineData(UITweener.Method.EaseInOut, false, 0.5f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.765625f)]
    [InlineData(UITweener.Method.BounceOut, false, 0.234375f)]
    public void Methods_shape_the_factor(UITweener.Method method, bool steeper, float expected)
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        var tp = TweenPosition.Begin(go, 1f, new Vector3(1f, 0f, 0f));
        tp.method = method;
        tp.steeperCurves = steeper;
        w.Step(0.25f, 2);
        Assert.Equal(expected, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void An_animation_curve_shapes_the_factor_after_the_method()
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        var tp = TweenPosition.Begin(go, 1f, new Vector3(1f, 0f, 0f));
        tp.animationCurve = new AnimationCurve([new AnimationKey(0f, 0f), new AnimationKey(0.5f, 0.2f), new AnimationKey(1f, 1f)]);
        w.Step(0.25f);
        Assert.Equal(0.1f, go.transform.localPosition.x, 4);
    }

    [Fact]
    public void Alpha_and_colour_reach_widgets_panels_and_screen_quads()
    {
        using var s = new UIScreen();
        var panel = s.Panel("p");
        var widget = UIScreen.Widget<UIWidget>(panel.transform, "w", 0, 0, 10, 10);
        var quad = new GameObject("quad").AddComponent<ScreenQuad>();
        TweenAlpha.Begin(widget.gameObject, 1f, 0f);
        var pa = TweenAlpha.Begin(panel.gameObject, 1f, 0.5f, delay: 0.5f);
        TweenAlpha.Begin(quad.gameObject, 0.5f, 0.5f);
        var quad2 = new GameObject("quad2").AddComponent<ScreenQuad>();
        TweenColor.Begin(quad2.gameObject, 1f, new Color(0f, 0f, 1f, 1f));
        var label = UIScreen.Widget<UIWidget>(panel.transform, "l", 0, 0, 10, 10);
        TweenColor.Begin(label.gameObject, 1f, new Color(1f, 0f, 0f, 0f));
        s.host.Step(0.25f, 2);
        Assert.Equal(0.5f, widget.alpha, 4);
        Assert.Equal(1f, panel.alpha, 4);
        Assert.Equal(0.5f, quad.color.a, 4);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), quad2.color);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), label.color);
        s.host.Step(0.25f, 3);
        Assert.Equal(0f, widget.alpha, 4);
        Assert.Equal(0.625f, panel.alpha, 4);
        Assert.True(pa.enabled);
        s.host.Step(0.25f);
        Assert.Equal(0.5f, panel.alpha, 4);
        Assert.False(pa.enabled);
    }

    [Fact]
    public void Value_tweener_drives_a_slider_and_reports_each_value()
    {
        using var s = new UIScreen();
        var slider = UIScreen.Child(s.root.transform, "slider").AddComponent<UISlider>();
        var tv = TweenValue.Begin(slider.gameObject, 1f, 0.2f, 1f);
        var values = new List<float>();
        tv.onValue = values.Add;
        tv.style = UITweener.Style.PingPong;
        s.host.Step(0.25f, 6);
        Assert.Equal(0.6f, slider.value, 4);
        Assert.Equal(0.6f, values[^1], 4);
        // A zero duration sets the end at once and stops.
        var now = TweenValue.Begin(new GameObject("plain"), 0f, 3f, 7f);
        Assert.Equal(7f, now.value);
        Assert.False(now.enabled);
    }

    [Fact]
    public void Rotation_and_transform_tweeners()
    {
        using var w = new TweenWorld();
        var go = new GameObject("w");
        TweenRotation.Begin(go, 1f, Quaternion.Euler(0f, 0f, 90f));
        var mover = new GameObject("mover");
        var to = new GameObject("to").transform;
        to.position = new Vector3(4f, 0f, 0f);
        to.localScale = new Vector3(3f, 3f, 3f);
        var tt = TweenTransform.Begin(mover, 1f, to);
        tt.parentWhenFinished = true;
        w.Step(0.25f, 2);
        Assert.True(Quaternion.Angle(go.transform.localRotation, Quaternion.Euler(0f, 0f, 45f)) < 0.1f);
        Assert.Equal(new Vector3(2f, 0f, 0f), mover.transform.position);
        Assert.Equal(new Vector3(2f, 2f, 2f), mover.transform.localScale);
        w.Step(0.25f, 2);
        Assert.Same(to, mover.transform.parent);
        Assert.Equal(new Vector3(4f, 0f, 0f), mover.transform.position);
    }
}
