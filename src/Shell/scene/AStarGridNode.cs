using System.Globalization;

namespace LibVokPathFinding;

/// <summary>One cell of a walk grid.</summary>
public sealed class AStarGridNode
{
    public const float SIDE_LENGTH = 0.5f;
    public const float SEARCH_UNIT = 0.25f;

    public int row;
    public int col;

    /// <summary>The raw walk bit of the walk file.</summary>
    public bool _walkable
    {
        get => _walkBit;
        set
        {
            if (_walkBit == value) return;
            _walkBit = value;
            _grid?.OnCellChanged(this);
        }
    }

    /// <summary>Cell centre; y is always 0.</summary>
    public Vector3 point;

    /// <summary>0..15 from the area file; 0 for cells that are not walkable.</summary>
    public int areaid;

    /// <summary>0 = in no obstacle group, else the group id.</summary>
    public int obstacleId
    {
        get => _obstacleId;
        set
        {
            if (_obstacleId == value) return;
            _obstacleId = value;
            _grid?.OnCellChanged(this);
        }
    }

    public bool _isOpenObstacle
    {
        get => _openObstacle;
        set
        {
            if (_openObstacle == value) return;
            _openObstacle = value;
            _grid?.OnCellChanged(this);
        }
    }

    /// <summary>Sub-terrain tags (terrain name → area id); created on first use.</summary>
    public Dictionary<string, int>? terrainAreainfo;

    // The grid keeps the passability of its cells in flat arrays for the path search; a change of
    // any of the three values it depends on is reported to it.
    private bool _walkBit;
    private int _obstacleId;
    private bool _openObstacle;
    private AStarGrid? _grid;

    public AStarGridNode(int row, int col, bool walkable, Vector3 point)
    {
        this.row = row;
        this.col = col;
        _walkBit = walkable;
        this.point = point;
    }

    internal void AttachTo(AStarGrid? grid) => _grid = grid;

    /// <summary>Reads as passable (walk bit set and no closed obstacle); writing sets the raw walk bit only.</summary>
    public bool walkable
    {
        get => _walkBit && (_obstacleId == 0 || _openObstacle);
        set => _walkable = value;
    }

    /// <summary>True when the cell is in no obstacle group or its group is open.</summary>
    public bool isOpenObstacle => _obstacleId == 0 || _openObstacle;

    public float xx => point.x;
    public float zz => point.z;

    internal void SetTerrainArea(string terrainName, int areaId)
    {
        terrainAreainfo ??= new Dictionary<string, int>(5);
        terrainAreainfo[terrainName] = areaId;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "AStarGridNode[col={0},row={1},able={2}]", col, row, _walkBit ? "True" : "False");
}
