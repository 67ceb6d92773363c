namespace Lanternfolk.Engine.UI;

/// <summary>Tints a target widget by state: normal, hover, pressed, disabled.</summary>
public class UIButtonColor : MonoBehaviour, IUIEventHandler
{
    public enum State { Normal, Hover, Pressed, Disabled }

    /// <summary>The object whose widget is tinted (this object when unset).</summary>
    public GameObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.gray;
    public float duration = 0.2f;

    protected State m_state = State.Normal;
    protected UIWidget? m_widget;
    private Color m_defaultColor;
    private bool m_initDone;

    public State state { get => m_state; set => SetState(value, false); }

    public Color defaultColor
    {
        get { Init(); return m_defaultColor; }
        set { Init(); m_defaultColor = value; if (m_state == State.Normal) ApplyColor(value); }
    }

    public virtual bool isEnabled
    {
        get
        {
            if (!enabled) return false;
            return UICamera.IsColliderEnabled(gameObject) || gameObject.GetComponent<Collider>() is null && gameObject.GetComponent<Collider2D>() is null;
        }
        set => enabled = value;
    }

    protected void Init()
    {
        if (m_initDone) return;
        m_initDone = true;
        var go = tweenTarget ?? gameObject;
        m_widget = go.GetComponent<UIWidget>();
        m_defaultColor = m_widget?.color ?? Color.white;
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        Init();
        SetState(State.Normal, true);
    }

    protected override void OnDisable()
    {
        if (m_initDone) ApplyColor(m_defaultColor);
        m_state = State.Normal;
    }

    public virtual void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        SetState(isOver ? State.Hover : State.Normal, false);
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        SetState(isPressed ? State.Pressed : (ReferenceEquals(UICamera.hoveredObject, gameObject) ? State.Hover : State.Normal), false);
    }

    public virtual void OnDragOver(GameObject? dragged) { if (isEnabled) SetState(State.Pressed, false); }
    public virtual void OnDragOut(GameObject? dragged) { if (isEnabled) SetState(State.Normal, false); }

    public virtual void SetState(State s, bool instant)
    {
        Init();
        m_state = s;
        ApplyColor(s switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => m_defaultColor,
        });
    }

    protected void ApplyColor(Color c)
    {
        if (m_widget is not null) m_widget.color = c;
    }
}
