namespace LibVokPathFinding;

/// <summary>
/// The walk layer of a map: square cells of 0.5 units over the world x/z plane, with area ids,
/// obstacle groups and named sub-terrain sets. Queries take world z before x; rows run along z and
/// columns along x (<see cref="gridWidth"/> counts rows, <see cref="gridHeight"/> columns).
/// </summary>
public sealed partial class AStarGrid
{
    public const float SIDE_LENGTH = 0.5f;
    public const int SIDE_LENGTH_INT100 = 50;
    public const float SEARCH_UNIT = 0.25f;
    public const int SEARCH_UNIT_INT100 = 25;

    private readonly int _gridWidth;
    private readonly int _gridHeight;
    private readonly float _offsetZ;
    private readonly float _offsetX;
    internal readonly int _offsetZInt100;
    internal readonly int _offsetXInt100;

    /// <summary>
    /// Cells in walk-file order, cell number col · <see cref="gridWidth"/> + row (the row runs
    /// fastest); empty for a map without cell data.
    /// </summary>
    internal AStarGridNode?[] _cells;

    /// <summary>Per cell number: 1 when passable (walk bit set, no closed obstacle), else 0.</summary>
    internal byte[] _passable;

    /// <summary>
    /// Per cell number: how many of the eight surrounding cells are not passable (off the grid
    /// counts as not passable), 0..8. Kept up to date when a cell's passability changes.
    /// </summary>
    internal byte[] _blocked;

    public readonly Dictionary<string, Dictionary<int, AStarGridNode?[]>> otherTerrainData = new();
    public Dictionary<int, AStarGridNode?[]>? obstacleNode;

    public int angleEnable = 60;
    public float conss = 0.017453292f;
    public Vector3 opt = new(0f, 100f, 0f);
    public Vector3 st = new(0f, -1f, 0f);

    /// <summary>
    /// Builds the grid from a walk file and optional area and obstacle files. The walk data must pass
    /// <see cref="TerrainDataFile.ValidateWalk"/>; an obstacle file that fails
    /// <see cref="TerrainDataFile.ValidateGroups"/> is logged and left out.
    /// </summary>
    public AStarGrid(byte[] walkData, byte[]? areaData, byte[]? obstacleData)
    {
        if (!TerrainDataFile.ValidateWalk(walkData, out string reason))
            throw new ArgumentException("walk data is malformed: " + reason, nameof(walkData));

        _gridWidth = TerrainDataFile.ReadInt(walkData, 0);
        _gridHeight = TerrainDataFile.ReadInt(walkData, 4);
        _offsetZInt100 = TerrainDataFile.ReadInt(walkData, 8);
        _offsetXInt100 = TerrainDataFile.ReadInt(walkData, 12);
        _offsetZ = _offsetZInt100 / 100f;
        _offsetX = _offsetXInt100 / 100f;

        // A header-only file describes a map without cells; nothing is allocated for its sizes.
        if (walkData.Length > TerrainDataFile.WALK_HEADER_SIZE)
        {
            int count = _gridWidth * _gridHeight; // bounded by ValidateWalk
            _cells = new AStarGridNode?[count];
            _passable = new byte[count];
            _blocked = new byte[count];
            LoadCells(walkData, areaData != null && areaData.Length >= 2 ? areaData : null);
        }
        else
        {
            _cells = Array.Empty<AStarGridNode?>();
            _passable = Array.Empty<byte>();
            _blocked = Array.Empty<byte>();
        }

        if (obstacleData != null && obstacleData.Length > 0)
        {
            if (TerrainDataFile.ValidateGroups(obstacleData, out reason))
            {
                obstacleNode = new Dictionary<int, AStarGridNode?[]>();
                ReadGroups(obstacleData, obstacleNode, null);
            }
            else
            {
                SceneLog.Error("Obstacle data is malformed and was left out: " + reason);
            }
        }
        ComputePassability();
        // From here on a change to a cell's walk bit or obstacle state updates the arrays.
        foreach (var cell in _cells) cell?.AttachTo(this);
    }

    public int gridWidth => _gridWidth;
    public int gridHeight => _gridHeight;
    public float OffsetZ => _offsetZ;
    public float OffsetX => _offsetX;

    private void LoadCells(byte[] walk, byte[]? area)
    {
        int n = 0;
        int count = _cells.Length;
        for (int e = 0, row = 0, col = 0; e < count; e++)
        {
            bool walkable = (walk[TerrainDataFile.WALK_HEADER_SIZE + (e >> 3)] & (1 << (e & 7))) != 0;
            var cell = new AStarGridNode(row, col, walkable, CellCentre(row, col));
            if (walkable)
            {
                if (area != null && n / 2 < area.Length)
                    cell.areaid = (n & 1) == 0 ? area[n / 2] & 0x0F : (area[n / 2] & 0xF0) >> 4;
                n++;
            }
            _cells[e] = cell;
            if (++row == _gridWidth)
            {
                row = 0;
                col++;
            }
        }
    }

    private void ComputePassability()
    {
        var cells = _cells;
        for (int e = 0; e < cells.Length; e++) _passable[e] = cells[e]!.walkable ? (byte)1 : (byte)0;
        for (int col = 0; col < _gridHeight && cells.Length > 0; col++)
            for (int row = 0; row < _gridWidth; row++)
                _blocked[col * _gridWidth + row] = (byte)CountBlockedAround(row, col);
    }

    private int CountBlockedAround(int row, int col)
    {
        int n = 0;
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
                if ((dr != 0 || dc != 0) && !IsPassable(row + dr, col + dc)) n++;
        return n;
    }

    /// <summary>A cell's walk bit or obstacle state changed: its passability and its neighbours' counts follow.</summary>
    internal void OnCellChanged(AStarGridNode cell)
    {
        int row = cell.row, col = cell.col;
        if ((uint)row >= (uint)_gridWidth || (uint)col >= (uint)_gridHeight || _cells.Length == 0) return;
        int e = col * _gridWidth + row;
        if (!ReferenceEquals(_cells[e], cell)) return; // a cell of a destroyed grid
        byte now = cell.walkable ? (byte)1 : (byte)0;
        if (_passable[e] == now) return;
        _passable[e] = now;
        int delta = now == 1 ? -1 : 1;
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
            {
                if (dr == 0 && dc == 0) continue;
                int r = row + dr, c = col + dc;
                if ((uint)r < (uint)_gridWidth && (uint)c < (uint)_gridHeight)
                    _blocked[c * _gridWidth + r] = (byte)(_blocked[c * _gridWidth + r] + delta);
            }
    }

    private Vector3 CellCentre(int row, int col) =>
        new(_offsetX + SIDE_LENGTH * col + SEARCH_UNIT, 0f, _offsetZ + SIDE_LENGTH * row + SEARCH_UNIT);

    /// <summary>Reads validated group data; with a terrain name the cells get that tag, else an obstacle id.</summary>
    private void ReadGroups(byte[] data, Dictionary<int, AStarGridNode?[]> groups, string? terrainName)
    {
        int pos = 0;
        do
        {
            int id = TerrainDataFile.ReadInt(data, pos);
            int count = TerrainDataFile.ReadInt(data, pos + 4);
            pos += 8;
            if (!groups.TryGetValue(id, out var slots))
            {
                slots = new AStarGridNode?[count];
                groups[id] = slots;
            }
            else if (slots.Length < count)
            {
                // A repeated id reuses the earlier group's slots position by position; a longer
                // repeat extends it.
                Array.Resize(ref slots, count);
                groups[id] = slots;
            }
            for (int i = 0; i < count; i++, pos += 8)
            {
                var cell = getNodeBy(TerrainDataFile.ReadInt(data, pos), TerrainDataFile.ReadInt(data, pos + 4));
                if (cell == null) continue;
                if (terrainName == null) cell.obstacleId = id;
                else cell.SetTerrainArea(terrainName, id);
                slots[i] = cell;
            }
        } while (pos < data.Length);
    }

    /// <summary>Drops the cells, the sub-terrain sets and the obstacle groups.</summary>
    public void Destroy()
    {
        foreach (var cell in _cells) cell?.AttachTo(null);
        _cells = Array.Empty<AStarGridNode?>();
        _passable = Array.Empty<byte>();
        _blocked = Array.Empty<byte>();
        otherTerrainData.Clear();
        obstacleNode = null;
    }

    /// <summary>Loads a sub-terrain area file under a name; absent, empty or malformed data adds nothing.</summary>
    public void AddTerrainAreaData(string terrainName, byte[]? data)
    {
        if (data == null || data.Length == 0) return;
        if (!TerrainDataFile.ValidateGroups(data, out string reason))
        {
            SceneLog.Error("Sub-terrain data \"" + terrainName + "\" is malformed and was left out: " + reason);
            return;
        }
        var groups = new Dictionary<int, AStarGridNode?[]>();
        ReadGroups(data, groups, terrainName);
        otherTerrainData[terrainName] = groups;
    }

    public int GetTargetTerrainAreaNum(string terrainName) =>
        otherTerrainData.TryGetValue(terrainName, out var groups) ? groups.Count : 0;

    /// <summary>Opens the group for unlock_flag 1, closes it for any other value.</summary>
    public void UpdateObstacleAreaInfo(int block_id, int unlock_flag)
    {
        if (obstacleNode == null || !obstacleNode.TryGetValue(block_id, out var slots) || slots.Length == 0) return;
        bool open = unlock_flag == 1;
        foreach (var cell in slots)
            if (cell != null) cell._isOpenObstacle = open;
    }

    public int GetObstacleNum() => obstacleNode?.Count ?? 0;

    // Written as inclusive ranges so that NaN, which compares false with everything, falls outside;
    // truncated it would otherwise address cell (0, 0).
    public bool IsLegalPoint(float z, float x) =>
        z >= _offsetZ && z <= _offsetZ + SIDE_LENGTH * _gridWidth && x >= _offsetX && x <= _offsetX + SIDE_LENGTH * _gridHeight;

    /// <summary>The cell under a point; none off the grid, and none exactly on the upper or right edge.</summary>
    public AStarGridNode? getNode(float z, float x)
    {
        if (!IsLegalPoint(z, x)) return null;
        return getNodeBy((int)((z - _offsetZ) * 2f), (int)((x - _offsetX) * 2f));
    }

    public AStarGridNode? getNodeBy(int row, int col)
    {
        var cells = _cells;
        if ((uint)row >= (uint)_gridWidth || (uint)col >= (uint)_gridHeight || cells.Length == 0) return null;
        return cells[col * _gridWidth + row];
    }

    /// <summary>The cell when it exists and is passable.</summary>
    public AStarGridNode? getAbleNode(int row, int col)
    {
        var cell = getNodeBy(row, col);
        return cell != null && cell.walkable ? cell : null;
    }

    internal bool IsPassable(int row, int col)
    {
        if ((uint)row >= (uint)_gridWidth || (uint)col >= (uint)_gridHeight) return false;
        var passable = _passable;
        int e = col * _gridWidth + row;
        return (uint)e < (uint)passable.Length && passable[e] != 0;
    }

    /// <summary>Passable with all eight surrounding cells passable.</summary>
    public bool IsClear(AStarGridNode? cell) => cell != null && IsClearAt(cell.row, cell.col);

    /// <summary>The cell (row, col) exists, is passable and all eight around it are passable.</summary>
    internal bool IsClearAt(int row, int col)
    {
        if ((uint)row >= (uint)_gridWidth || (uint)col >= (uint)_gridHeight) return false;
        int e = col * _gridWidth + row;
        var passable = _passable;
        return (uint)e < (uint)passable.Length && passable[e] != 0 && _blocked[e] == 0;
    }

    /// <summary>
    /// The passable cell under the point, or the nearest one by the ring search. Off the grid there is
    /// no cell and <paramref name="hasAmend"/> keeps the caller's value.
    /// </summary>
    public AStarGridNode? getAbleNodeBy(float z, float x, ref bool hasAmend)
    {
        if (!IsLegalPoint(z, x)) return null;
        int row = (int)((z - _offsetZ) * 2f), col = (int)((x - _offsetX) * 2f);
        var cell = getNodeBy(row, col);
        if (cell != null && cell.walkable)
        {
            hasAmend = false;
            return cell;
        }
        hasAmend = true;
        return AmendNode(row, col);
    }

    /// <summary>
    /// The clear cell under the point, or the nearest clear one by the ring search. Off the grid there
    /// is no cell and <paramref name="hasAmend"/> keeps the caller's value.
    /// </summary>
    public AStarGridNode? getAbleNoBlackRoundNodeBy(float z, float x, ref bool hasAmend)
    {
        if (!IsLegalPoint(z, x)) return null;
        int row = (int)((z - _offsetZ) * 2f), col = (int)((x - _offsetX) * 2f);
        var cell = getNodeBy(row, col);
        if (cell != null && cell.walkable)
        {
            bool clear = !balkRound(row, col, 1);
            hasAmend = !clear;
            if (clear) return cell;
        }
        hasAmend = true;
        return AmendNoBlackRoundNode(row, col);
    }

    public AStarGridNode? AmendNode(int row, int col)
    {
        if (_cells.Length == 0) return null;
        for (int i = 1; i < _gridWidth + _gridHeight && !RingOffGrid(row, col, i); i++)
        {
            var c = getAbleNode(row, col - i) ?? getAbleNode(row, col + i) ?? getAbleNode(row - i, col)
                ?? getAbleNode(row + i, col) ?? getAbleNode(row - i, col - i) ?? getAbleNode(row - i, col + i)
                ?? getAbleNode(row + i, col - i) ?? getAbleNode(row + i, col + i);
            if (c != null) return c;
        }
        return null;
    }

    public AStarGridNode? AmendNoBlackRoundNode(int row, int col)
    {
        if (_cells.Length == 0) return null;
        for (int i = 1; i < _gridWidth + _gridHeight && !RingOffGrid(row, col, i); i++)
        {
            var c = ClearAt(row, col - i) ?? ClearAt(row, col + i) ?? ClearAt(row - i, col) ?? ClearAt(row + i, col)
                ?? ClearAt(row - i, col - i) ?? ClearAt(row - i, col + i) ?? ClearAt(row + i, col - i)
                ?? ClearAt(row + i, col + i);
            if (c != null) return c;
        }
        return null;
    }

    private AStarGridNode? ClearAt(int row, int col) => IsClearAt(row, col) ? _cells[col * _gridWidth + row] : null;

    /// <summary>
    /// Every cell the ring search tries at distance i lies off the grid, and so does every cell of
    /// the rings beyond: the search can stop without changing its answer.
    /// </summary>
    private bool RingOffGrid(int row, int col, int i) =>
        row - i < 0 && row + i >= _gridWidth && col - i < 0 && col + i >= _gridHeight;

    /// <summary>True when one of the eight cells at distance r (sides and diagonals) is not passable.</summary>
    public bool balkRound(int row, int col, int r) =>
        r == 1 && (uint)row < (uint)_gridWidth && (uint)col < (uint)_gridHeight && _cells.Length > 0
            ? _blocked[col * _gridWidth + row] != 0
            : !IsPassable(row, col - r) || !IsPassable(row, col + r) || !IsPassable(row - r, col) || !IsPassable(row + r, col)
        || !IsPassable(row - r, col - r) || !IsPassable(row - r, col + r) || !IsPassable(row + r, col - r)
        || !IsPassable(row + r, col + r);

    /// <summary>How many of the eight cells at distance r are not passable.</summary>
    public int GetBalkRoundNum(int row, int col, int r)
    {
        if (r == 1 && (uint)row < (uint)_gridWidth && (uint)col < (uint)_gridHeight && _cells.Length > 0)
            return _blocked[col * _gridWidth + row];
        int n = 0;
        if (!IsPassable(row, col - r)) n++;
        if (!IsPassable(row, col + r)) n++;
        if (!IsPassable(row - r, col)) n++;
        if (!IsPassable(row + r, col)) n++;
        if (!IsPassable(row - r, col - r)) n++;
        if (!IsPassable(row - r, col + r)) n++;
        if (!IsPassable(row + r, col - r)) n++;
        if (!IsPassable(row + r, col + r)) n++;
        return n;
    }

    public bool IsWalkable(float z, float x)
    {
        var cell = getNode(z, x);
        return cell != null && cell.walkable;
    }

    public int GetPointAreaId(float z, float x)
    {
        bool amended = false;
        return getAbleNodeBy(z, x, ref amended)?.areaid ?? 0;
    }

    public bool IsTargetTerrainArea(string terrainName, float z, float x) => GetTargetTerrainArea(terrainName, z, x) != 0;

    public int GetTargetTerrainArea(string terrainName, float z, float x)
    {
        var info = getNode(z, x)?.terrainAreainfo;
        return info != null && info.TryGetValue(terrainName, out int id) ? id : 0;
    }

    public bool IsObstacle(float z, float x)
    {
        var cell = getNode(z, x);
        return cell != null && cell.obstacleId != 0 && !cell._isOpenObstacle;
    }

    public int GetObstacleId(float z, float x) => getNode(z, x)?.obstacleId ?? 0;

    public bool CheckInTerrain(Vector3 pt) => CheckInTerrain(pt.z, pt.x);

    /// <summary>Whether ground of the "Phy" layer lies under the point (ray from height 100, 200 long).</summary>
    public bool CheckInTerrain(float z, float x)
    {
        opt.x = x;
        opt.z = z;
        return Physics.Raycast(opt, st, out _, 200f, SceneConst.PHY_LAYER);
    }
}
