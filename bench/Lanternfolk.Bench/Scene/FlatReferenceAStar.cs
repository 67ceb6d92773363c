using LibVokPathFinding;

namespace Lanternfolk.Bench.Scene;

/// <summary>
/// A yardstick for the path search: the same rules and the same expansion order (neighbour order,
/// costs, wall penalty, estimate, clearance mode, sorted open list with the same insertion rule),
/// written plainly on flat per-cell arrays built from the map (passability, blocked-neighbour
/// counts, g, f and parent per cell) and a list of cell numbers as the open list. Ends and
/// straightening use the grid's own queries, so the result can be compared with <see cref="AStar"/>.
/// </summary>
internal sealed class FlatReferenceAStar
{
    private static readonly int[] s_dr = { -1, 0, 1, 1, 1, 0, -1, -1 };
    private static readonly int[] s_dc = { -1, -1, -1, 0, 1, 1, 1, 0 };
    private static readonly int[] s_cost = { 14, 10, 14, 10, 14, 10, 14, 10 };

    private readonly AStarGrid _grid;
    private readonly int _rows, _cols;
    private readonly byte[] _passable, _blocked, _close;
    private readonly float[] _g, _f;
    private readonly int[] _parent;
    private readonly List<int> _open = new(4096);
    private readonly List<int> _touched = new(4096);
    private readonly List<Vector3> _cells = new(), _points = new(), _straight = new();

    public FlatReferenceAStar(AStarGrid grid)
    {
        _grid = grid;
        _rows = grid.gridWidth;
        _cols = grid.gridHeight;
        int n = _rows * _cols;
        _passable = new byte[n];
        _blocked = new byte[n];
        _close = new byte[n];
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        for (int c = 0; c < _cols; c++)
            for (int r = 0; r < _rows; r++)
            {
                _passable[c * _rows + r] = grid.getAbleNode(r, c) != null ? (byte)1 : (byte)0;
                _blocked[c * _rows + r] = (byte)grid.GetBalkRoundNum(r, c, 1);
            }
    }

    public int lastExpansions { get; private set; }

    public bool findPath(float startZ, float startX, float endZ, float endX, List<Vector3> result)
    {
        var startPos = new Vector3(MathF.Truncate(startX * 100f) / 100f, 0f, MathF.Truncate(startZ * 100f) / 100f);
        var endPos = new Vector3(MathF.Truncate(endX * 100f) / 100f, 0f, MathF.Truncate(endZ * 100f) / 100f);
        bool amended = false;
        var startCell = _grid.getAbleNodeBy(startPos.z, startPos.x, ref amended);
        var endCell = _grid.getAbleNodeBy(endPos.z, endPos.x, ref amended);
        if (startCell == null || endCell == null || startCell == endCell) return false;
        if (!_grid.isBalkPath(startZ, startX, endZ, endX))
        {
            result.Add(endPos);
            return true;
        }
        int s = startCell.col * _rows + startCell.row, e = endCell.col * _rows + endCell.row;
        bool clearMode = _blocked[s] == 0 && _blocked[e] == 0;
        bool found = Search(s, e, clearMode);
        if (!found && clearMode)
        {
            Reset();
            found = Search(s, e, false);
        }
        if (!found) return false;
        _points.Clear();
        _points.Add(endPos);
        _points.AddRange(_cells);
        _points.Add(startPos);
        Straighten();
        for (int i = 1; i < _straight.Count; i++) result.Add(_straight[i]);
        return true;
    }

    public void Reset()
    {
        foreach (int cell in _touched) _close[cell] = 0;
        _touched.Clear();
        _open.Clear();
    }

    private bool Search(int start, int end, bool clearMode)
    {
        int endCol = end / _rows, endRow = end % _rows;
        _g[start] = 0f;
        _f[start] = 0f;
        _parent[start] = -1;
        _open.Add(start);
        _touched.Add(start);
        int rounds = 0;
        while (_open.Count > 0 && rounds < SceneConst.ASTAR_COUNT_MAXVALUE)
        {
            rounds++;
            int cur = _open[0];
            _open.RemoveAt(0);
            _close[cur] = 1;
            if (cur == end)
            {
                lastExpansions = rounds;
                _cells.Clear();
                for (int c = cur; c != start; c = _parent[c]) _cells.Add(_grid.getNodeBy(c % _rows, c / _rows)!.point);
                _cells.Add(_grid.getNodeBy(start % _rows, start / _rows)!.point);
                return true;
            }
            int row = cur % _rows, col = cur / _rows;
            for (int i = 0; i < 8; i++)
            {
                int r = row + s_dr[i], c = col + s_dc[i];
                if (r < 0 || r >= _rows || c < 0 || c >= _cols) continue;
                int nb = c * _rows + r;
                if (_passable[nb] == 0 || _close[nb] != 0) continue;
                bool ok = clearMode
                    ? _blocked[nb] == 0 || nb == end
                    : _passable[cur] != 0 && (s_dr[i] == 0 || s_dc[i] == 0
                        || (_passable[col * _rows + r] != 0 && _passable[c * _rows + row] != 0));
                if (!ok) continue;
                int k = _blocked[nb];
                _g[nb] = _g[cur] + s_cost[i] + 10 * k;
                _f[nb] = _g[nb] + Math.Abs(r - endRow) + Math.Abs(c - endCol);
                _parent[nb] = cur;
                Insert(nb);
                _close[nb] = 99;
                _touched.Add(nb);
            }
        }
        lastExpansions = rounds;
        return false;
    }

    private void Insert(int cell)
    {
        float f = _f[cell];
        int n = _open.Count;
        if (n == 0 || f <= _f[_open[0]]) { _open.Insert(0, cell); return; }
        float last = _f[_open[n - 1]];
        if (f > last) { _open.Add(cell); return; }
        if (f == last) { _open.Insert(n - 1, cell); return; }
        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            float fm = _f[_open[mid]];
            if (f < fm)
            {
                if (hi - lo + 1 < 3) break;
                hi = mid;
            }
            else if (f == fm) { _open.Insert(mid, cell); return; }
            else
            {
                lo = mid + 1;
                if (lo == hi) break;
            }
        }
        _open.Insert(lo < n && f > _f[_open[lo]] ? lo + 1 : lo, cell);
    }

    private void Straighten()
    {
        _straight.Clear();
        int m = _points.Count;
        var anchor = _points[m - 1];
        _straight.Add(anchor);
        for (int i = m - 2; i >= 0; i--)
        {
            if (_grid.isBalkPath(anchor, _points[i]))
            {
                var next = i == m - 2 ? _points[i] : _points[i + 1];
                if (next != anchor) _straight.Add(next);
                anchor = next;
            }
            else if (i == 0 && _points[0] != anchor) _straight.Add(_points[0]);
        }
    }
}
