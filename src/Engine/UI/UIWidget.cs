namespace Lanternfolk.Engine.UI;

/// <summary>
/// Base of everything a panel draws: a rectangle of <see cref="width"/> × <see cref="height"/> UI units
/// around its <see cref="pivot"/>, with a colour, a drawing <see cref="depth"/> (higher draws on top)
/// and the quads it fills into its <see cref="geometry"/>. A plain widget draws nothing; it serves as
/// a container, an anchor target or a hit area.
/// </summary>
public class UIWidget : UIRect
{
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    public enum AspectRatioSource
    {
        Free,
        BasedOnWidth,
        BasedOnHeight,
    }

    public delegate void OnDimensionsChanged();
    public delegate void OnPostFillCallback(UIWidget widget, UIGeometry geometry);

    private static readonly List<UIWidget> s_orphans = new();

    private Color m_color = Color.white;
    private Pivot m_pivot = Pivot.Center;
    private int m_width = 100;
    private int m_height = 100;
    private int m_depth;
    [NonSerialized] internal UIPanel? m_panel;
    [NonSerialized] internal bool m_changed = true;
    [NonSerialized] internal bool m_isOrphan;
    [NonSerialized] private readonly Vector3[] m_corners = new Vector3[4];

    /// <summary>Keeps width / height at <see cref="aspectRatio"/> when the other side is set or anchored.</summary>
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    public float aspectRatio = 1f;

    /// <summary>Smallest width and height anchors may give.</summary>
    public int minWidth = 2;
    public int minHeight = 2;

    /// <summary>Whether the widget's box collider follows its size.</summary>
    public bool autoResizeBoxCollider;

    public OnDimensionsChanged? onChange;
    public OnPostFillCallback? onPostFill;

    [field: NonSerialized] public UIGeometry geometry { get; } = new();

    /// <summary>The draw call this widget went into at the last panel update, or null.</summary>
    [field: NonSerialized] public UIDrawCall? drawCall { get; internal set; }

    public UIPanel? panel
    {
        get
        {
            if (m_panel is null && isActiveAndEnabled) CreatePanel();
            return m_panel;
        }
        set => SetPanel(value);
    }

    public Color color
    {
        get => m_color;
        set
        {
            if (m_color == value) return;
            m_color = value;
            MarkAsChanged();
        }
    }

    public override float alpha
    {
        get => m_color.a;
        set
        {
            if (m_color.a == value) return;
            m_color.a = value;
            MarkAsChanged();
        }
    }

    public Pivot pivot
    {
        get => m_pivot;
        set
        {
            if (m_pivot == value) return;
            // The rectangle stays where it is on screen: only the point it turns around moves.
            Vector3 before = worldCorners[0];
            m_pivot = value;
            Vector3 after = worldCorners[0];
            transform.position += before - after;
            MarkAsChanged();
        }
    }

    /// <summary>Where the pivot sits in the rectangle: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivotOffset => GetPivotOffset(m_pivot);

    public static Vector2 GetPivotOffset(Pivot p) => p switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    public int width
    {
        get => m_width;
        set => SetDimensions(value, keepAspectRatio == AspectRatioSource.BasedOnWidth ? Mathf.RoundToInt(value / Math.Max(aspectRatio, 1e-5f)) : m_height);
    }

    public int height
    {
        get => m_height;
        set => SetDimensions(keepAspectRatio == AspectRatioSource.BasedOnHeight ? Mathf.RoundToInt(value * aspectRatio) : m_width, value);
    }

    public Vector2 localSize => new(m_width, m_height);

    /// <summary>Drawing order within the panel: higher draws on top and receives the pointer first.</summary>
    public int depth
    {
        get => m_depth;
        set
        {
            if (m_depth == value) return;
            m_depth = value;
            m_panel?.SortWidgetsLater();
            MarkAsChanged();
        }
    }

    /// <summary>Order used to pick the topmost of overlapping hit widgets: panel depth first, then widget depth.</summary>
    public int raycastDepth
    {
        get
        {
            var p = panel;
            return p is null ? m_depth : p.depth * 1000 + m_depth;
        }
    }

    /// <summary>The texture this widget draws with; widgets sharing one batch together. Null for plain fills.</summary>
    public virtual Texture2D? mainTexture { get => null; set { } }

    /// <summary>Left, bottom, right and top edges in local space.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            Vector2 o = pivotOffset;
            float x0 = -o.x * m_width, y0 = -o.y * m_height;
            return new Vector4(x0, y0, x0 + m_width, y0 + m_height);
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            Vector2 o = pivotOffset;
            float x0 = -o.x * m_width, y0 = -o.y * m_height, x1 = x0 + m_width, y1 = y0 + m_height;
            var c = new Vector3[4];
            c[0] = new Vector3(x0, y0); c[1] = new Vector3(x0, y1); c[2] = new Vector3(x1, y1); c[3] = new Vector3(x1, y0);
            return c;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            Vector2 o = pivotOffset;
            float x0 = -o.x * m_width, y0 = -o.y * m_height, x1 = x0 + m_width, y1 = y0 + m_height;
            var t = transform;
            m_corners[0] = t.TransformPoint(x0, y0, 0f);
            m_corners[1] = t.TransformPoint(x0, y1, 0f);
            m_corners[2] = t.TransformPoint(x1, y1, 0f);
            m_corners[3] = t.TransformPoint(x1, y0, 0f);
            return m_corners;
        }
    }

    /// <summary>Whether the widget ended up drawn at the last panel update (inside its panel's clip region).</summary>
    [field: NonSerialized] public bool isVisible { get; internal set; }

    public bool hasBoxCollider => gameObject.GetComponent<BoxCollider>() is not null;

    /// <summary>Geometry must be filled again (colour, size, sprite, text… changed).</summary>
    public virtual void MarkAsChanged()
    {
        Threading.MainThread.Ensure("UIWidget.MarkAsChanged");
        m_changed = true;
        m_panel?.SetDirty();
    }

    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (w == m_width && h == m_height) return;
        m_width = w;
        m_height = h;
        OnResized();
    }

    /// <summary>Places the rectangle at (x, y) (its bottom-left corner in the parent's space) with the given size.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        Vector2 po = pivotOffset;
        float fw = Mathf.FloorToInt(w + 0.5f), fh = Mathf.FloorToInt(h + 0.5f);
        var t = transform;
        Vector3 lp = t.localPosition;
        Vector3 s = t.localScale;
        lp.x = x + po.x * fw * s.x;
        lp.y = y + po.y * fh * s.y;
        t.localPosition = lp;
        SetDimensions((int)fw, (int)fh);
    }

    private void OnResized()
    {
        if (autoResizeBoxCollider) ResizeCollider();
        MarkAsChanged();
        try { onChange?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Gives the object a box collider fitted to the widget (or refits the one it has), so the pointer can hit it.</summary>
    public static BoxCollider AddWidgetCollider(GameObject go)
    {
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        var w = go.GetComponent<UIWidget>();
        if (w is not null) w.ResizeCollider();
        return box;
    }

    /// <summary>Fits the object's box collider to the rectangle.</summary>
    public void ResizeCollider()
    {
        var box = gameObject.GetComponent<BoxCollider>();
        if (box is null) return;
        Vector4 d = drawingDimensions;
        box.center = new Vector3((d.x + d.z) / 2f, (d.y + d.w) / 2f, box.center.z);
        box.size = new Vector3(d.z - d.x, d.w - d.y, box.size.z);
    }

    /// <summary>Rounds position to whole pixels; widgets with a natural size (sprites, textures) also take it.</summary>
    public virtual void MakePixelPerfect()
    {
        var t = transform;
        Vector3 p = t.localPosition;
        p.x = MathF.Round(p.x);
        p.y = MathF.Round(p.y);
        p.z = MathF.Round(p.z);
        t.localPosition = p;
        Vector3 s = t.localScale;
        t.localScale = new Vector3(MathF.Sign(s.x), MathF.Sign(s.y), 1f);
    }

    /// <summary>Colour with the alpha of every rectangle above multiplied in.</summary>
    public override float CalculateFinalAlpha(int frameID)
    {
        var p = parent;
        return p is null ? m_color.a : p.CalculateFinalAlpha(frameID) * m_color.a;
    }

    /// <summary>Fills the quads in local space; the base widget draws nothing.</summary>
    public virtual void OnFill(UIGeometry geo) { }

    /// <summary>Refills the geometry when the widget changed. Returns whether it did.</summary>
    public bool UpdateGeometry()
    {
        if (!m_changed) return false;
        m_changed = false;
        geometry.Clear();
        OnFill(geometry);
        try { onPostFill?.Invoke(this, geometry); }
        catch (Exception e) { EngineLog.Exception(e); }
        return true;
    }

    /// <summary>Bounds of this object's widgets (and its children's) in <paramref name="relativeTo"/>'s space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false)
    {
        var list = content.gameObject.GetComponentsInChildren<UIWidget>(considerInactive);
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var w in list)
        {
            if (!considerInactive && !w.isActiveAndEnabled) continue;
            foreach (var c in w.worldCorners)
            {
                Vector3 v = relativeTo.InverseTransformPoint(c);
                if (!any) { min = max = v; any = true; }
                else { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            }
        }
        if (!any) return new Bounds(Vector3.zero, Vector3.zero);
        var b = new Bounds((min + max) * 0.5f, max - min);
        return b;
    }

    protected override void OnAnchor()
    {
        var t = transform;
        Transform? space = t.parent;
        Vector3 pos = t.localPosition;
        Vector2 po = pivotOffset;
        float lt = pos.x - po.x * m_width, bt = pos.y - po.y * m_height;
        float rt = lt + m_width, tt = bt + m_height;
        if (leftAnchor.target is not null) lt = AnchorEdge(leftAnchor, space, true);
        if (rightAnchor.target is not null) rt = AnchorEdge(rightAnchor, space, true);
        if (bottomAnchor.target is not null) bt = AnchorEdge(bottomAnchor, space, false);
        if (topAnchor.target is not null) tt = AnchorEdge(topAnchor, space, false);
        int w = Mathf.FloorToInt(rt - lt + 0.5f), h = Mathf.FloorToInt(tt - bt + 0.5f);
        if (keepAspectRatio == AspectRatioSource.BasedOnHeight) w = Mathf.RoundToInt(h * aspectRatio);
        else if (keepAspectRatio == AspectRatioSource.BasedOnWidth) h = Mathf.RoundToInt(w / Math.Max(aspectRatio, 1e-5f));
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        var np = new Vector3(Mathf.LerpUnclamped(lt, rt, po.x), Mathf.LerpUnclamped(bt, tt, po.y), pos.z);
        if (keepAspectRatio != AspectRatioSource.Free)
            np = new Vector3(Mathf.LerpUnclamped(lt, lt + w, po.x), Mathf.LerpUnclamped(bt, bt + h, po.y), pos.z);
        if (np != pos) t.localPosition = np;
        SetDimensions(w, h);
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        if (!isActiveAndEnabled) return;
        var p = UIPanel.Find(transform);
        if (!ReferenceEquals(p, m_panel)) SetPanel(p);
    }

    internal void SetPanel(UIPanel? p)
    {
        if (ReferenceEquals(p, m_panel)) return;
        m_panel?.RemoveWidget(this);
        m_panel = null;
        drawCall = null;
        if (p is not null && isActiveAndEnabled) p.AddWidget(this);
        SetOrphan(m_panel is null && isActiveAndEnabled);
    }

    internal void CreatePanel()
    {
        var p = UIPanel.Find(transform);
        if (p is not null) SetPanel(p);
        else SetOrphan(true);
    }

    private void SetOrphan(bool orphan)
    {
        if (orphan == m_isOrphan) return;
        m_isOrphan = orphan;
        if (orphan) s_orphans.Add(this);
        else s_orphans.Remove(this);
    }

    /// <summary>Widgets without a panel look for one again (they may have been moved under one).</summary>
    internal static void AdoptOrphans()
    {
        for (int i = s_orphans.Count - 1; i >= 0; i--)
        {
            if (i >= s_orphans.Count) continue;
            var w = s_orphans[i];
            if (w.m_destroyed || !w.isActiveAndEnabled) { w.m_isOrphan = false; s_orphans.RemoveAt(i); continue; }
            if (!ReferenceEquals(w.transform.parent, w.m_cachedParent) || !w.m_parentFound) w.ParentHasChanged();
            else
            {
                // Moved objects are caught above; a panel may also have appeared or come back above it.
                var p = UIPanel.Find(w.transform);
                if (p is not null) w.SetPanel(p);
            }
        }
    }

    internal static void ResetAll() => s_orphans.Clear();

    protected override void OnEnable()
    {
        base.OnEnable();
        m_changed = true;
        ParentHasChanged();
        if (m_panel is null) CreatePanel();
    }

    protected override void OnDisable()
    {
        SetOrphan(false);
        m_panel?.RemoveWidget(this);
        m_panel = null;
        drawCall = null;
    }
}
