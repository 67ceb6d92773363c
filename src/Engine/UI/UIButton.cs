namespace Lanternfolk.Engine.UI;

/// <summary>A clickable widget: state colours (and optionally state sprites) and a list of click callbacks.</summary>
public sealed class UIButton : UIButtonColor, IUIEventHandler
{
    /// <summary>The button being clicked while <see cref="onClick"/> runs.</summary>
    public static UIButton? current;

    public bool dragHighlight;
    public string? hoverSprite;
    public string? pressedSprite;
    public string? disabledSprite;
    public List<EventDelegate> onClick = new();

    private string? m_normalSprite;
    private bool m_spriteInit;

    /// <summary>The sprite shown in the normal state (the target's sprite at start).</summary>
    public string? normalSprite
    {
        get { InitSprite(); return m_normalSprite; }
        set
        {
            InitSprite();
            m_normalSprite = value;
            if (m_state == State.Normal && m_widget is UISprite sp) sp.spriteName = value;
        }
    }

    public override bool isEnabled
    {
        get => base.isEnabled;
        set
        {
            if (isEnabled == value) return;
            var c = gameObject.GetComponent<Collider>();
            if (c is not null) c.enabled = value;
            var c2 = gameObject.GetComponent<Collider2D>();
            if (c2 is not null) c2.enabled = value;
            if (c is null && c2 is null) enabled = value;
            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    private void InitSprite()
    {
        if (m_spriteInit) return;
        m_spriteInit = true;
        Init();
        if (m_widget is UISprite sp) m_normalSprite = sp.spriteName;
    }

    public override void SetState(State s, bool instant)
    {
        InitSprite();
        base.SetState(s, instant);
        if (m_widget is UISprite sp)
        {
            string? name = s switch
            {
                State.Hover => hoverSprite,
                State.Pressed => pressedSprite,
                State.Disabled => disabledSprite,
                _ => null,
            };
            sp.spriteName = string.IsNullOrEmpty(name) ? m_normalSprite : name;
        }
    }

    public void OnClick()
    {
        if (current is not null || !isEnabled) return;
        current = this;
        try { EventDelegate.Execute(onClick); }
        finally { current = null; }
    }
}
