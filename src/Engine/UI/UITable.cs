namespace Lanternfolk.Engine.UI;

/// <summary>Places children of differing sizes in rows and columns, each cell as large as its widgets, with padding.</summary>
public class UITable : UIWidgetContainer
{
    public enum Direction { Down, Up }
    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public delegate void OnReposition();

    /// <summary>Columns before wrapping (0: one row).</summary>
    public int columns;
    public Direction direction = Direction.Down;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public Vector2 padding = Vector2.zero;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;
    public bool repositionNow;

    protected override void Start()
    {
        Reposition();
        enabled = false;
    }

    protected override void Update()
    {
        if (repositionNow) { repositionNow = false; Reposition(); }
    }

    public List<Transform> GetChildList()
    {
        var l = new List<Transform>();
        foreach (Transform t in transform)
            if (!hideInactive || t.gameObject.activeSelf) l.Add(t);
        Comparison<Transform>? cmp = sorting switch
        {
            Sorting.Alphabetic => UIGrid.SortByName,
            Sorting.Horizontal => UIGrid.SortHorizontal,
            Sorting.Vertical => UIGrid.SortVertical,
            Sorting.Custom => onCustomSort,
            _ => null,
        };
        if (cmp is not null) l = l.OrderBy(x => x, Comparer<Transform>.Create(cmp)).ToList();
        return l;
    }

    public virtual void Reposition()
    {
        var children = GetChildList();
        if (children.Count == 0) return;
        int cols = columns > 0 ? columns : children.Count;
        int rows = (children.Count + cols - 1) / cols;
        var bounds = new Bounds[rows, cols];
        var colW = new float[cols];
        var rowH = new float[rows];
        for (int i = 0; i < children.Count; i++)
        {
            int r = i / cols, c = i % cols;
            Bounds b = UIWidget.CalculateRelativeWidgetBounds(children[i], children[i], !hideInactive);
            bounds[r, c] = b;
            colW[c] = MathF.Max(colW[c], b.size.x);
            rowH[r] = MathF.Max(rowH[r], b.size.y);
        }
        Vector2 ca = UIWidget.GetPivotOffset(cellAlignment);
        float yOff = 0f;
        for (int r = 0; r < rows; r++)
        {
            float xOff = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= children.Count) break;
                Bounds b = bounds[r, c];
                var t = children[i];
                Vector3 pos = t.localPosition;
                float cellX = xOff + padding.x, cellW = colW[c];
                float cellH = rowH[r];
                pos.x = cellX - b.min.x + (cellW - b.size.x) * ca.x;
                if (direction == Direction.Down)
                    pos.y = -(yOff + padding.y) - b.max.y - (cellH - b.size.y) * (1f - ca.y);
                else
                    pos.y = yOff + padding.y - b.min.y + (cellH - b.size.y) * ca.y;
                t.localPosition = pos;
                xOff += cellW + padding.x * 2f;
            }
            yOff += rowH[r] + padding.y * 2f;
        }
        if (pivot != UIWidget.Pivot.TopLeft)
        {
            Bounds all = UIWidget.CalculateRelativeWidgetBounds(transform, transform);
            Vector2 po = UIWidget.GetPivotOffset(pivot);
            // The content's pivot point moves to the table's origin.
            float fx = Mathf.LerpUnclamped(all.min.x, all.max.x, po.x);
            float fy = Mathf.LerpUnclamped(all.min.y, all.max.y, po.y);
            foreach (var t in children)
            {
                Vector3 p = t.localPosition;
                t.localPosition = new Vector3(p.x - fx, p.y - fy, p.z);
            }
        }
        if (keepWithinPanel)
        {
            UIPanel.Find(transform)?.ConstrainTargetToBounds(transform, true);
            gameObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        }
        try { onReposition?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
