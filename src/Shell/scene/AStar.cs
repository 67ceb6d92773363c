namespace LibVokPathFinding;

/// <summary>
/// Grid A* with eight neighbours, step costs 10 and 14 plus 10 per blocked neighbour, a Manhattan
/// estimate in cells and a clearance mode that keeps to clear cells when both ends are clear. The
/// straight line is tried first and the cell path is straightened by line of sight afterwards.
/// One search at a time; <see cref="Clear"/> must run between two searches. Search entries, the
/// open list and the path buffers are kept between searches, so a search on a loaded map allocates
/// nothing once the buffers have grown to the map's needs.
/// </summary>
public sealed class AStar
{
    /// <summary>Neighbour steps in the order they are tried: row step, col step, cost.</summary>
    public static readonly int[,] NEARBY =
    {
        { -1, -1, 14 },
        { 0, -1, 10 },
        { 1, -1, 14 },
        { 1, 0, 10 },
        { 1, 1, 14 },
        { 0, 1, 10 },
        { -1, 1, 14 },
        { -1, 0, 10 },
    };

    private const byte Untouched = 0;
    private const byte Expanded = 1;
    private const byte InOpenList = 99;

    private readonly AStarGrid _grid;
    internal AStarNode? _startNode;
    internal AStarNode? _endNode;
    internal AStarNode? _curNode;
    internal readonly AStarOpenList _openList = new();

    /// <summary>0 untouched, 99 put in the open list, 1 expanded; indexed [col][row].</summary>
    internal readonly byte[][] _closeSet;

    private AStarNode[] _entries = Array.Empty<AStarNode>();
    private int _entriesUsed;
    private readonly List<Vector3> _cellPath = new();
    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _straight = new();

    public AStar(AStarGrid grid)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        // Shaped like the grid's cell array, so a header-only map costs nothing.
        var data = grid._data;
        _closeSet = new byte[data.Length][];
        for (int c = 0; c < data.Length; c++) _closeSet[c] = new byte[data[c].Length];
    }

    /// <summary>Number of expansions of the last search (for tools and measurements).</summary>
    public int lastExpansions { get; private set; }

    /// <summary>
    /// A path from the start to the end as world points (start excluded), or none. The result is a
    /// new list; <see cref="findPath(float, float, float, float, List{Vector3})"/> fills a caller's list instead.
    /// </summary>
    public List<Vector3>? findPath(float startZ, float startX, float endZ, float endX)
    {
        var result = new List<Vector3>();
        return findPath(startZ, startX, endZ, endX, result) ? result : null;
    }

    /// <summary>The search of <see cref="findPath(float, float, float, float)"/>, appending to <paramref name="result"/>.</summary>
    public bool findPath(float startZ, float startX, float endZ, float endX, List<Vector3> result)
    {
        var startPos = new Vector3(MathF.Truncate(startX * 100f) / 100f, 0f, MathF.Truncate(startZ * 100f) / 100f);
        var endPos = new Vector3(MathF.Truncate(endX * 100f) / 100f, 0f, MathF.Truncate(endZ * 100f) / 100f);
        lastExpansions = 0;

        bool amended = false;
        var startCell = _grid.getAbleNodeBy(startPos.z, startPos.x, ref amended);
        var endCell = _grid.getAbleNodeBy(endPos.z, endPos.x, ref amended);
        if (startCell == null || endCell == null || startCell == endCell)
        {
            if (SceneLog.errorEnabled)
                SceneLog.Error("寻路点异常，寻路中断，start:" + startPos + ", end:" + endPos);
            return false;
        }

        if (!_grid.isBalkPath(startZ, startX, endZ, endX))
        {
            result.Add(endPos);
            return true;
        }

        bool isRemoveBound = _grid.IsClear(startCell) && _grid.IsClear(endCell);
        _startNode = RentEntry(startCell);
        _endNode = RentEntry(endCell);
        if (SearchPath(isRemoveBound))
        {
            _points.Clear();
            _points.Add(endPos);
            _points.AddRange(_cellPath);
            _points.Add(startPos);
            Straighten(_points, _straight);
            for (int i = 1; i < _straight.Count; i++) result.Add(_straight[i]);
            return true;
        }

        if (SceneLog.errorEnabled)
            SceneLog.Error("寻路点异常，寻路中断，start:" + startPos + ", end:" + endPos
                + ", _startNode.node:" + startCell.point + ", _endNode.node:" + endCell.point);
        return false;
    }

    /// <summary>Zeroes the close set and empties the open list.</summary>
    public void Clear()
    {
        // Only cells that got an entry were marked; zeroing those is the same as zeroing all.
        for (int i = 0; i < _entriesUsed; i++)
        {
            var e = _entries[i];
            _closeSet[e.node.col][e.node.row] = Untouched;
            e.parent = null;
        }
        _entriesUsed = 0;
        // The end entries may have been set from outside a search; the start cell is marked when expanded.
        if (_startNode != null) _closeSet[_startNode.node.col][_startNode.node.row] = Untouched;
        if (_endNode != null) _closeSet[_endNode.node.col][_endNode.node.row] = Untouched;
        _openList.Clear();
        _curNode = null;
        _startNode = null;
        _endNode = null;
    }

    /// <summary>
    /// The search itself from <see cref="_startNode"/> to <see cref="_endNode"/>: the cell centres
    /// from the end cell back to the start cell, or none.
    /// </summary>
    public List<Vector3>? searchPath(bool isRemoveBound) =>
        SearchPath(isRemoveBound) ? new List<Vector3>(_cellPath) : null;

    private bool SearchPath(bool isRemoveBound)
    {
        if (_startNode == null || _endNode == null) return false;
        var endCell = _endNode.node;
        int endRow = endCell.row, endCol = endCell.col;
        int limit = SceneConst.ASTAR_COUNT_MAXVALUE;
        int rounds = 0;
        _openList.Add(_startNode);
        while (_openList.Count > 0 && rounds < limit)
        {
            rounds++;
            var cur = _openList.First;
            _curNode = cur;
            removeNode(cur);
            var cell = cur.node;
            _closeSet[cell.col][cell.row] = Expanded;
            if (cell == endCell)
            {
                _endNode.parent = cur.parent;
                lastExpansions = rounds;
                FillPath();
                return true;
            }
            for (int i = 0; i < 8; i++)
            {
                int r = cell.row + NEARBY[i, 0], c = cell.col + NEARBY[i, 1];
                var nb = _grid.getNodeBy(r, c);
                if (nb == null || !nb.walkable || _closeSet[c][r] != Untouched) continue;
                if (!_grid.IsNeighborMoveAble(nb, cell, isRemoveBound) && !(isRemoveBound && nb == endCell)) continue;
                int k = _grid.GetBalkRoundNum(r, c, 1);
                var entry = RentEntry(nb);
                entry.g = cur.g + NEARBY[i, 2] + (k > 0 ? 10 * k : 0);
                entry.f = entry.g + Math.Abs(r - endRow) + Math.Abs(c - endCol);
                entry.parent = cur;
                addNode(entry);
                _closeSet[c][r] = InOpenList;
            }
        }
        lastExpansions = rounds;
        return false;
    }

    /// <summary>Inserts an entry keeping the open list sorted by ascending f.</summary>
    public void addNode(AStarNode node)
    {
        var list = _openList;
        int n = list.Count;
        float f = node.f;
        if (n == 0) { list.Add(node); return; }
        if (f <= list[0].f) { list.Insert(0, node); return; }
        float last = list[n - 1].f;
        if (f > last) { list.Add(node); return; }
        if (f == last) { list.Insert(n - 1, node); return; }

        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            float fm = list[mid].f;
            if (f < fm)
            {
                if (hi - lo + 1 < 3) break;
                hi = mid;
            }
            else if (f == fm)
            {
                list.Insert(mid, node);
                return;
            }
            else
            {
                lo = mid + 1;
                if (lo == hi) break;
            }
        }
        list.Insert(lo < n && f > list[lo].f ? lo + 1 : lo, node);
    }

    /// <summary>Takes the current entry, always the first, out of the open list.</summary>
    public void removeNode(AStarNode node)
    {
        if (_openList.Count > 0 && _openList.First == node) _openList.RemoveFirst();
    }

    /// <summary>The cell chain from the end cell back to the start cell.</summary>
    public List<Vector3> getPath()
    {
        FillPath();
        return new List<Vector3>(_cellPath);
    }

    private void FillPath()
    {
        _cellPath.Clear();
        if (_startNode == null || _endNode == null) return;
        for (var e = _endNode; e != null && e != _startNode; e = e.parent) _cellPath.Add(e.node.point);
        _cellPath.Add(_startNode.node.point);
    }

    /// <summary>Straightens a path given end side first into start-to-end order by line of sight.</summary>
    public List<Vector3> optimizationPath(List<Vector3> points)
    {
        var result = new List<Vector3>();
        Straighten(points, result);
        return result;
    }

    private void Straighten(List<Vector3> p, List<Vector3> result)
    {
        result.Clear();
        int m = p.Count;
        if (m == 0) return;
        var anchor = p[m - 1];
        result.Add(anchor);
        for (int i = m - 2; i >= 0; i--)
        {
            if (_grid.isBalkPath(anchor, p[i]))
            {
                var next = i == m - 2 ? p[i] : p[i + 1];
                // The same waypoint twice would make a zero-length segment with no direction.
                if (next != anchor) result.Add(next);
                anchor = next;
            }
            else if (i == 0 && p[0] != anchor)
            {
                result.Add(p[0]);
            }
        }
    }

    private AStarNode RentEntry(AStarGridNode cell)
    {
        if (_entriesUsed == _entries.Length)
        {
            int size = Math.Max(1024, _entries.Length * 2);
            var grown = new AStarNode[size];
            Array.Copy(_entries, grown, _entries.Length);
            for (int i = _entries.Length; i < size; i++) grown[i] = new AStarNode(cell);
            _entries = grown;
        }
        var e = _entries[_entriesUsed++];
        e.Reset(cell);
        return e;
    }
}
