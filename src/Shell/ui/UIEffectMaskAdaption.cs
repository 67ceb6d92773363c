/*
 * Writes the world rectangle of the clipping panel into the materials of the renderers on and
 * below this object. Start collects the materials and panels and applies the rectangle at once;
 * Init also starts Settle, which applies it again when the panel's position has held for a frame.
 * OnEnable repeats this on later activations, after a new panel search if the parent panel
 * changed. Nothing follows the panel once Settle has ended.
 */
using System.Collections;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Gives an effect's materials the world rectangle of the panel that clips it (or, inside nested
/// scroll views, the rectangle both views allow), once the panel has stopped moving.
/// </summary>
public sealed class UIEffectMaskAdaption : MonoBehaviour
{
    public bool isForSkeleton;

    [NonSerialized] private Renderer[] m_renderers = [];
    [NonSerialized] private Material?[] materials = [];
    [NonSerialized] private UIPanel? panel;
    [NonSerialized] private UIPanel? nearestPanel;
    [NonSerialized] private readonly List<UIScrollView> scrollViews = new();
    [NonSerialized] public Vector4 clipRect = new(-1f, -1f, 1f, 1f);
    [NonSerialized] private bool _isInit;
    [NonSerialized] private Vector3 _panelPos;
    [NonSerialized] private Vector2 _panelSize;
    [NonSerialized] private bool isStart;
    [NonSerialized] private Coroutine? _settle;

    public bool isInit => _isInit;

    protected override void Start()
    {
        m_renderers = gameObject.GetComponentsInChildren<Renderer>(true);
        materials = new Material?[m_renderers.Length];
        for (int i = 0; i < m_renderers.Length; i++) materials[i] = RendererMaterials.Own(m_renderers[i]);
        FindPanel();
        isStart = true;
        Init();
        Apply();
    }

    protected override void OnEnable()
    {
        if (!isStart) return;
        Init();
        // OnDisable cleared the flag, so the rectangle is written now instead of staying out of
        // date until Settle ends.
        if (!_isInit) Apply();
    }

    protected override void OnDisable() => _isInit = false;

    private void FindPanel()
    {
        scrollViews.Clear();
        // The walk goes upward, so index 0 is the nearest scroll view and index 1 the one around
        // it, the order Apply relies on.
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.GetComponent<UIScrollView>() is { } sv) scrollViews.Add(sv);
        nearestPanel = gameObject.GetComponentInParent<UIPanel>(true);
        panel = scrollViews.Count > 0 ? scrollViews[0].panel : nearestPanel;
        if (panel is not null) _panelSize = panel.GetViewSize();
    }

    private void Init()
    {
        // Compared with nearestPanel, not panel, because panel may belong to a scroll view and
        // could then differ without any move.
        if (isStart && !ReferenceEquals(gameObject.GetComponentInParent<UIPanel>(true), nearestPanel)) FindPanel();
        if (panel is null) return;
        _panelPos = panel.transform.position;
        if (m_renderers.Length == 0) return;
        // Two waits at once would both write _panelPos and could each end too early.
        if (_settle is not null) StopCoroutine(_settle);
        _settle = StartCoroutine(Settle());
    }

    /// <summary>A panel that is still sliding in would give a stale rectangle: wait until it holds still for a frame.</summary>
    private IEnumerator Settle()
    {
        yield return null;
        while (panel is not null && !panel.IsDestroyed && panel.transform.position != _panelPos)
        {
            _panelPos = panel.transform.position;
            yield return null;
        }
        _settle = null;
        Apply();
    }

    private void Apply()
    {
        if (panel is null || panel.IsDestroyed) return;
        var inner = panel.worldCorners;
        if (scrollViews.Count < 2)
            clipRect = new Vector4(inner[0].x, inner[0].y, inner[2].x, inner[2].y);
        else
        {
            // The inner view limits only its own scroll axis. With inner x from 0 to 4 and outer y
            // from -1 to 3, a horizontal inner view gives (0, -1, 4, 3).
            var outer = scrollViews[1].panel.worldCorners;
            clipRect = scrollViews[0].canMoveHorizontally
                ? new Vector4(inner[0].x, outer[0].y, inner[2].x, outer[2].y)
                : new Vector4(outer[0].x, inner[0].y, outer[2].x, inner[2].y);
        }
        foreach (var m in materials)
        {
            if (m is { IsDestroyed: false }) EffectWidgetDepthSort.SetClipRect(m, clipRect);
            else GLogger.LogError(EffectWidgetDepthSort.MissingMaterial + name);
        }
        _isInit = true;
    }
}
