using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Keeps an effect's render queue just above the widget it belongs to, following the panel's
/// render order, and in clipping panels gives the effect's materials the panel's clip rectangle in
/// screen-relative units.
/// </summary>
public sealed class EffectWidgetDepthSort : MonoBehaviour, IUIRenderQueueSorter
{
    public const string MissingMaterial = "当前特效材质球丢失，请检查，特效名字：";
    private static readonly Vector4 s_clipNothing = new(-10f, -10f, 10f, 10f);

    public int offset = 1;
    public UIWidget? target;
    public bool isNeedPanelMask;
    public bool isForSkeleton;

    [NonSerialized] public int lastDepth;
    [NonSerialized] private Renderer[]? m_renderers;
    [NonSerialized] private Material?[]? materials;
    [NonSerialized] private UIPanel? targetPanel;
    [NonSerialized] private Vector4 _vec4ClipRect = s_clipNothing;
    [NonSerialized] private bool isStart;

    public UIPanel? panel => targetPanel;
    public Vector4 clipRect => _vec4ClipRect;

    /// <summary>Adds the sorter when missing and stores its settings; without a target the nearest widget on the object or above.</summary>
    public static EffectWidgetDepthSort? AddUIDepthSort(GameObject? go, UIWidget? target, int offset, bool isNeedPanelMask, bool isForSkeleton)
    {
        if (go is null || go.IsDestroyed) return null;
        var sort = go.GetComponent<EffectWidgetDepthSort>() ?? go.AddComponent<EffectWidgetDepthSort>();
        sort.target = target is { IsDestroyed: false } ? target : go.GetComponentInParent<UIWidget>(true);
        sort.offset = offset;
        sort.isNeedPanelMask = isNeedPanelMask;
        sort.isForSkeleton = isForSkeleton;
        sort.lastDepth = 0;
        return sort;
    }

    protected override void Start()
    {
        CollectMaterials();
        isStart = true;
        Register();
        UpdateRenderQueue();
    }

    protected override void OnEnable()
    {
        if (isStart) Register();
    }

    protected override void OnDestroy()
    {
        if (materials is not null)
            foreach (var m in materials) if (m is not null) DestroyImmediate(m);
        materials = null;
        targetPanel?.RemoveRenderQueueSorter(this);
        targetPanel = null;
    }

    private void CollectMaterials()
    {
        m_renderers = gameObject.GetComponentsInChildren<Renderer>(true);
        materials = new Material?[m_renderers.Length];
        for (int i = 0; i < m_renderers.Length; i++) materials[i] = RendererMaterials.Own(m_renderers[i]);
    }

    private void Register()
    {
        var p = gameObject.GetComponentInParent<UIPanel>(true);
        if (!ReferenceEquals(p, targetPanel))
        {
            if (materials is { Length: > 0 }) SetClip(s_clipNothing);
            targetPanel?.RemoveRenderQueueSorter(this);
            targetPanel = p;
            p?.AddRenderQueueSorter(this);
        }
        if (p is not null && p.hasClipping) UpdateClipInfo();
    }

    /// <summary>Called by the panel each time it assigns render queues: the effect follows the widget's draw call.</summary>
    public void UpdateRenderQueue()
    {
        if (target is null || target.IsDestroyed || target.drawCall is not { } dc) return;
        int q = dc.renderQueue + offset;
        if (q == lastDepth) return;
        lastDepth = q;
        if (materials is null) CollectMaterials();
        for (int i = 0; i < materials!.Length; i++)
        {
            if (materials[i] is { IsDestroyed: false } m) m.renderQueue = q;
            else GLogger.LogError(MissingMaterial + name);
        }
    }

    /// <summary>The panel's clip region relative to the UI window, for effect shaders that cut at the panel's edge.</summary>
    public void UpdateClipInfo()
    {
        if (isNeedPanelMask || targetPanel is null) return;
        var cam = GameObject.Find("UIRoot/Camera");
        if (cam is null) return;
        Vector3 p = cam.transform.InverseTransformPoint(targetPanel.transform.position);
        var region = targetPanel.baseClipRegion;
        Vector2 c = new Vector2(p.x + region.x + targetPanel.clipOffset.x, p.y + region.y + targetPanel.clipOffset.y);
        Vector2 view = targetPanel.GetViewSize();
        Vector2 v = new(view.x - 0.5f * targetPanel.clipSoftness.x, view.y - 0.5f * targetPanel.clipSoftness.y);
        Vector2 w = targetPanel.GetWindowSize();
        if (w.x == 0f || w.y == 0f) return;
        SetClip(new Vector4((c.x - v.x / 2f) / (w.x / 2f), (c.y - v.y / 2f) / (w.y / 2f),
                            (c.x + v.x / 2f) / (w.x / 2f), (c.y + v.y / 2f) / (w.y / 2f)));
    }

    private void SetClip(Vector4 rect)
    {
        _vec4ClipRect = rect;
        if (materials is null) return;
        foreach (var m in materials)
        {
            if (m is { IsDestroyed: false }) SetClipRect(m, rect);
            else GLogger.LogError(MissingMaterial + name);
        }
    }

    /// <summary>Effect shaders read the rectangle as four numbers.</summary>
    internal static void SetClipRect(Material m, Vector4 r)
    {
        m.SetColor("_ClipRect", new Color(r.x, r.y, r.z, r.w));
    }
}
