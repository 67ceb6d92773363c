namespace Lanternfolk.Engine.UI;

/// <summary>An item the user can pick up and drop elsewhere (optionally a clone of it).</summary>
public class UIDragDropItem : MonoBehaviour, IUIEventHandler
{
    public enum Restriction { None, Horizontal, Vertical, PressAndHold }

    public Restriction restriction = Restriction.None;
    public bool cloneOnDrag;
    public float pressAndHoldDelay = 1f;
    public bool interactable = true;

    /// <summary>Makes the copy dragged when <see cref="cloneOnDrag"/> is set (a plain copy of the object when unset).</summary>
    public Func<GameObject, GameObject>? cloneFactory;

    protected Transform? mParent;
    protected bool mDragging;
    protected float mDragStartTime;
    protected UIDragScrollView? mDragScrollView;
    protected int mTouchID = int.MinValue;

    public bool isDragging => mDragging;

    protected override void Start() => mDragScrollView = gameObject.GetComponent<UIDragScrollView>();

    public virtual void OnPress(bool isPressed)
    {
        if (!interactable) return;
        if (isPressed) mDragStartTime = Time.realtimeSinceStartup + pressAndHoldDelay;
    }

    public virtual void OnDragStart()
    {
        if (!interactable || !enabled || mTouchID != int.MinValue) return;
        if (restriction != Restriction.None)
        {
            var t = UICamera.currentTouch;
            Vector2 d = t?.totalDelta ?? Vector2.zero;
            if (restriction == Restriction.Horizontal && MathF.Abs(d.x) < MathF.Abs(d.y)) return;
            if (restriction == Restriction.Vertical && MathF.Abs(d.x) > MathF.Abs(d.y)) return;
            if (restriction == Restriction.PressAndHold && mDragStartTime > Time.realtimeSinceStartup) return;
        }
        StartDragging();
    }

    /// <summary>Picks the item up (a clone when <see cref="cloneOnDrag"/>) and moves it above its siblings.</summary>
    public virtual void StartDragging()
    {
        if (!interactable || mDragging) return;
        if (cloneOnDrag)
        {
            var clone = cloneFactory is not null ? cloneFactory(gameObject) : Instantiate(gameObject, transform.parent);
            if (!ReferenceEquals(clone.transform.parent, transform.parent)) clone.transform.SetParent(transform.parent, false);
            clone.transform.localPosition = transform.localPosition;
            var item = clone.GetComponent<UIDragDropItem>();
            if (item is null) return;
            item.cloneOnDrag = false;
            item.mTouchID = UICamera.currentTouchID;
            item.mDragging = true;
            item.OnDragDropStart();
            if (UICamera.currentTouch is not null) UICamera.currentTouch.dragged = clone;
            return;
        }
        mTouchID = UICamera.currentTouchID;
        mDragging = true;
        OnDragDropStart();
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!mDragging || !interactable || UICamera.currentTouchID != mTouchID) return;
        var proj = UIProjection.For(UICamera.currentCamera);
        Vector3 world = new(delta.x / proj.pixelsPerUnit, delta.y / proj.pixelsPerUnit, 0f);
        OnDragDropMove(world);
    }

    public virtual void OnDragEnd()
    {
        if (!interactable || UICamera.currentTouchID != mTouchID) return;
        StopDragging(UICamera.currentTouch?.current);
    }

    public void StopDragging(GameObject? surface)
    {
        if (!mDragging) return;
        mDragging = false;
        mTouchID = int.MinValue;
        OnDragDropRelease(surface);
    }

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

    /// <summary>Dropped on <paramref name="surface"/> (or nothing): stays where it is dropped, under the surface when it has a container.</summary>
    protected virtual void OnDragDropRelease(GameObject? surface)
    {
        var w = gameObject.GetComponent<UIWidget>();
        if (w is not null) w.depth -= 100;
        var c = gameObject.GetComponent<Collider>();
        if (c is not null) c.enabled = true;
        if (mDragScrollView is not null) mDragScrollView.enabled = true;
        var container = surface?.GetComponent<UIDragDropContainer>();
        if (container is not null) transform.SetParent(container.reparentTarget ?? container.transform, true);
        else transform.SetParent(mParent, true);
        w?.ParentHasChanged();
        OnDragDropEnd();
    }

    protected virtual void OnDragDropEnd() { }
}
