using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens the fill amount of the object's filled sprite.</summary>
public class TweenFill : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private bool m_cached;
    private UIBasicSprite? m_sprite;

    public float value
    {
        get
        {
            if (!m_cached) { m_cached = true; m_sprite = GetComponent<UIBasicSprite>(); }
            return m_sprite?.fillAmount ?? 0f;
        }
        set
        {
            if (!m_cached) { m_cached = true; m_sprite = GetComponent<UIBasicSprite>(); }
            if (m_sprite is not null) m_sprite.fillAmount = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.Lerp(from, to, factor);

    public static TweenFill Begin(GameObject go, float duration, float fill)
    {
        var comp = Begin<TweenFill>(go, duration);
        comp.from = comp.value;
        comp.to = fill;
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
