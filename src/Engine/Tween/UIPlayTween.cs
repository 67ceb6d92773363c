using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Plays the tweener components of a target object (this one by default) when a UI event arrives on
/// this object: a click, hover, press, selection, double click or a toggle's change.
/// </summary>
public class UIPlayTween : MonoBehaviour, IUIEventHandler
{
    /// <summary>The play tween whose finished callbacks are running.</summary>
    public static UIPlayTween? current;

    public GameObject? tweenTarget;

    /// <summary>Only tweeners of this group play.</summary>
    public int tweenGroup;

    public Trigger trigger = Trigger.OnClick;
    public Direction playDirection = Direction.Forward;

    /// <summary>Start the tweeners from their beginning on every play.</summary>
    public bool resetOnPlay;

    /// <summary>Start tweeners that had stopped from their beginning.</summary>
    public bool resetIfDisabled;

    public EnableCondition ifDisabledOnPlay = EnableCondition.DoNothing;
    public DisableCondition disableWhenFinished = DisableCondition.DoNotDisable;

    /// <summary>Also play the tweeners on the target's children.</summary>
    public bool includeChildren;

    /// <summary>Run once every tweener started by a play has finished.</summary>
    public List<EventDelegate> onFinished = new();

    private readonly List<UITweener> m_tweens = new();
    private readonly EventDelegate.Callback m_onTweenFinished;
    private readonly EventDelegate.Callback m_onToggle;
    private UIToggle? m_toggle;
    private int m_active;

    public UIPlayTween()
    {
        m_onTweenFinished = OnTweenFinished;
        m_onToggle = OnToggle;
    }

    protected override void Start()
    {
        if (trigger is Trigger.OnActivate or Trigger.OnActivateTrue or Trigger.OnActivateFalse)
        {
            m_toggle = GetComponent<UIToggle>();
            if (m_toggle is not null) EventDelegate.Add(m_toggle.onChange, m_onToggle);
        }
    }

    protected override void OnDestroy()
    {
        if (m_toggle is not null) EventDelegate.Remove(m_toggle.onChange, m_onToggle);
    }

    void IUIEventHandler.OnClick()
    {
        if (enabled && trigger == Trigger.OnClick) Play(true);
    }

    void IUIEventHandler.OnDoubleClick()
    {
        if (enabled && trigger == Trigger.OnDoubleClick) Play(true);
    }

    void IUIEventHandler.OnHover(bool isOver) => OnState(isOver, Trigger.OnHover, Trigger.OnHoverTrue, Trigger.OnHoverFalse);
    void IUIEventHandler.OnPress(bool isPressed) => OnState(isPressed, Trigger.OnPress, Trigger.OnPressTrue, Trigger.OnPressFalse);
    void IUIEventHandler.OnSelect(bool selected) => OnState(selected, Trigger.OnSelect, Trigger.OnSelectTrue, Trigger.OnSelectFalse);

    private void OnToggle()
    {
        if (m_toggle is not null) OnState(m_toggle.value, Trigger.OnActivate, Trigger.OnActivateTrue, Trigger.OnActivateFalse);
    }

    private void OnState(bool state, Trigger both, Trigger onTrue, Trigger onFalse)
    {
        if (!enabled) return;
        if (trigger == both) Play(state);
        else if ((trigger == onTrue && state) || (trigger == onFalse && !state)) Play(true);
    }

    /// <summary>Plays the target's tweeners of <see cref="tweenGroup"/> forward (or as <see cref="playDirection"/> says).</summary>
    public void Play(bool forward)
    {
        m_active = 0;
        GameObject go = tweenTarget is null || tweenTarget.IsDestroyed ? gameObject : tweenTarget;
        if (!go.activeInHierarchy)
        {
            if (ifDisabledOnPlay != EnableCondition.EnableThenPlay) return;
            go.SetActive(true);
        }
        m_tweens.Clear();
        if (includeChildren) go.GetComponentsInChildren(true, m_tweens);
        else go.GetComponents(m_tweens);
        if (m_tweens.Count == 0)
        {
            if (disableWhenFinished != DisableCondition.DoNotDisable) go.SetActive(false);
            return;
        }
        if (playDirection == Direction.Reverse) forward = !forward;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var tw = m_tweens[i];
            if (tw.tweenGroup != tweenGroup) continue;
            m_active++;
            EventDelegate.Add(tw.onFinished, m_onTweenFinished, true);
            if (playDirection == Direction.Toggle) tw.Toggle();
            else
            {
                if (resetOnPlay || (resetIfDisabled && !tw.enabled))
                {
                    tw.Play(forward);
                    tw.ResetToBeginning();
                }
                tw.Play(forward);
            }
        }
    }

    private void OnTweenFinished()
    {
        if (--m_active != 0 || current is not null) return;
        current = this;
        try
        {
            EventDelegate.Execute(onFinished);
            var finished = UITweener.current;
            if (finished is not null && disableWhenFinished != DisableCondition.DoNotDisable &&
                (int)finished.direction == (int)disableWhenFinished)
                (tweenTarget ?? gameObject).SetActive(false);
        }
        finally { current = null; }
    }
}
