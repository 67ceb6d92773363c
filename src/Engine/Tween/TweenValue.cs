using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Tweens a number from <see cref="from"/> to <see cref="to"/>: it is written to the object's progress
/// bar or slider when there is one, kept in <see cref="value"/> and reported to <see cref="onValue"/>.
/// </summary>
public class TweenValue : UITweener
{
    public delegate void OnValue(float value);

    public float from;
    public float to = 1f;

    /// <summary>Called with every new value.</summary>
    public OnValue? onValue;

    private bool m_cached;
    private UIProgressBar? m_bar;
    private float m_value;

    private void Cache()
    {
        m_cached = true;
        m_bar = GetComponent<UIProgressBar>();
        if (m_bar is not null) m_value = m_bar.value;
    }

    public float value
    {
        get
        {
            if (!m_cached) Cache();
            return m_bar is not null ? m_bar.value : m_value;
        }
        set
        {
            if (!m_cached) Cache();
            m_value = value;
            if (m_bar is not null) m_bar.value = value;
            onValue?.Invoke(value);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenValue Begin(GameObject go, float duration, float from, float to)
    {
        var comp = Begin<TweenValue>(go, duration);
        comp.from = from;
        comp.to = to;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.enabled = false;
        }
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
