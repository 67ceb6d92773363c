namespace Lanternfolk.Engine.UI;

/// <summary>Places its children on a grid of fixed cells, in child order or sorted.</summary>
public class UIGrid : UIWidgetContainer
{
    public enum Arrangement { Horizontal, Vertical, CellSnap }
    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>Cells per line before wrapping (0: one line).</summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public bool animateSmoothly;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    /// <summary>Set to lay the children out again at the next update.</summary>
    public bool repositionNow;

    protected override void Start()
    {
        Reposition();
        enabled = false;
    }

    protected override void Update()
    {
        if (repositionNow)
        {
            repositionNow = false;
            Reposition();
        }
    }

    public static int SortByName(Transform a, Transform b) => string.CompareOrdinal(a.name, b.name);
    public static int SortHorizontal(Transform a, Transform b) => a.localPosition.x.CompareTo(b.localPosition.x);
    public static int SortVertical(Transform a, Transform b) => b.localPosition.y.CompareTo(a.localPosition.y);

    /// <summary>The children that take part, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var l = new List<Transform>();
        foreach (Transform t in transform)
            if (!hideInactive || t.gameObject.activeSelf) l.Add(t);
        Comparison<Transform>? cmp = sorting switch
        {
            Sorting.Alphabetic => SortByName,
            Sorting.Horizontal => SortHorizontal,
            Sorting.Vertical => SortVertical,
            Sorting.Custom => onCustomSort,
            _ => null,
        };
        if (cmp is not null) l = l.OrderBy(x => x, Comparer<Transform>.Create(cmp)).ToList();
        return l;
    }

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        var list = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var t in list)
        {
            Vector3 pos = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, -cellHeight * y, t.localPosition.z)
                : new Vector3(cellWidth * y, -cellHeight * x, t.localPosition.z);
            t.localPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0) { x = 0; ++y; }
        }
        if (pivot != UIWidget.Pivot.TopLeft && list.Count > 0)
        {
            Vector2 po = UIWidget.GetPivotOffset(pivot);
            float fx, fy;
            if (arrangement == Arrangement.Horizontal) { fx = Mathf.LerpUnclamped(0f, maxX * cellWidth, po.x); fy = Mathf.LerpUnclamped(-maxY * cellHeight, 0f, po.y); }
            else { fx = Mathf.LerpUnclamped(0f, maxY * cellWidth, po.x); fy = Mathf.LerpUnclamped(-maxX * cellHeight, 0f, po.y); }
            foreach (var t in list)
            {
                Vector3 p = t.localPosition;
                t.localPosition = new Vector3(p.x - fx, p.y - fy, p.z);
            }
        }
        if (keepWithinPanel)
        {
            var panel = UIPanel.Find(transform);
            panel?.ConstrainTargetToBounds(transform, true);
            gameObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        }
        try { onReposition?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
