namespace Lanternfolk.Engine.UI;

/// <summary>
/// Base of widgets and panels: a rectangle that can hang its four edges on other rectangles (or a
/// camera's view, or a point) by a relative position plus an absolute offset, and that passes its
/// alpha on to the rectangles below it.
/// </summary>
public abstract class UIRect : MonoBehaviour
{
    /// <summary>One edge's anchor: <see cref="relative"/> 0 is the target's left (bottom) side, 1 its right (top) side.</summary>
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        /// <summary>The target's rectangle, when it has one (found by <see cref="ResetAnchors"/>).</summary>
        [NonSerialized] public UIRect? rect;
        [NonSerialized] public Camera? targetCam;
        [NonSerialized] internal UIRect? m_owner;

        /// <summary>A copy of the anchor (for a copied rectangle: anchors are never shared).</summary>
        public AnchorPoint Clone() => new() { target = target, relative = relative, absolute = absolute };

        public AnchorPoint() { }
        public AnchorPoint(float relative) { this.relative = relative; }

        public void Set(float rel, float abs)
        {
            relative = rel;
            absolute = Mathf.FloorToInt(abs + 0.5f);
        }

        public void Set(Transform? t, float rel, float abs)
        {
            target = t;
            Set(rel, abs);
        }
    }

    public enum AnchorUpdate
    {
        OnEnable,
        OnUpdate,
        OnStart,
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);

    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    [NonSerialized] internal UIRect? m_parentRect;
    [NonSerialized] internal Transform? m_cachedParent;
    [NonSerialized] internal bool m_parentFound;
    [NonSerialized] internal int m_anchorsUpdatedFrame = -1;
    [NonSerialized] private bool m_anchorsCached;
    private static readonly Vector3[] s_sides = new Vector3[4];

    /// <summary>The nearest rectangle above this one, or null.</summary>
    public UIRect? parent
    {
        get
        {
            if (!m_parentFound) FindParent();
            return m_parentRect;
        }
    }

    public UIRoot? root
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<UIRoot>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    public bool isAnchored => leftAnchor.target is not null || rightAnchor.target is not null || bottomAnchor.target is not null || topAnchor.target is not null;
    public bool isAnchoredHorizontally => leftAnchor.target is not null || rightAnchor.target is not null;
    public bool isAnchoredVertically => bottomAnchor.target is not null || topAnchor.target is not null;
    public bool isFullyAnchored => leftAnchor.target is not null && rightAnchor.target is not null && bottomAnchor.target is not null && topAnchor.target is not null;

    public abstract float alpha { get; set; }

    /// <summary>This rectangle's alpha times that of every rectangle above it.</summary>
    public abstract float CalculateFinalAlpha(int frameID);

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] worldCorners { get; }
    public abstract Vector3[] localCorners { get; }

    [NonSerialized] private readonly Vector3[] m_sides = new Vector3[4];

    /// <summary>
    /// Centres of the left, top, right and bottom sides in <paramref name="relativeTo"/>'s space (world
    /// when null). The array is reused by the next call.
    /// </summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var wc = worldCorners;
        var s = m_sides;
        s[0] = Vector3.Lerp(wc[0], wc[1], 0.5f);
        s[1] = Vector3.Lerp(wc[1], wc[2], 0.5f);
        s[2] = Vector3.Lerp(wc[2], wc[3], 0.5f);
        s[3] = Vector3.Lerp(wc[3], wc[0], 0.5f);
        if (relativeTo is not null)
            for (int i = 0; i < 4; i++) s[i] = relativeTo.InverseTransformPoint(s[i]);
        return s;
    }

    /// <summary>The rectangle above changed (this object moved in the hierarchy): look it up again.</summary>
    public virtual void ParentHasChanged()
    {
        m_parentFound = false;
        FindParent();
    }

    private void FindParent()
    {
        m_parentFound = true;
        m_cachedParent = transform.parent;
        m_parentRect = null;
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<UIRect>();
            if (r is not null) { m_parentRect = r; break; }
        }
    }

    /// <summary>Anchors every edge to <paramref name="t"/>'s matching side, keeping the current offsets at zero.</summary>
    public void SetAnchor(Transform? t)
    {
        leftAnchor.Set(t, 0f, 0f);
        rightAnchor.Set(t, 1f, 0f);
        bottomAnchor.Set(t, 0f, 0f);
        topAnchor.Set(t, 1f, 0f);
        ResetAndUpdateAnchors();
    }

    public void SetAnchor(GameObject? go) => SetAnchor(go?.transform);

    /// <summary>Anchors every edge to <paramref name="go"/>'s matching side with the given offsets.</summary>
    public void SetAnchor(GameObject? go, int left, int bottom, int right, int top)
    {
        Transform? t = go?.transform;
        leftAnchor.Set(t, 0f, left);
        rightAnchor.Set(t, 1f, right);
        bottomAnchor.Set(t, 0f, bottom);
        topAnchor.Set(t, 1f, top);
        ResetAndUpdateAnchors();
    }

    /// <summary>Looks up the anchor targets' rectangles and cameras again.</summary>
    public void ResetAnchors()
    {
        m_anchorsCached = true;
        Cache(leftAnchor);
        Cache(rightAnchor);
        Cache(bottomAnchor);
        Cache(topAnchor);
    }

    private static void Cache(AnchorPoint a)
    {
        a.rect = a.target?.gameObject.GetComponent<UIRect>();
        a.targetCam = a.rect is null ? a.target?.gameObject.GetComponent<Camera>() : null;
    }

    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        m_anchorsUpdatedFrame = -1;
        UpdateAnchors();
    }

    /// <summary>Moves the edges to where the anchors say (at most once a frame unless reset).</summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        if (!m_anchorsCached) ResetAnchors();
        int frame = Time.frameCount;
        if (m_anchorsUpdatedFrame == frame) return;
        m_anchorsUpdatedFrame = frame;
        OnAnchor();
    }

    /// <summary>Applies the anchors; rectangles that can be resized override this.</summary>
    protected abstract void OnAnchor();

    /// <summary>
    /// Where an anchor puts its edge along one axis, in <paramref name="space"/> (the parent's local
    /// space): horizontal edges use the target's left/right sides, vertical ones bottom/top.
    /// </summary>
    protected float AnchorEdge(AnchorPoint a, Transform? space, bool horizontal)
    {
        Transform t = a.target!;
        if (a.rect is not null)
        {
            a.rect.UpdateAnchors();
            var sides = a.rect.GetSides(space);
            return horizontal
                ? Mathf.LerpUnclamped(sides[0].x, sides[2].x, a.relative) + a.absolute
                : Mathf.LerpUnclamped(sides[3].y, sides[1].y, a.relative) + a.absolute;
        }
        if (a.targetCam is not null)
        {
            GetCameraSides(a.targetCam, space, s_sides);
            return horizontal
                ? Mathf.LerpUnclamped(s_sides[0].x, s_sides[2].x, a.relative) + a.absolute
                : Mathf.LerpUnclamped(s_sides[3].y, s_sides[1].y, a.relative) + a.absolute;
        }
        Vector3 p = t.position;
        if (space is not null) p = space.InverseTransformPoint(p);
        return (horizontal ? p.x : p.y) + a.absolute;
    }

    /// <summary>The left, top, right and bottom side centres of a camera's view.</summary>
    public static void GetCameraSides(Camera cam, Transform? relativeTo, Vector3[] into)
    {
        var proj = UIProjection.For(cam);
        float w = proj.screenWidth, h = proj.screenHeight;
        into[0] = proj.PixelToWorld(new Vector2(0f, h / 2f));
        into[1] = proj.PixelToWorld(new Vector2(w / 2f, 0f));
        into[2] = proj.PixelToWorld(new Vector2(w, h / 2f));
        into[3] = proj.PixelToWorld(new Vector2(w / 2f, h));
        if (relativeTo is not null)
            for (int i = 0; i < 4; i++) into[i] = relativeTo.InverseTransformPoint(into[i]);
    }

    protected override void Awake()
    {
        // A copied rectangle starts with its original's anchor objects: give it its own.
        leftAnchor = Own(leftAnchor);
        rightAnchor = Own(rightAnchor);
        bottomAnchor = Own(bottomAnchor);
        topAnchor = Own(topAnchor);
    }

    private AnchorPoint Own(AnchorPoint a)
    {
        if (a.m_owner is not null && !ReferenceEquals(a.m_owner, this)) a = a.Clone();
        a.m_owner = this;
        return a;
    }

    protected override void OnEnable()
    {
        m_parentFound = false;
        if (updateAnchors == AnchorUpdate.OnEnable) { m_anchorsCached = false; m_anchorsUpdatedFrame = -1; UpdateAnchors(); }
    }

    protected override void Start()
    {
        if (updateAnchors == AnchorUpdate.OnStart) { m_anchorsUpdatedFrame = -1; UpdateAnchors(); }
    }
}
