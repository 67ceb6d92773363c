using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Shell.Script;

/// <summary>The toolkit's widget tweens in one call each; a missing target starts nothing.</summary>
public class WidgetTween2Lua
{
    internal static GameObject? ObjectOf(Engine.Objects.Object? target) => target switch
    {
        GameObject go when go => go,
        Component c when c => c.gameObject,
        _ => null,
    };

    public static void PlayTweenProgress(float duration, float from, float to, Engine.Objects.Object? target, int tweenStyle)
    {
        if (ObjectOf(target) is not { } go) return;
        var t = TweenProgress.Begin(go, duration, from, to);
        if (duration <= 0f) return;
        t.ResetToBeginning();
        t.style = (UITweener.Style)tweenStyle;
        t.PlayForward();
    }

    public static void StopTweenProgress(Engine.Objects.Object? target) => Stop<TweenProgress>(target);

    public static void PlayTweenPosition(float duration, float x, float y, float z, Engine.Objects.Object? target, int tweenStyle)
    {
        if (ObjectOf(target) is not { } go) return;
        var t = TweenPosition.Begin(go, duration, new Vector3(x, y, z));
        t.style = (UITweener.Style)tweenStyle;
        t.PlayForward();
    }

    public static void StopTweenPosition(Engine.Objects.Object? target) => Stop<TweenPosition>(target);

    public static void StopTweenRotation(Engine.Objects.Object? target) => Stop<TweenRotation>(target);

    public static void PlayTweenScale(float duration, float x, float y, float z, Engine.Objects.Object? target, int tweenStyle)
    {
        if (ObjectOf(target) is not { } go) return;
        var t = TweenScale.Begin(go, duration, new Vector3(x, y, z));
        t.style = (UITweener.Style)tweenStyle;
        t.PlayForward();
    }

    public static void PlayForwardTweenScale(Engine.Objects.Object? target, bool forward)
    {
        if (ObjectOf(target)?.GetComponent<TweenScale>() is { } t) t.Play(forward);
    }

    public static void PlayTweenTransform(Engine.Objects.Object? target, float duration, Transform? from, Transform? to, int tweenStyle)
    {
        if (ObjectOf(target) is not { } go || !to) return;
        var t = TweenTransform.Begin(go, duration, from, to!);
        t.style = (UITweener.Style)tweenStyle;
        t.PlayForward();
    }

    public static void PlayTweenAlpha(float duration, float to, Engine.Objects.Object? target, int showType, float delay)
    {
        if (ObjectOf(target) is not { } go) return;
        var t = go.GetComponent<TweenAlpha>() ?? go.AddComponent<TweenAlpha>();
        t.ResetToBeginning();
        t.from = t.value;
        t.to = to;
        t.delay = delay;
        t.duration = duration;
        t.style = (UITweener.Style)showType;
        t.PlayForward();
    }

    public static void PlayTweenAlpha(float duration, float from, float to, Engine.Objects.Object? target, int showType, float delay)
    {
        if (ObjectOf(target) is not { } go) return;
        var t = go.GetComponent<TweenAlpha>() ?? go.AddComponent<TweenAlpha>();
        t.value = from;
        t.ResetToBeginning();
        t.from = from;
        t.to = to;
        t.delay = delay;
        t.duration = duration;
        t.style = (UITweener.Style)showType;
        t.PlayForward();
    }

    private static void Stop<T>(Engine.Objects.Object? target) where T : UITweener
    {
        if (ObjectOf(target)?.GetComponent<T>() is { } t) t.enabled = false;
    }
}
