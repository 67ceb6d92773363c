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

    /// <summary>Cells indexed [col][row]; a slot without data is null.</summary>
    internal AStarGridNode?[][] _data;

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
            _data = new AStarGridNode?[_gridHeight][];
            for (int c = 0; c < _gridHeight; c++) _data[c] = new AStarGridNode?[_gridWidth];
            LoadCells(walkData, areaData != null && areaData.Length >= 2 ? areaData : null);
        }
        else
        {
            _data = Array.Empty<AStarGridNode?[]>();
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
    }

    public int gridWidth => _gridWidth;
    public int gridHeight => _gridHeight;
    public float OffsetZ => _offsetZ;
    public float OffsetX => _offsetX;

    private void LoadCells(byte[] walk, byte[]? area)
    {
        int n = 0;
        long bodyLength = walk.Length - TerrainDataFile.WALK_HEADER_SIZE;
        for (long k = 0; k < bodyLength; k++)
        {
            int b = walk[TerrainDataFile.WALK_HEADER_SIZE + k];
            for (int j = 0; j < 8; j++)
            {
                long e = 8 * k + j;
                long col = e / _gridWidth;
                if (col >= _gridHeight) return;
                int row = (int)(e % _gridWidth);
                bool walkable = (b & (1 << j)) != 0;
                var cell = new AStarGridNode(row, (int)col, walkable, CellCentre(row, (int)col));
                if (walkable)
                {
                    if (area != null && n / 2 < area.Length)
                        cell.areaid = (n & 1) == 0 ? area[n / 2] & 0x0F : (area[n / 2] & 0xF0) >> 4;
                    n++;
                }
                _data[col][row] = cell;
            }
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
        _data = Array.Empty<AStarGridNode?[]>();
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
        var data = _data;
        if ((uint)col >= (uint)data.Length) return null;
        var column = data[col];
        return (uint)row < (uint)column.Length ? column[row] : null;
    }

    /// <summary>The cell when it exists and is passable.</summary>
    public AStarGridNode? getAbleNode(int row, int col)
    {
        var cell = getNodeBy(row, col);
        return cell != null && cell.walkable ? cell : null;
    }

    private bool IsPassable(int row, int col)
    {
        var cell = getNodeBy(row, col);
        return cell != null && cell.walkable;
    }

    /// <summary>Passable with all eight surrounding cells passable.</summary>
    public bool IsClear(AStarGridNode? cell) => cell != null && cell.walkable && !balkRound(cell.row, cell.col, 1);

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
        for (int i = 1; i < _gridWidth + _gridHeight; i++)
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
        for (int i = 1; i < _gridWidth + _gridHeight; i++)
        {
            var c = ClearAt(row, col - i) ?? ClearAt(row, col + i) ?? ClearAt(row - i, col) ?? ClearAt(row + i, col)
                ?? ClearAt(row - i, col - i) ?? ClearAt(row - i, col + i) ?? ClearAt(row + i, col - i)
                ?? ClearAt(row + i, col + i);
            if (c != null) return c;
        }
        return null;
    }

    private AStarGridNode? ClearAt(int row, int col)
    {
        var cell = getAbleNode(row, col);
        return cell != null && !balkRound(row, col, 1) ? cell : null;
    }

    /// <summary>True when one of the eight cells at distance r (sides and diagonals) is not passable.</summary>
    public bool balkRound(int row, int col, int r) =>
        !IsPassable(row, col - r) || !IsPassable(row, col + r) || !IsPassable(row - r, col) || !IsPassable(row + r, col)
        || !IsPassable(row - r, col - r) || !IsPassable(row - r, col + r) || !IsPassable(row + r, col - r)
        || !IsPassable(row + r, col + r);

    /// <summary>How many of the eight cells at distance r are not passable.</summary>
    public int GetBalkRoundNum(int row, int col, int r)
    {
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
