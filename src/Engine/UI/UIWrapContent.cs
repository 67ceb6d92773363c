namespace Lanternfolk.Engine.UI;

/// <summary>
/// Endless (or index-bounded) lists from a few children: as the scroll view moves, children that
/// leave the view on one side move to the other side and are told their new index.
/// </summary>
public class UIWrapContent : MonoBehaviour
{
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public bool cullContent = true;
    /// <summary>Index range; equal values (the default) make the list endless.</summary>
    public int minIndex;
    public int maxIndex;
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;

    protected Transform? mTrans;
    protected UIPanel? mPanel;
    protected UIScrollView? mScroll;
    protected bool mHorizontal;
    protected bool mFirstTime = true;
    protected readonly List<Transform> mChildren = new();

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (mScroll is not null) mScroll.GetComponent<UIPanel>()!.onClipMove = OnMove;
        mFirstTime = false;
    }

    protected virtual void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Orders the children by their position along the scroll direction and lays them out.</summary>
    public virtual void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        if (mHorizontal) mChildren.Sort(UIGrid.SortHorizontal);
        else mChildren.Sort(UIGrid.SortVertical);
        ResetChildPositions();
    }

    public virtual void SortAlphabetically()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        mChildren.Sort(UIGrid.SortByName);
        ResetChildPositions();
    }

    private void CollectChildren()
    {
        mChildren.Clear();
        foreach (Transform t in mTrans!)
            if (!hideInactive || t.gameObject.activeInHierarchy) mChildren.Add(t);
    }

    protected bool CacheScrollView()
    {
        mTrans = transform;
        mPanel = UIPanel.Find(transform.parent ?? transform);
        mScroll = mPanel?.gameObject.GetComponent<UIScrollView>();
        if (mScroll is null) return false;
        mHorizontal = mScroll.movement == UIScrollView.Movement.Horizontal;
        return true;
    }

    protected virtual void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            t.localPosition = mHorizontal ? new Vector3(i * itemSize, 0f, 0f) : new Vector3(0f, -i * itemSize, 0f);
            UpdateItem(t, i);
        }
    }

    /// <summary>Moves children that left the view to the other end.</summary>
    public virtual void WrapContent()
    {
        if (mPanel is null || mTrans is null) return;
        float extents = itemSize * mChildren.Count * 0.5f;
        var corners = mPanel.worldCorners;
        Vector3 c0 = mTrans.InverseTransformPoint(corners[0]), c2 = mTrans.InverseTransformPoint(corners[2]);
        Vector3 center = Vector3.Lerp(c0, c2, 0.5f);
        bool allWithinRange = true;
        float ext2 = extents * 2f;
        bool bounded = minIndex != maxIndex;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            float distance = mHorizontal ? t.localPosition.x - center.x : t.localPosition.y - center.y;
            if (distance < -extents)
            {
                Vector3 pos = t.localPosition;
                if (mHorizontal) pos.x += ext2; else pos.y += ext2;
                int realIndex = RealIndex(pos);
                if (!bounded || (minIndex <= realIndex && realIndex <= maxIndex)) { t.localPosition = pos; UpdateItem(t, i); }
                else allWithinRange = false;
            }
            else if (distance > extents)
            {
                Vector3 pos = t.localPosition;
                if (mHorizontal) pos.x -= ext2; else pos.y -= ext2;
                int realIndex = RealIndex(pos);
                if (!bounded || (minIndex <= realIndex && realIndex <= maxIndex)) { t.localPosition = pos; UpdateItem(t, i); }
                else allWithinRange = false;
            }
            else if (mFirstTime) UpdateItem(t, i);
            if (cullContent)
            {
                float d = distance + (mHorizontal ? mPanel.clipOffset.x - mTrans.localPosition.x : mPanel.clipOffset.y - mTrans.localPosition.y);
                bool visible = d > -extents && d < extents;
                if (t.gameObject.activeSelf != visible && !UICamera.isDragging) t.gameObject.SetActive(visible);
            }
        }
        mScroll!.restrictWithinPanel = !allWithinRange;
        mScroll.InvalidateBounds();
    }

    private int RealIndex(Vector3 pos) => mHorizontal ? Mathf.RoundToInt(pos.x / itemSize) : Mathf.RoundToInt(-pos.y / itemSize);

    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null) return;
        int realIndex = RealIndex(item.localPosition);
        try { onInitializeItem(item.gameObject, index, realIndex); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
