using System.Collections;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// A recycling list on a scroll view: only <see cref="iCurrentNums"/> item objects exist, made a few per
/// frame; when the view has scrolled by whole lines the whole set moves to the new first line and the
/// scripts refill each item for its new data index. Spare items are parked outside the clipped area.
/// </summary>
public sealed class UIScrollViewEx : MonoBehaviour
{
    public delegate void OnDataChanged(GameObject item, int dataIndex, int itemIndex);

    /// <summary>Where spare items wait: far outside any clip region.</summary>
    private const float Away = 10000f;

    /// <summary>Items made before the set-up gives the frame back.</summary>
    private const int ItemsPerFrame = 10;

    /// <summary>Items per line: x for a horizontal list, y for a vertical one.</summary>
    public Vector2 _gridSize;
    public Vector2 _itemSize;
    public Vector2 _spaceSize;
    public float _fAutoVelocity = 8f;
    public bool _bMoveBeyondBound;

    public OnDataChanged? dataChangedUpdateDel;
    public Action<Transform[]>? itemCreatedDelForLua;

    public int iMaxNums;
    public int iCurrentNums;
    public GameObject? gItemPrefab;
    public int iCurrentItemIdx;
    public Vector3 panelPos;

    [NonSerialized] public UIScrollView? scrollView;
    [NonSerialized] public UIPanel? panel;
    [NonSerialized] public Transform? tItemRoot;
    [NonSerialized] public readonly List<Transform> itemList = new();
    [NonSerialized] public readonly List<Vector3> posList = new();
    [NonSerialized] private Coroutine? m_setUp;

    private UIScrollView.Movement movement => scrollView?.movement ?? UIScrollView.Movement.Unrestricted;

    /// <summary>Items per line along the list's axis.</summary>
    private float lineSize => movement == UIScrollView.Movement.Horizontal ? _gridSize.x : _gridSize.y;

    protected override void Awake()
    {
        scrollView = gameObject.GetComponent<UIScrollView>();
        panel = gameObject.GetComponent<UIPanel>();
        InitItemRoot();
    }

    /// <summary>Stores the template, counts and callbacks and starts making the items.</summary>
    public void SetData(GameObject? itemPrefab, int maxNums, int currentNums, OnDataChanged? del) =>
        SetData(itemPrefab, maxNums, currentNums, del, null);

    public void SetData(GameObject? itemPrefab, int maxNums, int currentNums, OnDataChanged? del, Action<Transform[]>? delForLua)
    {
        gItemPrefab = itemPrefab;
        iMaxNums = maxNums;
        iCurrentNums = currentNums;
        dataChangedUpdateDel = del;
        itemCreatedDelForLua = delForLua;
        // A new set-up replaces one still making items.
        if (m_setUp is not null) StopCoroutine(m_setUp);
        m_setUp = StartCoroutine(SetUp());
    }

    private IEnumerator SetUp()
    {
        InitPositionData();
        if (iMaxNums > 0)
        {
            int wanted = Math.Min(iCurrentNums, iMaxNums);
            iCurrentNums = Math.Max(wanted, itemList.Count);
            for (int i = itemList.Count; i < wanted; i++)
            {
                if (!CreateItem()) break;
                if (i % ItemsPerFrame == 0) yield return null;
            }
        }
        if (itemCreatedDelForLua is not null)
        {
            var all = itemList.ToArray();
            itemCreatedDelForLua(all);
        }
        ResetPostion(0);
        yield return null;
        if (scrollView is not null)
        {
            scrollView.contentPivot = movement == UIScrollView.Movement.Horizontal ? UIWidget.Pivot.Left : UIWidget.Pivot.Top;
            scrollView.ResetPosition();
        }
        m_setUp = null;
    }

    private bool CreateItem()
    {
        if (gItemPrefab is null || gItemPrefab.IsDestroyed || tItemRoot is null)
        {
            GLogger.LogError("UIScrollViewEx '" + name + "' has no item template");
            return false;
        }
        var go = ResourceMgr.Clone(gItemPrefab, tItemRoot);
        if (go is null) return false;
        var t = go.transform;
        t.localScale = gItemPrefab.transform.localScale;
        t.localPosition = new Vector3(Away, Away, Away);
        itemList.Add(t);
        return true;
    }

    /// <summary>Positions of the data indices not yet computed; those computed are kept.</summary>
    private void InitPositionData()
    {
        float n = lineSize;
        int whole = (int)n;
        if (whole <= 0) return;
        float w = _itemSize.x, h = _itemSize.y, sx = _spaceSize.x, sy = _spaceSize.y;
        var mv = movement;
        for (int i = posList.Count; i < iMaxNums; i++)
        {
            float line = MathF.Floor(i / n);
            int k = i % whole;
            posList.Add(mv switch
            {
                UIScrollView.Movement.Vertical => new Vector3((w + sx) * (k - (n - 1f) * 0.5f), -(h + sy) * line - h * 0.5f, 0f),
                UIScrollView.Movement.Horizontal => new Vector3(w * 0.5f + (w + sx) * line, (h + sy) * (k - (n - 1f) * 0.5f), 0f),
                _ => new Vector3(w * (k - (n - 1f) * 0.5f), sy + h * (line + 1f), 0f),
            });
        }
    }

    /// <summary>Shows data from index <paramref name="idx"/> on: item k gets data idx + k, or is parked past the end.</summary>
    public void ResetPostion(int idx)
    {
        iCurrentItemIdx = idx;
        var del = dataChangedUpdateDel;
        for (int k = 0; k < itemList.Count; k++)
        {
            int d = idx + k;
            var item = itemList[k];
            if (d > iMaxNums - 1 || d < 0 || d >= posList.Count)
            {
                SetDisablePosition(item);
                continue;
            }
            item.localPosition = posList[d];
            del?.Invoke(item.gameObject, d, k);
        }
    }

    public void ResetNumAndPosition(int maxNums, int idx)
    {
        iMaxNums = maxNums;
        InitPositionData();
        ResetPostion(idx);
        scrollView?.ResetPosition();
    }

    /// <summary>Refills the items in place; the first item past the end of the data is parked and the pass stops.</summary>
    public void UpdateItem()
    {
        var del = dataChangedUpdateDel;
        for (int k = 0; k < itemList.Count; k++)
        {
            int d = iCurrentItemIdx + k;
            if (d > iMaxNums - 1)
            {
                SetDisablePosition(itemList[k]);
                break;
            }
            del?.Invoke(itemList[k].gameObject, d, k);
        }
    }

    public void UpdateItem(int maxNums)
    {
        iMaxNums = maxNums;
        InitPositionData();
        UpdateItem();
    }

    /// <summary>Parks an item outside the clipped area (it stays active, so showing it again costs nothing).</summary>
    private void SetDisablePosition(Transform item)
    {
        // The first index may run past the data after it shrank: the nearest known line is used.
        Vector3 at = posList.Count > 0 ? posList[Math.Clamp(iCurrentItemIdx, 0, posList.Count - 1)] : Vector3.zero;
        item.localPosition = movement switch
        {
            UIScrollView.Movement.Vertical => new Vector3(Away, at.y, 0f),
            UIScrollView.Movement.Horizontal => new Vector3(at.x, Away, 0f),
            _ => new Vector3(Away, Away, 0f),
        };
    }

    /// <summary>Springs the view to show line <paramref name="idx"/> first.</summary>
    public void GotoIndex(int idx)
    {
        if (idx < 0) return;
        var mv = movement;
        Vector3 target = Vector3.zero;
        if (mv is UIScrollView.Movement.Vertical or UIScrollView.Movement.Horizontal)
        {
            if (posList.Count == 0) return;
            Vector3 p = posList[Math.Clamp((int)(idx * lineSize), 0, posList.Count - 1)];
            target = mv == UIScrollView.Movement.Vertical
                ? new Vector3(panelPos.x, -_itemSize.y * 0.5f - p.y, panelPos.z)
                : new Vector3(_itemSize.x * 0.5f - p.x, panelPos.y, panelPos.z);
        }
        SpringPanel.Begin(gameObject, target, _fAutoVelocity);
    }

    /// <summary>A new clip region and offset; the item root follows the view's edge.</summary>
    public void ChangeSize(Vector4 clipSize, Vector2 offset)
    {
        if (panel is not null)
        {
            panel.baseClipRegion = clipSize;
            panel.clipOffset = offset;
        }
        InitItemRoot();
    }

    /// <summary>Destroys the item objects.</summary>
    public void ClearItems()
    {
        if (tItemRoot is null) return;
        foreach (var t in itemList)
            if (!t.IsDestroyed) Object.Destroy(t.gameObject);
        itemList.Clear();
    }

    private void InitItemRoot()
    {
        if (tItemRoot is null || tItemRoot.IsDestroyed)
        {
            tItemRoot = transform.Find("ROOT");
            if (tItemRoot is null)
            {
                var go = new GameObject("ROOT") { layer = gameObject.layer };
                tItemRoot = go.transform;
                tItemRoot.SetParent(transform, false);
                tItemRoot.localScale = Vector3.one;
            }
        }
        if (panel is null) return;
        Vector2 view = panel.GetViewSize();
        switch (movement)
        {
            case UIScrollView.Movement.Vertical: tItemRoot.localPosition = new Vector3(0f, view.y * 0.5f, 0f); break;
            case UIScrollView.Movement.Horizontal: tItemRoot.localPosition = new Vector3(-view.x * 0.5f, 0f, 0f); break;
        }
    }

    // After the frame's updates: once the view has scrolled by whole lines, the set moves to the new first line.
    protected override void LateUpdate()
    {
        Vector3 pos = transform.localPosition;
        if (pos == panelPos) return;
        panelPos = pos;
        float n = lineSize;
        if (n <= 0f) return;
        int line, first;
        switch (movement)
        {
            case UIScrollView.Movement.Vertical:
                line = (int)(pos.y / (_itemSize.y + _spaceSize.y));
                first = Math.Max(line * (int)n, 0);
                break;
            case UIScrollView.Movement.Horizontal:
                line = (int)(-pos.x / (_itemSize.x + _spaceSize.x));
                first = Math.Max(line * (int)n, 0);
                break;
            default:
                line = 0;
                first = 0;
                break;
        }
        int maxLine = (int)MathF.Floor((iMaxNums - iCurrentNums) / n) + 1;
        if (line <= maxLine && first != iCurrentItemIdx) ResetPostion(first);
    }

    protected override void OnDestroy()
    {
        dataChangedUpdateDel = null;
        itemCreatedDelForLua = null;
        foreach (var t in itemList)
            if (!t.IsDestroyed) ResourceMgr.Recycle(t.gameObject);
        itemList.Clear();
    }
}
