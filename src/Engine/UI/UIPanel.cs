using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.UI;

/// <summary>
/// Owns the widgets below it (up to the next panel), sorts them by depth and batches consecutive
/// widgets that share a texture into draw calls. A panel may clip its content to a region (hard or
/// soft edges); scroll views move the panel and shift <see cref="clipOffset"/> the other way.
/// Panels draw in depth order; every draw call gets a render queue, and registered sorters hear
/// when the queues are assigned.
/// </summary>
public class UIPanel : UIRect
{
    public enum RenderQueue
    {
        /// <summary>Queues follow on from the panel drawn before this one.</summary>
        Automatic,
        /// <summary>Queues start at <see cref="startingRenderQueue"/>.</summary>
        StartAt,
        /// <summary>Every draw call uses <see cref="startingRenderQueue"/>.</summary>
        Explicit,
    }

    public delegate void OnClippingMoved(UIPanel panel);

    /// <summary>Every enabled panel, in drawing order (depth, then creation).</summary>
    public static readonly List<UIPanel> list = new();

    private static bool s_sortPanels;
    private static int s_updatedFrame = -1;
    private static readonly Vector3[] s_scratch = new Vector3[4];

    private int m_depth;
    private float m_alpha = 1f;
    private UIDrawCall.Clipping m_clipping = UIDrawCall.Clipping.None;
    private Vector4 m_clipRange = new(0f, 0f, 300f, 200f);
    private Vector2 m_clipOffset;
    private Vector2 m_clipSoftness = new(4f, 4f);
    // Runtime state: a copied panel starts without widgets, draw calls or sorters of its own.
    [NonSerialized] private readonly Vector3[] m_corners = new Vector3[4];
    [NonSerialized] private readonly List<UIWidget> m_widgets = new();
    [NonSerialized] private readonly List<UIDrawCall> m_drawCalls = new();
    [NonSerialized] private readonly List<UIDrawCall> m_pool = new();
    [NonSerialized] private readonly List<IUIRenderQueueSorter> m_sorters = new();
    [NonSerialized] private UIPanelGraphic? m_graphic;
    [NonSerialized] private bool m_sortWidgets;
    [NonSerialized] private int m_clipFrame = -1;
    [NonSerialized] private bool m_pixelClipped;
    [NonSerialized] private Rect m_pixelClip;
    [NonSerialized] private Vector2 m_pixelSoftness;
    [NonSerialized] private UIPanel? m_parentPanel;
    [NonSerialized] private Vector3 m_lastPosition;
    [NonSerialized] private Vector2 m_lastClipOffset;
    [NonSerialized] internal UIProjection m_projection;
    private static int s_creation;
    [NonSerialized] private int m_creationOrder;
    [NonSerialized] private bool m_releasing;

    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = 3000;

    /// <summary>Passed to the frame's graphic ordering alongside the render queue.</summary>
    public int sortingOrder;

    /// <summary>Widgets outside the clip region are left out of the draw calls.</summary>
    public bool cullWhileDragging = true;

    public OnClippingMoved? onClipMove;

    /// <summary>Widgets of this panel, in drawing order after the last update.</summary>
    public IReadOnlyList<UIWidget> widgets => m_widgets;

    /// <summary>Draw calls built at the last update, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> drawCalls => m_drawCalls;

    public int drawCallCount => m_drawCalls.Count;

    public int depth
    {
        get => m_depth;
        set
        {
            if (m_depth == value) return;
            m_depth = value;
            s_sortPanels = true;
        }
    }

    public override float alpha
    {
        get => m_alpha;
        set => m_alpha = Mathf.Clamp01(value);
    }

    public UIDrawCall.Clipping clipping
    {
        get => m_clipping;
        set
        {
            if (m_clipping == value) return;
            m_clipping = value;
            m_clipFrame = -1;
        }
    }

    /// <summary>Whether content outside the region is cut (a constraining-only panel keeps it).</summary>
    public bool hasClipping => m_clipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.HardClip or UIDrawCall.Clipping.TextureMask;

    /// <summary>Whether the panel or one above it cuts its content.</summary>
    public bool hasCumulativeClipping
    {
        get
        {
            for (UIPanel? p = this; p is not null; p = p.parentPanel)
                if (p.hasClipping) return true;
            return false;
        }
    }

    /// <summary>Clip region in local space: centre (x, y) and size (z, w).</summary>
    public Vector4 baseClipRegion
    {
        get => m_clipRange;
        set
        {
            if (m_clipRange == value) return;
            m_clipRange = value;
            m_clipFrame = -1;
            RaiseClipMove();
        }
    }

    public Vector2 clipOffset
    {
        get => m_clipOffset;
        set
        {
            if (m_clipOffset == value && m_clipOffset.Equals(value)) return;
            m_clipOffset = value;
            m_clipFrame = -1;
            RaiseClipMove();
        }
    }

    public Vector2 clipSoftness
    {
        get => m_clipSoftness;
        set
        {
            m_clipSoftness = value;
            m_clipFrame = -1;
        }
    }

    /// <summary>The clip region with the offset applied (or, without clipping, the view around the offset).</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (m_clipping == UIDrawCall.Clipping.None)
            {
                Vector2 size = GetViewSize();
                return new Vector4(m_clipOffset.x, m_clipOffset.y, size.x, size.y);
            }
            return new Vector4(m_clipRange.x + m_clipOffset.x, m_clipRange.y + m_clipOffset.y, m_clipRange.z, m_clipRange.w);
        }
    }

    /// <summary>The nearest enabled panel above this one.</summary>
    public UIPanel? parentPanel
    {
        get
        {
            m_parentPanel = null;
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                var p = t.gameObject.GetComponent<UIPanel>();
                if (p is not null && p.isActiveAndEnabled) { m_parentPanel = p; break; }
            }
            return m_parentPanel;
        }
    }

    /// <summary>The camera that draws this panel's layer.</summary>
    public Camera? anchorCamera => UIProjection.FindCameraForLayer(gameObject.layer);

    /// <summary>Size of the screen in UI units (pixels when there is no UI root).</summary>
    public Vector2 GetWindowSize()
    {
        var r = root;
        float adj = r is null ? 1f : r.pixelSizeAdjustment;
        return new Vector2(Screen.width * adj, Screen.height * adj);
    }

    /// <summary>Size of the clip region, or of the screen in UI units when the panel does not clip.</summary>
    public Vector2 GetViewSize() =>
        m_clipping != UIDrawCall.Clipping.None ? new Vector2(m_clipRange.z, m_clipRange.w) : GetWindowSize();

    public override Vector3[] localCorners
    {
        get
        {
            Corners(false);
            var c = new Vector3[4];
            Array.Copy(m_corners, c, 4);
            return c;
        }
    }

    /// <summary>Corners of the clip region (or the camera's view) in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public override Vector3[] worldCorners
    {
        get
        {
            Corners(true);
            return m_corners;
        }
    }

    private void Corners(bool world)
    {
        if (m_clipping == UIDrawCall.Clipping.None)
        {
            var cam = anchorCamera;
            var proj = UIProjection.For(cam);
            float w = proj.screenWidth, h = proj.screenHeight;
            m_corners[0] = proj.PixelToWorld(new Vector2(0f, h));
            m_corners[1] = proj.PixelToWorld(new Vector2(0f, 0f));
            m_corners[2] = proj.PixelToWorld(new Vector2(w, 0f));
            m_corners[3] = proj.PixelToWorld(new Vector2(w, h));
            if (!world)
                for (int i = 0; i < 4; i++) m_corners[i] = transform.InverseTransformPoint(m_corners[i]);
            return;
        }
        Vector4 cr = finalClipRegion;
        float x0 = cr.x - cr.z / 2f, y0 = cr.y - cr.w / 2f, x1 = cr.x + cr.z / 2f, y1 = cr.y + cr.w / 2f;
        m_corners[0] = new Vector3(x0, y0);
        m_corners[1] = new Vector3(x0, y1);
        m_corners[2] = new Vector3(x1, y1);
        m_corners[3] = new Vector3(x1, y0);
        if (world)
            for (int i = 0; i < 4; i++) m_corners[i] = transform.TransformPoint(m_corners[i]);
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        var p = parent;
        return p is null ? m_alpha : p.CalculateFinalAlpha(frameID) * m_alpha;
    }

    /// <summary>The enabled panel responsible for <paramref name="t"/> (itself or the nearest above it).</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<UIPanel>();
            if (p is not null && p.isActiveAndEnabled && !p.m_releasing) return p;
        }
        return null;
    }

    /// <summary>Whether a world point lies inside the clip regions of this panel and those above it.</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        for (UIPanel? p = this; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            Vector3 lp = p.transform.InverseTransformPoint(worldPos);
            Vector4 cr = p.finalClipRegion;
            if (MathF.Abs(lp.x - cr.x) > cr.z / 2f || MathF.Abs(lp.y - cr.y) > cr.w / 2f) return false;
        }
        return true;
    }

    /// <summary>Whether any part of the widget lies inside the clip regions of this panel and those above it.</summary>
    public bool IsVisible(UIWidget w)
    {
        if (!hasCumulativeClipping) return true;
        var wc = w.worldCorners;
        Vector3 min = wc[0], max = wc[2];
        for (UIPanel? p = this; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            p.Corners(true);
            Vector3 cmin = p.m_corners[0], cmax = p.m_corners[2];
            if (max.x < cmin.x || min.x > cmax.x || max.y < cmin.y || min.y > cmax.y) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="w"/> is drawn by this panel.</summary>
    public bool Affects(UIWidget? w) => w is not null && ReferenceEquals(w.m_panel, this);

    /// <summary>How far content spanning <paramref name="min"/>..<paramref name="max"/> (local space) must move to sit inside the clip region.</summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 cr = finalClipRegion;
        float ox = cr.z * 0.5f, oy = cr.w * 0.5f;
        Vector2 minArea = new(cr.x - ox, cr.y - oy), maxArea = new(cr.x + ox, cr.y + oy);
        if (m_clipping == UIDrawCall.Clipping.SoftClip)
        {
            minArea += m_clipSoftness;
            maxArea -= m_clipSoftness;
        }
        return ConstrainRect(min, max, minArea, maxArea);
    }

    /// <summary>The offset that brings a rectangle inside an area; content larger than the area keeps its near edge in.</summary>
    public static Vector3 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        Vector2 pos = Vector2.zero;
        float contentX = maxRect.x - minRect.x, contentY = maxRect.y - minRect.y;
        float areaX = maxArea.x - minArea.x, areaY = maxArea.y - minArea.y;
        if (contentX > areaX) { float d = contentX - areaX; minArea.x -= d; maxArea.x += d; }
        if (contentY > areaY) { float d = contentY - areaY; minArea.y -= d; maxArea.y += d; }
        if (minRect.x < minArea.x) pos.x += minArea.x - minRect.x;
        if (maxRect.x > maxArea.x) pos.x -= maxRect.x - maxArea.x;
        if (minRect.y < minArea.y) pos.y += minArea.y - minRect.y;
        if (maxRect.y > maxArea.y) pos.y -= maxRect.y - maxArea.y;
        return new Vector3(pos.x, pos.y, 0f);
    }

    /// <summary>Moves <paramref name="target"/> so that its bounds (in this panel's space) sit inside the clip region.</summary>
    public bool ConstrainTargetToBounds(Transform target, ref Bounds targetBounds, bool immediate)
    {
        Vector3 offset = CalculateConstrainOffset(targetBounds.min, targetBounds.max);
        if (offset.sqrMagnitude <= 0f) return false;
        if (immediate)
        {
            target.localPosition += offset;
            targetBounds.center += offset;
        }
        else SpringPanel.Begin(target.gameObject, target.localPosition + offset, 13f);
        return true;
    }

    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        Bounds b = UIWidget.CalculateRelativeWidgetBounds(transform, target);
        return ConstrainTargetToBounds(target, ref b, immediate);
    }

    public void AddRenderQueueSorter(IUIRenderQueueSorter sorter)
    {
        if (!m_sorters.Contains(sorter)) m_sorters.Add(sorter);
    }

    public void RemoveRenderQueueSorter(IUIRenderQueueSorter sorter) => m_sorters.Remove(sorter);

    public IReadOnlyList<IUIRenderQueueSorter> renderQueueSorters => m_sorters;

    /// <summary>Draw calls are built every frame; this only makes sure widgets are refilled and resorted.</summary>
    public void SetDirty() { }

    /// <summary>Refills and resorts every widget at the next update.</summary>
    public void RebuildAllDrawCalls()
    {
        m_sortWidgets = true;
        foreach (var w in m_widgets) w.m_changed = true;
    }

    public void Refresh()
    {
        RebuildAllDrawCalls();
        UpdateAllPanels();
    }

    internal void SortWidgetsLater() => m_sortWidgets = true;

    internal void AddWidget(UIWidget w)
    {
        if (w.m_panel is not null) return;
        w.m_panel = this;
        w.m_changed = true;
        m_widgets.Add(w);
        m_sortWidgets = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (!ReferenceEquals(w.m_panel, this)) return;
        m_widgets.Remove(w);
        w.m_panel = null;
        w.drawCall = null;
    }

    protected override void Awake()
    {
        base.Awake();
        m_creationOrder = ++s_creation;
        m_graphic = gameObject.GetComponent<UIPanelGraphic>() ?? gameObject.AddComponent<UIPanelGraphic>();
        m_graphic.m_panel = this;
        m_graphic.hideFlags = HideFlags.HideAndDontSave;
        m_lastPosition = transform.position;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_releasing = false;
        if (!list.Contains(this)) list.Add(this);
        s_sortPanels = true;
        // Widgets already below this object (and not under a nearer panel) now belong here.
        foreach (var w in gameObject.GetComponentsInChildren<UIWidget>())
            if (w.isActiveAndEnabled && ReferenceEquals(Find(w.transform), this)) w.SetPanel(this);
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        // The widgets go to the next panel up (or wait for one); this panel must not take them back.
        m_releasing = true;
        try
        {
            for (int i = m_widgets.Count - 1; i >= 0; i--)
            {
                var w = m_widgets[i];
                m_widgets.RemoveAt(i);
                w.m_panel = null;
                w.drawCall = null;
                if (w.isActiveAndEnabled) w.CreatePanel();
            }
        }
        finally { m_releasing = false; }
        ReleaseDrawCalls();
    }

    protected override void OnDestroy()
    {
        if (m_graphic is not null && !m_graphic.IsDestroyed) Destroy(m_graphic);
    }

    protected override void OnAnchor()
    {
        if (m_clipping == UIDrawCall.Clipping.None) return;
        Transform? space = transform.parent;
        Vector3 pos = transform.localPosition;
        Vector4 cr = m_clipRange;
        float lt = pos.x + cr.x - cr.z / 2f, rt = pos.x + cr.x + cr.z / 2f, bt = pos.y + cr.y - cr.w / 2f, tt = pos.y + cr.y + cr.w / 2f;
        if (leftAnchor.target is not null) lt = AnchorEdge(leftAnchor, space, true);
        if (rightAnchor.target is not null) rt = AnchorEdge(rightAnchor, space, true);
        if (bottomAnchor.target is not null) bt = AnchorEdge(bottomAnchor, space, false);
        if (topAnchor.target is not null) tt = AnchorEdge(topAnchor, space, false);
        baseClipRegion = new Vector4((lt + rt) / 2f - pos.x, (bt + tt) / 2f - pos.y, rt - lt, tt - bt);
    }

    protected override void LateUpdate()
    {
        int frame = Time.frameCount;
        if (s_updatedFrame == frame) return;
        s_updatedFrame = frame;
        UpdateAllPanels();
    }

    /// <summary>Updates anchors, geometry and draw calls of every panel and assigns render queues.</summary>
    public static void UpdateAllPanels()
    {
        UIWidget.AdoptOrphans();
        if (s_sortPanels) SortPanels();
        int frame = Time.frameCount;
        for (int i = 0; i < list.Count; i++) list[i].UpdateSelf(frame);
        AssignRenderQueues();
    }

    private static void SortPanels()
    {
        s_sortPanels = false;
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i;
            while (j > 0 && Compare(list[j - 1], p) > 0) { list[j] = list[j - 1]; j--; }
            list[j] = p;
        }
    }

    public static int CompareFunc(UIPanel a, UIPanel b) => Compare(a, b);

    private static int Compare(UIPanel a, UIPanel b)
    {
        if (a.m_depth != b.m_depth) return a.m_depth < b.m_depth ? -1 : 1;
        return a.m_creationOrder.CompareTo(b.m_creationOrder);
    }

    private static void AssignRenderQueues()
    {
        int rq = 3000;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.renderQueue != RenderQueue.Automatic) rq = p.startingRenderQueue;
            int first = rq;
            for (int d = 0; d < p.m_drawCalls.Count; d++)
            {
                p.m_drawCalls[d].renderQueue = rq;
                if (p.renderQueue != RenderQueue.Explicit) rq++;
            }
            if (p.renderQueue == RenderQueue.Explicit) rq++;
            if (p.m_graphic is not null) p.m_graphic.sortingOrder = first;
            var sorters = p.m_sorters;
            for (int s = 0; s < sorters.Count; s++)
            {
                try { sorters[s].UpdateRenderQueue(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    private void UpdateSelf(int frame)
    {
        if (updateAnchors == AnchorUpdate.OnUpdate) UpdateAnchors();
        m_projection = UIProjection.For(anchorCamera);
        Vector3 pos = transform.position;
        if (pos != m_lastPosition || m_clipOffset != m_lastClipOffset)
        {
            m_lastPosition = pos;
            m_lastClipOffset = m_clipOffset;
            m_clipFrame = -1;
        }
        for (int i = m_widgets.Count - 1; i >= 0; i--)
        {
            if (i >= m_widgets.Count) continue;
            var w = m_widgets[i];
            if (!ReferenceEquals(w.transform.parent, w.m_cachedParent)) w.ParentHasChanged();
        }
        for (int i = 0; i < m_widgets.Count; i++)
        {
            var w = m_widgets[i];
            if (w.updateAnchors == AnchorUpdate.OnUpdate) w.UpdateAnchors();
            w.UpdateGeometry();
        }
        if (m_sortWidgets) SortWidgets();
        UpdateClip(frame);
        FillDrawCalls(frame);
    }

    private void SortWidgets()
    {
        m_sortWidgets = false;
        var l = m_widgets;
        for (int i = 1; i < l.Count; i++)
        {
            var w = l[i];
            int j = i;
            while (j > 0 && l[j - 1].depth > w.depth) { l[j] = l[j - 1]; j--; }
            l[j] = w;
        }
    }

    private void UpdateClip(int frame)
    {
        if (m_clipFrame == frame) return;
        m_clipFrame = frame;
        var parentP = parentPanel;
        bool pc = false;
        Rect pr = default;
        Vector2 ps = default;
        if (parentP is not null)
        {
            parentP.UpdateClip(frame);
            pc = parentP.m_pixelClipped;
            pr = parentP.m_pixelClip;
            ps = parentP.m_pixelSoftness;
        }
        if (!hasClipping)
        {
            m_pixelClipped = pc;
            m_pixelClip = pr;
            m_pixelSoftness = ps;
            return;
        }
        Vector4 cr = finalClipRegion;
        var t = transform;
        Vector2 a = m_projection.WorldToPixel(t.TransformPoint(cr.x - cr.z / 2f, cr.y + cr.w / 2f, 0f));
        Vector2 b = m_projection.WorldToPixel(t.TransformPoint(cr.x + cr.z / 2f, cr.y - cr.w / 2f, 0f));
        Rect r = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        float scale = t.lossyScale.x * m_projection.pixelsPerUnit;
        Vector2 soft = m_clipping == UIDrawCall.Clipping.HardClip ? Vector2.zero : new Vector2(m_clipSoftness.x * scale, m_clipSoftness.y * scale);
        if (pc)
        {
            float x0 = MathF.Max(r.xMin, pr.xMin), y0 = MathF.Max(r.yMin, pr.yMin);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(r.xMax, pr.xMax)), MathF.Max(y0, MathF.Min(r.yMax, pr.yMax)));
            soft = new Vector2(MathF.Max(soft.x, ps.x), MathF.Max(soft.y, ps.y));
        }
        m_pixelClipped = true;
        m_pixelClip = r;
        m_pixelSoftness = soft;
    }

    /// <summary>The region content is cut to, in screen pixels from the top-left corner (valid after an update).</summary>
    public bool GetScreenClip(out Rect clip, out Vector2 softness)
    {
        clip = m_pixelClip;
        softness = m_pixelSoftness;
        return m_pixelClipped;
    }

    private void ReleaseDrawCalls()
    {
        // Pooled in reverse so that the next frame's first call reuses this frame's first (and its grown storage).
        for (int i = m_drawCalls.Count - 1; i >= 0; i--)
        {
            m_drawCalls[i].Release();
            m_pool.Add(m_drawCalls[i]);
        }
        m_drawCalls.Clear();
    }

    private UIDrawCall NextDrawCall(Texture2D? tex, int depth, int layer)
    {
        UIDrawCall dc;
        if (m_pool.Count > 0) { dc = m_pool[^1]; m_pool.RemoveAt(m_pool.Count - 1); }
        else dc = new UIDrawCall();
        dc.Begin(this, tex, depth, layer);
        m_drawCalls.Add(dc);
        return dc;
    }

    private void FillDrawCalls(int frame)
    {
        ReleaseDrawCalls();
        float panelAlpha = CalculateFinalAlpha(frame);
        UIDrawCall? dc = null;
        bool clipped = m_pixelClipped;
        Rect clip = m_pixelClip;
        Vector2 soft = m_pixelSoftness;
        var proj = m_projection;
        for (int i = 0; i < m_widgets.Count; i++)
        {
            var w = m_widgets[i];
            w.drawCall = null;
            w.isVisible = false;
            var geo = w.geometry;
            if (!geo.hasVertices) continue;
            // The quads carry the widget's own colour; what is above it scales their alpha.
            var pr = w.parent;
            float a = pr is null ? 1f : pr.CalculateFinalAlpha(frame);
            if (ReferenceEquals(w.gameObject, gameObject)) a *= panelAlpha;
            if (a * w.alpha <= 0.001f) continue;
            var t = w.transform;
            Vector2 origin = proj.WorldToPixel(t.position);
            Vector3 ls = t.lossyScale;
            float sx = ls.x * proj.pixelsPerUnit, sy = ls.y * proj.pixelsPerUnit;
            Texture2D? tex = w.mainTexture;
            if (tex is not null && tex.IsDestroyed) continue;
            // Turned or mirrored widgets (and pie-shaped quads) go to the frame as four corners.
            bool turned = sx < 0f || sy < 0f || IsTurned(t);
            bool any = false;
            for (int q = 0; q < geo.count; q++)
            {
                ref readonly UIQuad quad = ref geo[q];
                var cmd = new DrawCommand
                {
                    kind = tex is null ? DrawKind.FillRect : DrawKind.Texture,
                    uv = quad.uv,
                    texture = tex,
                    clipped = clipped,
                    clip = clip,
                    softness = soft,
                };
                Rect r;
                if (turned || quad.free)
                {
                    cmd.hasCorners = true;
                    if (quad.free)
                    {
                        cmd.p0 = proj.WorldToPixel(t.TransformPoint(quad.v0)); cmd.uv0 = quad.t0;
                        cmd.p1 = proj.WorldToPixel(t.TransformPoint(quad.v1)); cmd.uv1 = quad.t1;
                        cmd.p2 = proj.WorldToPixel(t.TransformPoint(quad.v2)); cmd.uv2 = quad.t2;
                        cmd.p3 = proj.WorldToPixel(t.TransformPoint(quad.v3)); cmd.uv3 = quad.t3;
                    }
                    else
                    {
                        Rect u = quad.uv;
                        cmd.p0 = proj.WorldToPixel(t.TransformPoint(quad.x0, quad.y1, 0f)); cmd.uv0 = new Vector2(u.xMin, u.yMin);
                        cmd.p1 = proj.WorldToPixel(t.TransformPoint(quad.x0, quad.y0, 0f)); cmd.uv1 = new Vector2(u.xMin, u.yMax);
                        cmd.p2 = proj.WorldToPixel(t.TransformPoint(quad.x1, quad.y0, 0f)); cmd.uv2 = new Vector2(u.xMax, u.yMax);
                        cmd.p3 = proj.WorldToPixel(t.TransformPoint(quad.x1, quad.y1, 0f)); cmd.uv3 = new Vector2(u.xMax, u.yMin);
                    }
                    r = Rect.MinMaxRect(
                        MathF.Min(MathF.Min(cmd.p0.x, cmd.p1.x), MathF.Min(cmd.p2.x, cmd.p3.x)),
                        MathF.Min(MathF.Min(cmd.p0.y, cmd.p1.y), MathF.Min(cmd.p2.y, cmd.p3.y)),
                        MathF.Max(MathF.Max(cmd.p0.x, cmd.p1.x), MathF.Max(cmd.p2.x, cmd.p3.x)),
                        MathF.Max(MathF.Max(cmd.p0.y, cmd.p1.y), MathF.Max(cmd.p2.y, cmd.p3.y)));
                }
                else
                {
                    float x0 = origin.x + quad.x0 * sx, x1 = origin.x + quad.x1 * sx;
                    float y0 = origin.y - quad.y1 * sy, y1 = origin.y - quad.y0 * sy;
                    r = Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
                }
                if (clipped && !r.Overlaps(clip)) continue;
                int layer = w.gameObject.layer;
                if (dc is null || !ReferenceEquals(dc.mainTexture, tex) || dc.layer != layer) dc = NextDrawCall(tex, w.depth, layer);
                Color c = quad.color;
                c.a *= a;
                cmd.rect = r;
                cmd.color = c;
                dc.Add(in cmd);
                any = true;
            }
            if (!any) continue;
            w.isVisible = true;
            w.drawCall = dc;
            dc!.widgetCount++;
            dc.depthEnd = w.depth;
        }
    }

    /// <summary>Whether the object or one above it is turned (cheaper than composing the world rotation).</summary>
    private static bool IsTurned(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            Quaternion q = x.localRotation;
            if (MathF.Abs(q.x) > 1e-5f || MathF.Abs(q.y) > 1e-5f || MathF.Abs(q.z) > 1e-5f) return true;
        }
        return false;
    }

    /// <summary>The draw calls for a camera with this culling mask (-1: all of them).</summary>
    internal void Emit(DrawList output, int cullingMask)
    {
        for (int i = 0; i < m_drawCalls.Count; i++)
        {
            var dc = m_drawCalls[i];
            if (cullingMask != -1 && !DrawnBy(dc, cullingMask)) continue;
            for (int q = 0; q < dc.m_quadCount; q++) output.Append(in dc.m_quads[q]);
        }
    }

    /// <summary>Whether a camera with this culling mask has any of this panel's draw calls to draw.</summary>
    internal bool DrawsFor(int cullingMask)
    {
        if ((cullingMask & (1 << gameObject.layer)) != 0) return true;
        for (int i = 0; i < m_drawCalls.Count; i++)
            if (DrawnBy(m_drawCalls[i], cullingMask)) return true;
        return false;
    }

    /// <summary>
    /// Widgets go with their panel. A widget moved to a layer that another interface camera draws
    /// apart from the panel's layer goes to the cameras of that layer instead, so that camera can
    /// draw a few widgets over the rest; widgets on other layers (say, made in code on the default
    /// layer) stay with the panel.
    /// </summary>
    private bool DrawnBy(UIDrawCall dc, int cullingMask)
    {
        int panelLayer = gameObject.layer;
        if (dc.layer != panelLayer && UIProjection.AnyInterfaceCameraDrawsApart(dc.layer, panelLayer))
            return (cullingMask & (1 << dc.layer)) != 0;
        return (cullingMask & (1 << panelLayer)) != 0;
    }

    private void RaiseClipMove()
    {
        try { onClipMove?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void ResetAll()
    {
        list.Clear();
        s_sortPanels = false;
        s_updatedFrame = -1;
        s_creation = 0;
    }
}
