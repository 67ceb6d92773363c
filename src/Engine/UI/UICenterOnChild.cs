namespace Lanternfolk.Engine.UI;

/// <summary>When a drag of the scroll view ends, springs the child nearest the view's centre to the centre.</summary>
public class UICenterOnChild : MonoBehaviour
{
    public delegate void OnCenterCallback(GameObject centeredObject);

    public float springStrength = 8f;
    /// <summary>A drag farther than this (UI units) moves at least one child on.</summary>
    public float nextPageThreshold;
    public SpringPanel.OnFinished? onFinished;
    public OnCenterCallback? onCenter;

    private UIScrollView? m_scrollView;

    public GameObject? centeredObject { get; private set; }

    protected override void Start() => Recenter();

    protected override void OnEnable()
    {
        if (m_scrollView is not null) m_scrollView.onDragFinished = OnDragFinished;
    }

    protected override void OnDisable()
    {
        if (m_scrollView is not null) m_scrollView.onDragFinished -= OnDragFinished;
    }

    private void OnDragFinished() { if (enabled) Recenter(); }

    /// <summary>Centres on the child nearest the clip region's centre.</summary>
    public void Recenter()
    {
        if (m_scrollView is null)
        {
            m_scrollView = gameObject.GetComponentInParent<UIScrollView>();
            if (m_scrollView is null) return;
            m_scrollView.onDragFinished = OnDragFinished;
        }
        var panel = m_scrollView.panel;
        var corners = panel.worldCorners;
        Vector3 center = (corners[2] + corners[0]) * 0.5f;
        float min = float.MaxValue;
        Transform? closest = null;
        foreach (Transform t in transform)
        {
            if (!t.gameObject.activeInHierarchy) continue;
            float d = (t.position - center).sqrMagnitude;
            if (d < min) { min = d; closest = t; }
        }
        CenterOn(closest, center);
    }

    public void CenterOn(Transform? target)
    {
        if (m_scrollView is null) m_scrollView = gameObject.GetComponentInParent<UIScrollView>();
        if (m_scrollView is null) return;
        var corners = m_scrollView.panel.worldCorners;
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }

    private void CenterOn(Transform? target, Vector3 panelCenter)
    {
        var sv = m_scrollView;
        if (target is null || sv is null) return;
        var panelTrans = sv.panel.transform;
        centeredObject = target.gameObject;
        Vector3 cp = panelTrans.InverseTransformPoint(target.position);
        Vector3 cc = panelTrans.InverseTransformPoint(panelCenter);
        Vector3 offset = cp - cc;
        if (!sv.canMoveHorizontally) offset.x = 0f;
        if (!sv.canMoveVertically) offset.y = 0f;
        offset.z = 0f;
        var sp = SpringPanel.Begin(sv.panel.gameObject, panelTrans.localPosition - offset, springStrength);
        sp.onFinished = onFinished;
        try { onCenter?.Invoke(centeredObject); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
