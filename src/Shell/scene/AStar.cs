namespace LibVokPathFinding;

/// <summary>
/// Grid A* with eight neighbours, step costs 10 and 14 plus 10 per blocked neighbour, a Manhattan
/// estimate in cells and a clearance mode that keeps to clear cells when both ends are clear. The
/// straight line is tried first and the cell path is straightened by line of sight afterwards.
/// When clearance mode finds nothing the search runs once more with the plain rule, so a point
/// that can be reached is reached, if closer to walls.
/// One search at a time; <see cref="Clear"/> must run between two searches.
/// </summary>
/// <remarks>
/// The search works on the grid's flat per-cell arrays (passability and blocked-neighbour counts)
/// and keeps its entries in an array of small structs indexed by entry number: cell, cost so far
/// and parent entry. Entries, the open list, the close set and the path buffers are kept between
/// searches, so a search on a loaded map allocates nothing once they have grown to the map's needs.
/// </remarks>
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

    // NEARBY split into three flat tables for the inner loop.
    private static readonly int[] s_rowStep = { -1, 0, 1, 1, 1, 0, -1, -1 };
    private static readonly int[] s_colStep = { -1, -1, -1, 0, 1, 1, 1, 0 };
    private static readonly int[] s_cost = { 14, 10, 14, 10, 14, 10, 14, 10 };

    private const byte Untouched = 0;
    private const byte Expanded = 1;
    private const byte InOpenList = 99;
    private const int NoEntry = -1;

    private readonly AStarGrid _grid;
    internal AStarNode? _startNode;
    internal AStarNode? _endNode;
    private readonly AStarNode _startHolder;
    private readonly AStarNode _endHolder;
    internal readonly AStarOpenList _openList = new();

    /// <summary>0 untouched, 99 put in the open list, 1 expanded; by cell number (col · rows + row).</summary>
    internal readonly byte[] _closeSet;

    /// <summary>
    /// One search entry: its cell (number, row and column; number −1 for a cell outside the grid),
    /// the cost from the start and the entry it was reached from (−1 for none).
    /// </summary>
    private struct Entry
    {
        public int cell;
        public int row;
        public int col;
        public float g;
        public int parent;
    }

    private Entry[] _entries = new Entry[1024];
    private int _entriesUsed;
    private int _startEntry = NoEntry;
    private int _foundEntry = NoEntry;

    private readonly List<Vector3> _cellPath = new();
    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _straight = new();

    public AStar(AStarGrid grid)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        // The size of the grid's cell data, so a header-only map costs nothing.
        _closeSet = new byte[grid._cells.Length];
        var anyCell = new AStarGridNode(0, 0, false, default);
        _startHolder = new AStarNode(anyCell);
        _endHolder = new AStarNode(anyCell);
    }

    /// <summary>Number of expansions of the last search, both rounds of a repeated one (for tools and measurements).</summary>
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
        _startHolder.Reset(startCell);
        _endHolder.Reset(endCell);
        _startNode = _startHolder;
        _endNode = _endHolder;
        bool found = SearchPath(isRemoveBound);
        if (!found && isRemoveBound)
        {
            // Clear cells may not connect the two ends although passable ones do (a gap one cell
            // wide): the plain rule gets there hugging the walls rather than not at all.
            int firstRound = lastExpansions;
            ResetSearch();
            found = SearchPath(false);
            lastExpansions += firstRound;
        }
        if (found)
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
        ResetSearch();
        // The end entries may have been set from outside a search; the start cell is marked when expanded.
        if (_startNode != null) Unmark(_startNode.node);
        if (_endNode != null) Unmark(_endNode.node);
        _startNode = null;
        _endNode = null;
        _startHolder.parent = null;
        _endHolder.parent = null;
    }

    /// <summary>Forgets the entries of a search and their close-set marks, keeping its two ends.</summary>
    private void ResetSearch()
    {
        // Only cells that got an entry were marked; zeroing those is the same as zeroing all.
        var close = _closeSet;
        var entries = _entries;
        for (int i = 0; i < _entriesUsed; i++)
        {
            int cell = entries[i].cell;
            if ((uint)cell < (uint)close.Length) close[cell] = Untouched;
        }
        _entriesUsed = 0;
        _startEntry = NoEntry;
        _foundEntry = NoEntry;
        _openList.Clear();
    }

    private void Unmark(AStarGridNode cell)
    {
        int e = CellNumber(cell);
        if ((uint)e < (uint)_closeSet.Length) _closeSet[e] = Untouched;
    }

    /// <summary>The cell's number in the grid's flat arrays, or −1 for a cell outside the grid.</summary>
    private int CellNumber(AStarGridNode cell)
    {
        int rows = _grid.gridWidth;
        if ((uint)cell.row >= (uint)rows || (uint)cell.col >= (uint)_grid.gridHeight) return NoEntry;
        long e = (long)cell.col * rows + cell.row;
        return e < _closeSet.Length ? (int)e : NoEntry;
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
        var grid = _grid;
        byte[] passable = grid._passable, blocked = grid._blocked, close = _closeSet;
        int startCell = CellNumber(_startNode.node), endCell = CellNumber(_endNode.node);
        if (close.Length != passable.Length || startCell < 0 || endCell < 0) return false; // not cells of this grid
        int rows = grid.gridWidth, cols = grid.gridHeight;
        int endRow = _endNode.node.row, endCol = _endNode.node.col;
        int[] rowStep = s_rowStep, colStep = s_colStep, cost = s_cost;
        var open = _openList;
        int limit = SceneConst.ASTAR_COUNT_MAXVALUE;
        int rounds = 0;
        _startEntry = NewEntry(startCell, _startNode.node.row, _startNode.node.col, _startNode.g, NoEntry);
        _foundEntry = NoEntry;
        open.Add(_startNode.f, _startEntry);
        while (open.Count > 0 && rounds < limit)
        {
            rounds++;
            int cur = open.FirstEntry;
            open.RemoveFirst();
            // Room for the eight neighbours' entries, so the loop below can write them directly.
            if (_entriesUsed + 8 > _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            var entries = _entries;
            ref readonly Entry e = ref entries[cur];
            int cell = e.cell;
            close[cell] = Expanded;
            if (cell == endCell)
            {
                _foundEntry = cur;
                lastExpansions = rounds;
                FillPath();
                return true;
            }
            int row = e.row, col = e.col;
            float curG = e.g;
            // The plain rule needs the cell stepped from to be passable too (only the start can fail it).
            bool fromPassable = passable[cell] != 0;
            for (int i = 0; i < 8; i++)
            {
                int dr = rowStep[i], dc = colStep[i];
                int r = row + dr, c = col + dc;
                if ((uint)r >= (uint)rows || (uint)c >= (uint)cols) continue;
                int nb = cell + dr + dc * rows;
                if (passable[nb] == 0 || close[nb] != Untouched) continue;
                int k = blocked[nb];
                if (isRemoveBound)
                {
                    // Only the target counts, and it must be clear; the end cell is taken anyway.
                    if (k != 0 && nb != endCell) continue;
                }
                else if (!fromPassable || (dr != 0 && dc != 0 && (passable[cell + dr] == 0 || passable[cell + dc * rows] == 0)))
                {
                    // A diagonal step may not cut a corner: both cells beside it must be passable.
                    continue;
                }
                float g = curG + cost[i] + (k > 0 ? 10 * k : 0);
                float f = g + Math.Abs(r - endRow) + Math.Abs(c - endCol);
                int n = _entriesUsed++;
                ref Entry added = ref entries[n];
                added.cell = nb;
                added.row = r;
                added.col = c;
                added.g = g;
                added.parent = cur;
                Insert(f, n);
                close[nb] = InOpenList;
            }
        }
        lastExpansions = rounds;
        return false;
    }

    private int NewEntry(int cell, int row, int col, float g, int parent)
    {
        int n = _entriesUsed;
        if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
        ref Entry e = ref _entries[n];
        e.cell = cell;
        e.row = row;
        e.col = col;
        e.g = g;
        e.parent = parent;
        _entriesUsed = n + 1;
        return n;
    }

    /// <summary>
    /// Puts an entry for the node's cell, with the node's g and f and no parent, into the open list,
    /// keeping it sorted by ascending f.
    /// </summary>
    public void addNode(AStarNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Insert(node.f, NewEntry(CellNumber(node.node), node.node.row, node.node.col, node.g, NoEntry));
    }

    /// <summary>
    /// Sorted insertion: ahead of equal values at the front, just ahead of the last entry when equal
    /// to it, else a binary search that inserts at the first equal value it meets.
    /// </summary>
    private void Insert(float f, int entry)
    {
        var list = _openList;
        int n = list.Count;
        if (n == 0) { list.Add(f, entry); return; }
        if (f <= list.F(0)) { list.Insert(0, f, entry); return; }
        float last = list.F(n - 1);
        if (f > last) { list.Add(f, entry); return; }
        if (f == last) { list.Insert(n - 1, f, entry); return; }

        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            float fm = list.F(mid);
            if (f < fm)
            {
                if (hi - lo + 1 < 3) break;
                hi = mid;
            }
            else if (f == fm)
            {
                list.Insert(mid, f, entry);
                return;
            }
            else
            {
                lo = mid + 1;
                if (lo == hi) break;
            }
        }
        list.Insert(lo < n && f > list.F(lo) ? lo + 1 : lo, f, entry);
    }

    /// <summary>Takes the first entry out of the open list when it stands for the node's cell.</summary>
    public void removeNode(AStarNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (_openList.Count > 0 && _entries[_openList.FirstEntry].cell == CellNumber(node.node)) _openList.RemoveFirst();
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
        _cellPath.Add(_endNode.node.point);
        if (_foundEntry != NoEntry)
        {
            var cells = _grid._cells;
            // The end cell's own entry is the first; its parents lead back to the start entry.
            var entries = _entries;
            for (int e = entries[_foundEntry].parent; e != NoEntry && e != _startEntry; e = entries[e].parent)
                _cellPath.Add(cells[entries[e].cell]!.point);
        }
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
}
