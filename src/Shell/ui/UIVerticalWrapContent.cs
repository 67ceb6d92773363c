using System.Collections;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Recycles the rows of a vertical scroll view's item container (next to its grid): only enough rows
/// for one screen plus one exist; whenever the panel's clipping moves, a row that has left the view by
/// more than half the content height wraps to the other end and the scripts refill its items.
/// </summary>
public class UIVerticalWrapContent : MonoBehaviour
{
    /// <summary>Height of the reference screen per unit of width (16:9).</summary>
    private const float ReferenceAspect = 0.5625f;

    /// <summary>Slack below the view before an item wraps to the top.</summary>
    private const float LowerSlack = 5f;

    public GameObject? mChildPrefab;
    public int colNum = 1;
    public int width = 100;
    public int height = 100;
    public bool cullContent = true;
    public int minIndex;
    public int maxIndex;
    public UIWrapContent.OnInitializeItem? onInitializeItem;

    [NonSerialized] protected Transform? mTrans;
    [NonSerialized] protected UIPanel? mPanel;
    [NonSerialized] protected UIScrollView? mScroll;
    [NonSerialized] protected bool mFirstTime = true;
    [NonSerialized] protected readonly List<Transform> mChildren = new();
    [NonSerialized] protected UIGrid? grid;
    [NonSerialized] protected UIGrid.Sorting sorting;
    [NonSerialized] protected Vector3 _scrollDefaultLocalPosition;
    [NonSerialized] protected Vector2 _panelDefaultClipOffset;
    [NonSerialized] protected int _dataLength;
    [NonSerialized] protected int _maxCount;
    [NonSerialized] private UIPanel? m_subscribed;
    [NonSerialized] private Coroutine? m_init;
    [NonSerialized] private readonly Vector3[] m_corners = new Vector3[4];

    /// <summary>The item objects in layout order.</summary>
    public IReadOnlyList<Transform> children => mChildren;

    protected override void Awake()
    {
        mTrans = transform;
        mPanel = UIPanel.Find(transform);
        mScroll = mPanel?.gameObject.GetComponent<UIScrollView>();
        grid = gameObject.GetComponent<UIGrid>();
        if (grid is not null) sorting = grid.sorting;
        if (mScroll is not null && mScroll.movement == UIScrollView.Movement.Horizontal)
            GLogger.LogError("this script is only used for vertical scroll view.");
    }

    protected override void Start()
    {
        if (mScroll is not null) _scrollDefaultLocalPosition = mScroll.transform.localPosition;
        if (mPanel is not null)
        {
            _panelDefaultClipOffset = mPanel.clipOffset;
            mPanel.onClipMove += OnMove;
            m_subscribed = mPanel;
        }
    }

    protected override void OnDestroy()
    {
        if (m_subscribed is not null) m_subscribed.onClipMove -= OnMove;
        m_subscribed = null;
    }

    protected virtual void OnMove(UIPanel panel) => WrapContent();

    /// <summary>(Re)fills the list for <paramref name="length"/> entries of <paramref name="col"/> per row; nothing on an inactive object.</summary>
    public void InitWrapContent(int length, int col, bool resetScrollView)
    {
        if (!gameObject.activeInHierarchy) return;
        _dataLength = length;
        colNum = col;
        if (m_init is not null) StopCoroutine(m_init);
        m_init = StartCoroutine(StartInit(length, resetScrollView));
    }

    private IEnumerator StartInit(int length, bool resetScrollView)
    {
        yield return new WaitForEndOfFrame();
        if (TryToInitItemRange(length))
        {
            SortBasedOnScrollMovement();
            mFirstTime = true;
            WrapContent();
            mFirstTime = false;
        }
        yield return new WaitForEndOfFrame();
        if (resetScrollView && mScroll is not null) mScroll.ResetPosition();
        yield return new WaitForEndOfFrame();
        grid?.Reposition();
        m_init = null;
    }

    public void ResetScrollView(GameObject? go)
    {
        if (go is not null) go.GetComponent<UIScrollView>()?.ResetPosition();
    }

    /// <summary>Makes or shows the items for <paramref name="length"/> entries; false without a container or grid, or without data.</summary>
    protected bool TryToInitItemRange(int length)
    {
        if (mTrans is null || grid is null) return false;
        int childCount = mTrans.childCount;
        if (length == 0)
        {
            for (int i = 0; i < childCount; i++) mTrans.GetChild(i).gameObject.SetActive(false);
            return false;
        }
        minIndex = 1 - length;
        maxIndex = 0;
        if (childCount > length) minIndex = 1 - childCount;
        int wanted = Math.Min(length, GetMaxCount());
        if (childCount < wanted)
        {
            for (int i = 0; i < childCount; i++) mTrans.GetChild(i).gameObject.SetActive(true);
            if (mChildPrefab is null || mChildPrefab.IsDestroyed)
                GLogger.LogError("UIVerticalWrapContent.TryToInitItemRange, prefab is null......");
            else
            {
                for (int i = childCount; i < wanted; i++)
                {
                    var go = UITools.AddChild(gameObject, mChildPrefab);
                    go.SetActive(true);
                    go.transform.SetAsLastSibling();
                }
            }
        }
        else
        {
            for (int i = 0; i < childCount; i++) mTrans.GetChild(i).gameObject.SetActive(i < length);
        }
        cullContent = GetMaxCount() < length;
        grid.Reposition();
        return true;
    }

    /// <summary>Items kept: enough rows for the panel's height on a screen scaled from 16:9, plus one row; computed once.</summary>
    protected int GetMaxCount()
    {
        if (_maxCount == 0 && height != 0)
        {
            float panelHeight = mPanel?.GetViewSize().y ?? 0f;
            float rows = MathF.Ceiling((float)Screen.height / Screen.width / ReferenceAspect * panelHeight / height);
            _maxCount = colNum * ((int)rows + 1);
        }
        return _maxCount;
    }

    public void UpdateItems()
    {
        for (int i = 0; i < mChildren.Count; i++) UpdateItem(mChildren[i], i);
    }

    public virtual void SortBasedOnScrollMovement()
    {
        Comparison<Transform>? order = sorting switch
        {
            UIGrid.Sorting.Vertical => UIGrid.SortVertical,
            UIGrid.Sorting.Horizontal => UIGrid.SortHorizontal,
            UIGrid.Sorting.Alphabetic => UIGrid.SortByName,
            _ => null,
        };
        Arrange(order);
    }

    public virtual void SortAlphabetically() => Arrange(UIGrid.SortByName);

    private void Arrange(Comparison<Transform>? order)
    {
        if (mTrans is null) return;
        mChildren.Clear();
        for (int i = 0; i < mTrans.childCount; i++) mChildren.Add(mTrans.GetChild(i));
        if (order is not null)
        {
            // Ties keep the child order, so items on one row stay left to right.
            var cmp = order;
            mChildren.Sort((a, b) => { int c = cmp(a, b); return c != 0 ? c : a.GetSiblingIndex().CompareTo(b.GetSiblingIndex()); });
        }
        int cols = Math.Max(1, colNum);
        for (int i = 0; i < mChildren.Count; i++)
            mChildren[i].localPosition = new Vector3(width * (i % cols), -height * (i / cols), 0f);
    }

    /// <summary>Wraps the rows that left the view to the other end and refills them (all items while first filling).</summary>
    public void WrapContent()
    {
        if (mTrans is null || mPanel is null) return;
        int cols = Math.Max(1, colNum);
        float rows = MathF.Ceiling(mChildren.Count / (float)cols);
        float extents = rows * height * 0.5f;
        var world = mPanel.worldCorners;
        for (int i = 0; i < 4; i++) m_corners[i] = mTrans.InverseTransformPoint(world[i]);
        float centerY = (m_corners[0].y + m_corners[2].y) * 0.5f;
        bool changed = false;
        for (int j = 0; j < mChildren.Count; j++)
        {
            var t = mChildren[j];
            if (mFirstTime)
            {
                UpdateItem(t, j);
                changed = true;
                continue;
            }
            Vector3 p = t.localPosition;
            float distance = p.y - centerY;
            float candidate;
            if (distance < -extents - LowerSlack) candidate = p.y + extents * 2f;
            else if (distance > extents) candidate = p.y - extents * 2f;
            else continue;
            int row = height != 0 ? (int)MathF.Round(candidate / height) : 0;
            int col = width != 0 ? (int)MathF.Round(p.x / width) : 0;
            int v = row * cols - col;
            if (minIndex == maxIndex || (minIndex <= v && v <= maxIndex))
            {
                t.localPosition = new Vector3(p.x, candidate, p.z);
                UpdateItem(t, j);
                changed = true;
            }
        }
        if (mScroll is not null)
        {
            mScroll.restrictWithinPanel = true;
            if (changed) mScroll.InvalidateBounds();
        }
    }

    /// <summary>Tells the scripts which data entry (counting from 1) an item now shows.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null || !item.gameObject.activeSelf) return;
        if (mScroll is null || mScroll.movement != UIScrollView.Movement.Vertical) return;
        Vector3 p = item.localPosition;
        int row = height != 0 ? (int)MathF.Round(p.y / height) : 0;
        int col = width != 0 ? (int)MathF.Round(p.x / width) : 0;
        int realIndex = col + 1 - row * Math.Max(1, colNum);
        if (realIndex <= _dataLength) onInitializeItem(item.gameObject, index, realIndex);
    }
}
