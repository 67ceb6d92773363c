using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>A widget tween that moves the object's progress bar from one value to another.</summary>
public class TweenProgress : UITweener
{
    public float from;
    public float to = 1f;

    private UIProgressBar? _bar;
    private bool _cached;

    public float value
    {
        get
        {
            if (!_cached) { _cached = true; _bar = GetComponent<UIProgressBar>(); }
            return _bar?.value ?? 0f;
        }
        set
        {
            if (!_cached) { _cached = true; _bar = GetComponent<UIProgressBar>(); }
            if (_bar is not null) _bar.value = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Starts a tween on the object; with no duration it sets the end value at once and stops.</summary>
    public static TweenProgress Begin(GameObject go, float duration, float from, float to)
    {
        var comp = Begin<TweenProgress>(go, duration);
        comp.from = from;
        comp.to = to;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.enabled = false;
        }
        return comp;
    }
}
