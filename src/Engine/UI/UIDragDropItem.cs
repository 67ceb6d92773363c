namespace Lanternfolk.Engine.UI;

/// <summary>
/// An item the user can pick up and drop elsewhere (optionally a copy of it). Dropped on an object
/// with a <see cref="UIDragDropContainer"/>, it moves under that container; otherwise it goes back
/// under its old parent where it was dropped.
/// </summary>
public class UIDragDropItem : MonoBehaviour, IUIEventHandler
{
    public enum Restriction { None, Horizontal, Vertical, PressAndHold }

    public Restriction restriction = Restriction.None;
    public bool cloneOnDrag;
    public float pressAndHoldDelay = 1f;
    public bool interactable = true;

    /// <summary>Makes the copy dragged when <see cref="cloneOnDrag"/> is set (a plain copy of the object when unset).</summary>
    public Func<GameObject, GameObject>? cloneFactory;

    [NonSerialized] protected Transform? mParent;
    [NonSerialized] protected bool mDragging;
    [NonSerialized] protected bool mPressed;
    [NonSerialized] protected float mDragStartTime;
    [NonSerialized] protected UIDragScrollView? mDragScrollView;
    [NonSerialized] protected UICamera.MouseOrTouch? mTouch;

    public bool isDragging => mDragging;

    protected override void Start() => mDragScrollView = gameObject.GetComponent<UIDragScrollView>();

    public virtual void OnPress(bool isPressed)
    {
        if (!interactable) return;
        mPressed = isPressed;
        if (isPressed)
        {
            mTouch = UICamera.currentTouch;
            mDragStartTime = Time.realtimeSinceStartup + pressAndHoldDelay;
        }
    }

    public virtual void OnDragStart()
    {
        if (!interactable || !enabled || mDragging) return;
        if (restriction != Restriction.None)
        {
            Vector2 d = UICamera.currentTouch?.totalDelta ?? Vector2.zero;
            if (restriction == Restriction.Horizontal && MathF.Abs(d.x) < MathF.Abs(d.y)) return;
            if (restriction == Restriction.Vertical && MathF.Abs(d.x) > MathF.Abs(d.y)) return;
            if (restriction == Restriction.PressAndHold && mDragStartTime > Time.realtimeSinceStartup) return;
        }
        StartDragging();
    }

    /// <summary>
    /// Picks the item up and answers the item being dragged: this one, or with <see cref="cloneOnDrag"/>
    /// a copy beside it that takes over the touch. Null when not interactable or already dragging.
    /// </summary>
    public virtual UIDragDropItem? StartDragging()
    {
        if (!interactable || mDragging) return null;
        if (!cloneOnDrag)
        {
            mTouch ??= UICamera.currentTouch;
            mDragging = true;
            OnDragDropStart();
            return this;
        }
        mPressed = false;
        var t = transform;
        var clone = cloneFactory is not null ? cloneFactory(gameObject) : Instantiate(gameObject, t.parent);
        var ct = clone.transform;
        if (!ReferenceEquals(ct.parent, t.parent)) ct.SetParent(t.parent, false);
        ct.localPosition = t.localPosition;
        ct.localRotation = t.localRotation;
        ct.localScale = t.localScale;
        var srcColor = gameObject.GetComponent<UIButtonColor>();
        var dstColor = clone.GetComponent<UIButtonColor>();
        if (srcColor is not null && dstColor is not null) dstColor.defaultColor = srcColor.defaultColor;
        var touch = mTouch ?? UICamera.currentTouch;
        if (touch is not null && ReferenceEquals(touch.pressed, gameObject))
        {
            touch.current = clone;
            touch.pressed = clone;
            touch.dragged = clone;
            touch.last = clone;
        }
        var item = clone.GetComponent<UIDragDropItem>();
        if (item is null) return null;
        item.cloneOnDrag = false;
        item.mTouch = touch;
        item.mPressed = true;
        item.mDragging = true;
        item.Start();
        item.OnDragDropStart();
        UICamera.currentTouch ??= touch;
        mTouch = null;
        UICamera.Notify(gameObject, UIEventType.Press, false);
        UICamera.Notify(gameObject, UIEventType.Hover, false);
        return item;
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!mDragging || !interactable || (mTouch is not null && !ReferenceEquals(UICamera.currentTouch, mTouch))) return;
        var proj = UIProjection.For(UICamera.currentCamera);
        OnDragDropMove(new Vector3(delta.x / proj.pixelsPerUnit, delta.y / proj.pixelsPerUnit, 0f));
    }

    public virtual void OnDragEnd()
    {
        if (!interactable || (mTouch is not null && !ReferenceEquals(UICamera.currentTouch, mTouch))) return;
        StopDragging(UICamera.currentTouch?.current);
    }

    /// <summary>Drops the item on <paramref name="surface"/> (or nothing).</summary>
    public void StopDragging(GameObject? surface)
    {
        if (!mDragging) return;
        mDragging = false;
        mPressed = false;
        mTouch = null;
        OnDragDropRelease(surface);
    }

    /// <summary>The item was picked up: it rises above its neighbours and stops catching the pointer.</summary>
    protected virtual void OnDragDropStart()
    {
        mParent = transform.parent;
        if (mDragScrollView is not null) mDragScrollView.enabled = false;
        var w = gameObject.GetComponent<UIWidget>();
        if (w is not null) w.depth += 100;
        var c = gameObject.GetComponent<Collider>();
        if (c is not null) c.enabled = false;
    }

    protected virtual void OnDragDropMove(Vector3 worldDelta) => transform.position += worldDelta;

    /// <summary>Dropped on <paramref name="surface"/> (or nothing): stays where it is dropped, under the surface when it is a container.</summary>
    protected virtual void OnDragDropRelease(GameObject? surface)
    {
        var w = gameObject.GetComponent<UIWidget>();
        if (w is not null) w.depth -= 100;
        var c = gameObject.GetComponent<Collider>();
        if (c is not null) c.enabled = true;
        if (mDragScrollView is not null) mDragScrollView.enabled = true;
        var container = surface?.GetComponentInParent<UIDragDropContainer>();
        if (container is not null) transform.SetParent(container.reparentTarget ?? container.transform, true);
        else transform.SetParent(mParent, true);
        UITools.MarkParentAsChanged(gameObject);
        OnDragDropEnd();
    }

    protected virtual void OnDragDropEnd() { }
}
