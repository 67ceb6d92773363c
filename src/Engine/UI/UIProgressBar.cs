namespace Lanternfolk.Engine.UI;

/// <summary>
/// Shows a 0..1 value by resizing (or filling) its foreground widget; optional steps; change callbacks.
/// </summary>
public class UIProgressBar : UIWidgetContainer
{
    public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public static UIProgressBar? current;

    public delegate void OnDragFinished();

    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;
    public Transform? thumb;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    public int numberOfSteps;
    public List<EventDelegate> onChange = new();
    public OnDragFinished? onDragFinished;

    protected float m_value = 1f;
    private int m_fullSize = -1;

    /// <summary>0..1, rounded to the steps when there are any; setting it updates the bar and calls the callbacks.</summary>
    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(m_value * (numberOfSteps - 1)) / (numberOfSteps - 1) : m_value;
        set => Set(value, true);
    }

    public float alpha
    {
        get => foregroundWidget?.alpha ?? backgroundWidget?.alpha ?? 1f;
        set
        {
            if (foregroundWidget is not null) foregroundWidget.alpha = value;
            if (backgroundWidget is not null) backgroundWidget.alpha = value;
        }
    }

    protected bool isHorizontal => fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;
    protected bool isInverted => fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;

    protected void Set(float input, bool notify)
    {
        float val = Mathf.Clamp01(input);
        if (m_value == val) { ForceUpdate(); return; }
        float before = value;
        m_value = val;
        ForceUpdate();
        if (notify && before != value && onChange.Count > 0)
        {
            var prev = current;
            current = this;
            try { EventDelegate.Execute(onChange); }
            finally { current = prev; }
        }
    }

    protected override void Start() => ForceUpdate();

    /// <summary>Applies the value to the foreground: a filled sprite changes its fill amount, others their size.</summary>
    public void ForceUpdate()
    {
        var fg = foregroundWidget;
        if (fg is null) return;
        float v = value;
        if (fg is UIBasicSprite sp && sp.type == UIBasicSprite.Type.Filled)
        {
            sp.fillDirection = isHorizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
            sp.invert = isInverted;
            sp.fillAmount = v;
        }
        else
        {
            if (m_fullSize < 0) m_fullSize = isHorizontal ? fg.width : fg.height;
            int size = Math.Max(0, Mathf.RoundToInt(m_fullSize * v));
            // A widget cannot be thinner than its minimum: an empty bar is hidden instead.
            fg.enabled = size > 0;
            if (isHorizontal) fg.width = Math.Max(size, fg.minWidth);
            else fg.height = Math.Max(size, fg.minHeight);
        }
        if (thumb is not null && fg is not null)
        {
            var wc = fg.worldCorners;
            // The thumb sits on the edge the bar grows towards.
            thumb.position = isHorizontal
                ? (isInverted ? Vector3.Lerp(wc[0], wc[1], 0.5f) : Vector3.Lerp(wc[2], wc[3], 0.5f))
                : (isInverted ? Vector3.Lerp(wc[0], wc[3], 0.5f) : Vector3.Lerp(wc[1], wc[2], 0.5f));
        }
    }

    /// <summary>The value at a world point along the bar (the background's extent, else the foreground's).</summary>
    protected float LocalToValue(Vector3 world)
    {
        var w = backgroundWidget ?? foregroundWidget;
        if (w is null) return m_value;
        var wc = w.worldCorners;
        float v = isHorizontal ? Mathf.InverseLerp(wc[0].x, wc[3].x, world.x) : Mathf.InverseLerp(wc[0].y, wc[1].y, world.y);
        return isInverted ? 1f - v : v;
    }
}
