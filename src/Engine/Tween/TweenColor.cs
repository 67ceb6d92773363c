using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens the colour of the object's widget, or else of its <see cref="Graphic"/>.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private bool m_cached;
    private UIWidget? m_widget;
    private Graphic? m_graphic;

    private void Cache()
    {
        m_cached = true;
        m_widget = GetComponent<UIWidget>();
        if (m_widget is null) m_graphic = GetComponent<Graphic>();
    }

    public Color value
    {
        get
        {
            if (!m_cached) Cache();
            if (m_widget is not null) return m_widget.color;
            if (m_graphic is not null) return m_graphic.color;
            return Color.black;
        }
        set
        {
            if (!m_cached) Cache();
            if (m_widget is not null) m_widget.color = value;
            else if (m_graphic is not null) m_graphic.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) =>
        value = new Color(
            from.r + (to.r - from.r) * factor,
            from.g + (to.g - from.g) * factor,
            from.b + (to.b - from.b) * factor,
            from.a + (to.a - from.a) * factor);

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var comp = Begin<TweenColor>(go, duration);
        comp.from = comp.value;
        comp.to = color;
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
