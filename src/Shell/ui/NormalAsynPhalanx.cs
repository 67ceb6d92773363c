using System.Collections;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Fills a rows × columns grid from a data array by cloning a template, row by row or column by
/// column. With <see cref="asynCount"/> above 0 the cells are made in batches with a pause between
/// them; a new <see cref="Build"/> stops a batch build still running, and less data removes cells from the end.
/// </summary>
public class NormalAsynPhalanx<TData, TItem> : MonoBehaviour
    where TItem : Component, IAsynPhalanxItem<TData>, new()
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public GameObject? template;
    public Vector2 spacing = new(100f, 100f);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;

    [NonSerialized] protected readonly List<GameObject> _items = new();
    [NonSerialized] protected int _curBuildingIndex;
    [NonSerialized] protected Vector3 _homePosition;
    [NonSerialized] protected bool _isAligned;

    public IReadOnlyList<GameObject> items => _items;

    protected override void Awake()
    {
        if (template is not null && !template.IsDestroyed) template.SetActive(false);
    }

    /// <summary>Sets the grid size and fills it from <paramref name="datas"/>; any batch build still running stops.</summary>
    public void Build(int maxRows, int maxColumns, TData[] datas)
    {
        this.maxRows = maxRows;
        this.maxColumns = maxColumns;
        _curBuildingIndex++;
        _Refresh(datas ?? []);
    }

    protected void _Refresh(TData[] datas)
    {
        int count = Math.Min(maxRows * maxColumns, datas.Length);
        if (_items.Count < count)
        {
            _CreateComponent(datas);
            return;
        }
        for (int i = _items.Count - 1; i >= count; i--)
        {
            var go = _items[i];
            _items.RemoveAt(i);
            if (go is not null && !go.IsDestroyed) Object.Destroy(go);
        }
        for (int i = 0; i < count; i++) Give(_items[i], datas[i]);
    }

    protected void _CreateComponent(TData[] datas)
    {
        if (template is null || template.IsDestroyed || maxRows <= 0 || maxColumns <= 0) return;
        int c = _items.Count;
        int row = isRowFirst ? c / maxColumns : c % maxRows;
        int col = isRowFirst ? c % maxColumns : c / maxRows;
        for (int i = 0; i < c && i < datas.Length; i++) Give(_items[i], datas[i]);
        if (asynCount <= 0)
        {
            var cells = Cells(row, col, datas.Length);
            while (cells.MoveNext())
            {
                var (r, k, d) = cells.Current;
                _BuildItem(k, r, datas[d]);
            }
        }
        else StartCoroutine(BuildInBatches(_curBuildingIndex, row, col, datas));
    }

    private IEnumerator BuildInBatches(int tag, int row, int col, TData[] datas)
    {
        int counted = 0;
        var cells = Cells(row, col, datas.Length);
        while (cells.MoveNext())
        {
            if (tag != _curBuildingIndex) yield break;
            var (r, k, d) = cells.Current;
            _BuildItem(k, r, datas[d]);
            if (d >= datas.Length - 1) yield break;
            // At or past the batch size: a first batch larger than asynCount still pauses afterwards.
            if (++counted >= asynCount && d + 2 > firstCount)
            {
                counted = 0;
                yield return new WaitForSeconds(asynTime);
            }
        }
    }

    /// <summary>The cells from (row, col) on in fill order, with their data index, up to the last data entry.</summary>
    private IEnumerator<(int row, int col, int data)> Cells(int row, int col, int dataLength)
    {
        if (isRowFirst)
        {
            for (int r = row; r < maxRows; r++)
                for (int k = r == row ? col : 0; k < maxColumns; k++)
                {
                    int d = k + r * maxColumns;
                    if (d >= dataLength) yield break;
                    yield return (r, k, d);
                }
        }
        else
        {
            for (int k = col; k < maxColumns; k++)
                for (int r = k == col ? row : 0; r < maxRows; r++)
                {
                    int d = r + k * maxRows;
                    if (d >= dataLength) yield break;
                    yield return (r, k, d);
                }
        }
    }

    /// <summary>Clones one cell at (column <paramref name="x"/>, row <paramref name="y"/>) and gives it its data.</summary>
    protected void _BuildItem(int x, int y, TData data)
    {
        var go = UITools.AddChild(gameObject, template!);
        go.name = go.name + "_" + y + "_" + x;
        Vector3 t = template!.transform.localPosition;
        go.transform.localPosition = new Vector3(t.x + spacing.x * x, t.y - spacing.y * y, 0f);
        var item = go.GetComponent<TItem>() ?? go.AddComponent<TItem>();
        go.SetActive(true);
        item.data = data;
        _items.Add(go);
    }

    private static void Give(GameObject go, TData data)
    {
        if (go is null || go.IsDestroyed) return;
        var item = go.GetComponent<TItem>() ?? go.AddComponent<TItem>();
        item.data = data;
    }

    private void RecordHome()
    {
        if (_isAligned) return;
        _homePosition = transform.localPosition;
        _isAligned = true;
    }

    public void AlignHomePosition()
    {
        RecordHome();
        transform.localPosition = _homePosition;
    }

    public void AlignMiddle()
    {
        RecordHome();
        float x = _homePosition.x - spacing.x * (Math.Min(maxColumns, _items.Count) - 1) * 0.5f;
        transform.localPosition = new Vector3(x, transform.localPosition.y, transform.localPosition.z);
    }

    public void AlignRight()
    {
        RecordHome();
        float x = _homePosition.x - spacing.x * (Math.Min(maxColumns, _items.Count) - 1);
        transform.localPosition = new Vector3(x, transform.localPosition.y, transform.localPosition.z);
    }

    public void AlignCenter()
    {
        RecordHome();
        float y = _homePosition.y - spacing.y * (AlignedLines() - 1) * 0.5f;
        transform.localPosition = new Vector3(transform.localPosition.x, y, transform.localPosition.z);
    }

    public void AlignBottom()
    {
        RecordHome();
        float y = _homePosition.y - spacing.y * (AlignedLines() - 1);
        transform.localPosition = new Vector3(transform.localPosition.x, y, transform.localPosition.z);
    }

    private int AlignedLines() => _items.Count <= maxColumns ? _items.Count : maxRows;
}
