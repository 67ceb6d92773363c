namespace Lanternfolk.Engine.UI;

/// <summary>
/// A check box or, with a non-zero <see cref="group"/>, a radio button: turning one of a group on
/// turns the others off. Before it starts, <see cref="value"/> is <see cref="startsActive"/>.
/// </summary>
public sealed class UIToggle : MonoBehaviour, IUIEventHandler
{
    public static readonly List<UIToggle> list = new();
    public static UIToggle? current;

    public int group;
    public UIWidget? activeSprite;
    public bool startsActive;
    public bool optionCanBeNone;
    public List<EventDelegate> onChange = new();

    private bool m_isActive = true;
    [NonSerialized] private bool m_begun;

    public bool value
    {
        get => m_begun ? m_isActive : startsActive;
        set
        {
            if (!m_begun) startsActive = value;
            else if (group == 0 || value || optionCanBeNone || !m_begun) Set(value, true);
        }
    }

    public bool isColliderEnabled => UICamera.IsColliderEnabled(gameObject);

    /// <summary>The toggle of <paramref name="group"/> that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (var t in list)
            if (t.group == group && t.m_isActive) return t;
        return null;
    }

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }
    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        if (m_begun) return;
        m_isActive = !startsActive;
        m_begun = true;
        Set(startsActive, false);
    }

    public void OnClick()
    {
        if (enabled && isColliderEnabled && UICamera.currentTouchID != -2) value = !value;
    }

    private void Set(bool state, bool notify)
    {
        if (!m_begun)
        {
            m_isActive = state;
            startsActive = state;
            if (activeSprite is not null) activeSprite.alpha = state ? 1f : 0f;
            return;
        }
        if (m_isActive == state) return;
        if (group != 0 && state)
        {
            for (int i = 0; i < list.Count;)
            {
                var t = list[i];
                if (!ReferenceEquals(t, this) && t.group == group) t.Set(false, true);
                if (i < list.Count && ReferenceEquals(list[i], t)) i++;
            }
        }
        m_isActive = state;
        if (activeSprite is not null) activeSprite.alpha = state ? 1f : 0f;
        if (notify) Fire();
    }

    private void Fire()
    {
        if (onChange.Count == 0) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
    }
}
