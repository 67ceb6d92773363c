using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Tweens the alpha of the object's widget or panel (any <see cref="UIRect"/>), or else of its
/// <see cref="Graphic"/> (a screen quad's tint).
/// </summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private bool m_cached;
    private UIRect? m_rect;
    private Graphic? m_graphic;

    private void Cache()
    {
        m_cached = true;
        m_rect = GetComponent<UIRect>();
        if (m_rect is null) m_graphic = GetComponent<Graphic>();
    }

    public float value
    {
        get
        {
            if (!m_cached) Cache();
            if (m_rect is not null) return m_rect.alpha;
            if (m_graphic is not null) return m_graphic.color.a;
            return 1f;
        }
        set
        {
            if (!m_cached) Cache();
            if (m_rect is not null) m_rect.alpha = value;
            else if (m_graphic is not null)
            {
                Color c = m_graphic.color;
                c.a = value;
                m_graphic.color = c;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenAlpha Begin(GameObject go, float duration, float alpha, float delay = 0f)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        comp.from = comp.value;
        comp.to = alpha;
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
