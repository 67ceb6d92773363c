namespace Lanternfolk.Engine.UI;

/// <summary>
/// Drags the content of the panel on the same object: the panel moves and its clip offset moves the
/// other way, so the visible region stays put. Released content keeps its momentum, slows down, and
/// springs back inside the clip region when dragged past the edge.
/// </summary>
public sealed class UIScrollView : MonoBehaviour
{
    public enum Movement { Horizontal, Vertical, Unrestricted, Custom }
    public enum DragEffect { None, Momentum, MomentumAndSpring }

    public delegate void OnDragNotification();

    public static readonly List<UIScrollView> list = new();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    public bool smoothDragStart = true;
    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 35f;
    public float dampenStrength = 9f;
    public Vector2 customMovement = new(1f, 0f);
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;

    public OnDragNotification? onDragStarted;
    public OnDragNotification? onDragFinished;
    public OnDragNotification? onMomentumMove;
    public OnDragNotification? onStoppedMoving;

    private UIPanel? m_panel;
    private Vector3 m_lastPos;
    private bool m_pressed;
    private Vector3 m_momentum;
    private float m_scroll;
    private Bounds m_bounds;
    private bool m_calculatedBounds;
    private bool m_shouldMove;
    private bool m_ignoreCallbacks;
    private int m_dragID = -10;
    private bool m_dragStarted;

    public UIPanel panel => m_panel ??= gameObject.GetComponent<UIPanel>()!;

    public bool isDragging => m_pressed && m_dragStarted;

    public Vector3 currentMomentum
    {
        get => m_momentum;
        set { m_momentum = value; m_shouldMove = true; }
    }

    /// <summary>Bounds of the content in the panel's local space.</summary>
    public Bounds bounds
    {
        get
        {
            if (!m_calculatedBounds)
            {
                m_calculatedBounds = true;
                m_bounds = UIWidget.CalculateRelativeWidgetBounds(transform, transform);
            }
            return m_bounds;
        }
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.x != 0f);
    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.y != 0f);

    public bool shouldMoveHorizontally
    {
        get
        {
            float size = bounds.size.x;
            if (panel.clipping == UIDrawCall.Clipping.SoftClip) size += panel.clipSoftness.x * 2f;
            return Mathf.RoundToInt(size - panel.finalClipRegion.z) > 0;
        }
    }

    public bool shouldMoveVertically
    {
        get
        {
            float size = bounds.size.y;
            if (panel.clipping == UIDrawCall.Clipping.SoftClip) size += panel.clipSoftness.y * 2f;
            return Mathf.RoundToInt(size - panel.finalClipRegion.w) > 0;
        }
    }

    private bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            if (m_panel is null) m_panel = gameObject.GetComponent<UIPanel>();
            return (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);
        }
    }

    protected override void Awake()
    {
        m_panel = gameObject.GetComponent<UIPanel>();
        if (m_panel is not null && m_panel.clipping == UIDrawCall.Clipping.None)
        {
            m_panel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
        }
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>The content changed: measure it again on the next use.</summary>
    public void InvalidateBounds() => m_calculatedBounds = false;

    /// <summary>Brings the content back inside the clip region (springing unless <paramref name="instant"/>).</summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        var p = panel;
        if (p is null) return false;
        Bounds b = bounds;
        Vector3 constraint = p.CalculateConstrainOffset(b.min, b.max);
        if (!horizontal) constraint.x = 0f;
        if (!vertical) constraint.y = 0f;
        if (constraint.sqrMagnitude <= 0.1f) return false;
        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
        {
            Vector3 pos = transform.localPosition + constraint;
            pos.x = MathF.Round(pos.x);
            pos.y = MathF.Round(pos.y);
            SpringPanel.Begin(gameObject, pos, 8f);
        }
        else
        {
            MoveRelative(constraint);
            if (MathF.Abs(constraint.x) > 0.01f) m_momentum.x = 0f;
            if (MathF.Abs(constraint.y) > 0.01f) m_momentum.y = 0f;
            m_scroll = 0f;
        }
        return true;
    }

    public void DisableSpring() => SpringPanel.Stop(gameObject);

    /// <summary>Kept for scroll bars; there are none here, so only the bounds are refreshed.</summary>
    public void UpdateScrollbars(bool recalculateBounds = true)
    {
        if (recalculateBounds) InvalidateBounds();
    }

    /// <summary>Scrolls to a position given as 0..1 of the scrollable range on each axis (0, 0 = left, top).</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var p = panel;
        if (p is null) return;
        DisableSpring();
        Bounds b = bounds;
        if (b.min.x == b.max.x || b.min.y == b.max.y) return;
        Vector4 clip = p.finalClipRegion;
        float hx = clip.z * 0.5f, hy = clip.w * 0.5f;
        float left = b.min.x + hx, right = b.max.x - hx, bottom = b.min.y + hy, top = b.max.y - hy;
        if (p.clipping == UIDrawCall.Clipping.SoftClip)
        {
            left -= p.clipSoftness.x;
            right += p.clipSoftness.x;
            bottom -= p.clipSoftness.y;
            top += p.clipSoftness.y;
        }
        float ox = Mathf.Lerp(left, right, x), oy = Mathf.Lerp(top, bottom, y);
        if (!updateScrollbars)
        {
            Vector3 pos = transform.localPosition;
            if (canMoveHorizontally) pos.x += clip.x - ox;
            if (canMoveVertically) pos.y += clip.y - oy;
            transform.localPosition = pos;
        }
        if (canMoveHorizontally) clip.x = ox;
        if (canMoveVertically) clip.y = oy;
        Vector4 cr = p.baseClipRegion;
        p.clipOffset = new Vector2(clip.x - cr.x, clip.y - cr.y);
    }

    /// <summary>Puts the content's <see cref="contentPivot"/> corner at the clip region's matching corner.</summary>
    public void ResetPosition()
    {
        m_calculatedBounds = false;
        Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
        SetDragAmount(pv.x, 1f - pv.y, false);
        SetDragAmount(pv.x, 1f - pv.y, true);
    }

    public void UpdatePosition()
    {
        if (!m_ignoreCallbacks && (canMoveHorizontally || canMoveVertically))
        {
            m_ignoreCallbacks = true;
            m_calculatedBounds = false;
            Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
            SetDragAmount(pv.x, 1f - pv.y, false);
            m_ignoreCallbacks = false;
        }
    }

    /// <summary>Moves the content by a local offset, keeping the clip region still.</summary>
    public void MoveRelative(Vector3 relative)
    {
        transform.localPosition += relative;
        var p = panel;
        Vector2 co = p.clipOffset;
        p.clipOffset = new Vector2(co.x - relative.x, co.y - relative.y);
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        Vector3 a = transform.InverseTransformPoint(absolute);
        Vector3 b = transform.InverseTransformPoint(Vector3.zero);
        MoveRelative(a - b);
    }

    private Vector3 PointerWorld()
    {
        var touch = UICamera.currentTouch;
        var cam = UICamera.currentCamera;
        Vector2 px = touch is null ? Vector2.zero : new Vector2(touch.pos.x, Screen.height - touch.pos.y);
        return UIProjection.For(cam).PixelToWorld(px);
    }

    /// <summary>Press or release on something that drags this view.</summary>
    public void Press(bool pressed)
    {
        if (UICamera.currentTouch is not null && UICamera.currentTouch.pressed is null && pressed) return;
        if (pressed) m_dragStarted = false;
        if (!enabled || !gameObject.activeInHierarchy) return;
        if (!pressed && m_dragID == (UICamera.currentTouchID)) m_dragID = -10;
        m_calculatedBounds = false;
        m_shouldMove = shouldMove;
        if (!m_shouldMove) return;
        m_pressed = pressed;
        if (pressed)
        {
            m_momentum = Vector3.zero;
            m_scroll = 0f;
            DisableSpring();
            m_lastPos = PointerWorld();
            m_dragID = UICamera.currentTouchID;
        }
        else
        {
            if (restrictWithinPanel && panel.clipping != UIDrawCall.Clipping.None)
                RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
            if (m_dragStarted) Raise(onDragFinished);
            if (!m_shouldMove) Raise(onStoppedMoving);
        }
    }

    /// <summary>The pointer moved while pressed on something that drags this view.</summary>
    public void Drag()
    {
        if (!m_pressed || !m_shouldMove || !enabled || !gameObject.activeInHierarchy) return;
        if (m_dragID != -10 && m_dragID != UICamera.currentTouchID) return;
        if (!m_dragStarted)
        {
            m_dragStarted = true;
            Raise(onDragStarted);
        }
        Vector3 current = PointerWorld();
        Vector3 offset = current - m_lastPos;
        m_lastPos = current;
        offset.z = 0f;
        if (movement == Movement.Horizontal) offset = new Vector3(offset.x, 0f, 0f);
        else if (movement == Movement.Vertical) offset = new Vector3(0f, offset.y, 0f);
        else if (movement == Movement.Custom) offset = new Vector3(offset.x * customMovement.x, offset.y * customMovement.y, 0f);
        m_momentum = Vector3.LerpUnclamped(m_momentum, m_momentum + offset * (0.01f * momentumAmount), 0.67f);
        MoveAbsolute(offset);
        if (restrictWithinPanel && panel.clipping != UIDrawCall.Clipping.None && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    /// <summary>The mouse wheel turned over something that drags this view.</summary>
    public void Scroll(float delta)
    {
        if (!enabled || !gameObject.activeInHierarchy || scrollWheelFactor == 0f) return;
        DisableSpring();
        m_shouldMove |= shouldMove;
        if (MathF.Sign(m_scroll) != MathF.Sign(delta)) m_scroll = 0f;
        m_scroll += delta * scrollWheelFactor;
    }

    protected override void LateUpdate()
    {
        float delta = Time.unscaledDeltaTime;
        if (!m_shouldMove || m_pressed) return;
        if (m_momentum.magnitude > 0.0001f || MathF.Abs(m_scroll) > 0.0001f)
        {
            // The wheel pushes along the axis the view moves on, in UI units turned into world units.
            Vector3 push = canMoveHorizontally && !canMoveVertically ? new Vector3(m_scroll * 50f, 0f, 0f) : new Vector3(0f, m_scroll * 50f, 0f);
            m_momentum -= transform.TransformVector(push) * Time.unscaledDeltaTime;
            m_scroll = SpringPanel.SpringLerp(m_scroll, 0f, 20f, delta);
            Vector3 offset = SpringDampen(ref m_momentum, dampenStrength, delta);
            MoveAbsolute(offset);
            if (restrictWithinPanel && panel.clipping != UIDrawCall.Clipping.None)
            {
                var sp = gameObject.GetComponent<SpringPanel>();
                if (sp is null || !sp.enabled) RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
            }
            Raise(onMomentumMove);
        }
        else
        {
            m_scroll = 0f;
            m_momentum = Vector3.zero;
            var sp = gameObject.GetComponent<SpringPanel>();
            if (sp is not null && sp.enabled) return;
            m_shouldMove = false;
            Raise(onStoppedMoving);
        }
    }

    /// <summary>Distance covered by a velocity that decays at <paramref name="strength"/> over <paramref name="deltaTime"/>; decays the velocity.</summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        float factor = 1f - strength * 0.001f;
        int ms = Mathf.RoundToInt(deltaTime * 1000f);
        float total = MathF.Pow(factor, ms);
        Vector3 vTotal = velocity * ((total - 1f) / MathF.Log(factor));
        velocity *= total;
        return vTotal * 0.06f;
    }

    private static void Raise(OnDragNotification? d)
    {
        try { d?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void ResetAll() => list.Clear();
}
