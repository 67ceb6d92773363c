namespace Lanternfolk.Engine.UI;

/// <summary>Lets an item (with a collider) drag the scroll view it sits in.</summary>
public sealed class UIDragScrollView : MonoBehaviour, IUIEventHandler
{
    public UIScrollView? scrollView;

    private UIScrollView? Find()
    {
        if (scrollView is not null && !scrollView.IsDestroyed) return scrollView;
        return scrollView = gameObject.GetComponentInParent<UIScrollView>();
    }

    public void OnPress(bool isPressed)
    {
        var sv = Find();
        if (sv is not null && enabled) sv.Press(isPressed);
    }

    public void OnDrag(Vector2 delta)
    {
        var sv = Find();
        if (sv is not null && enabled) sv.Drag();
    }

    public void OnScroll(float delta)
    {
        var sv = Find();
        if (sv is not null && enabled) sv.Scroll(delta);
    }
}
