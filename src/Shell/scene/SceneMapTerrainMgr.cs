using System.Globalization;
using System.Text;

namespace SceneLib;

/// <summary>
/// The current map's walk layer as the scripts see it: loading, point queries, ground height and
/// path finding. Every query gives a neutral answer (false, 0 or its input position) while no map
/// is loaded. Main thread only: the height sampling writes shared scratch values.
/// </summary>
public sealed class SceneMapTerrainMgr
{
    public const string AREAID_FLG = "_areaid";
    public const string SAFETY_FLG = "_safety";
    public const string OBSTACLE_FLG = "_obstacle";

    /// <summary>Asset group of the walk, area, obstacle and sub-terrain files.</summary>
    public const string TERRAIN_GROUP = "Terrains";

    private const float SampleRayHeight = 200f;
    private const float SampleRayLength = 400f;

    // Scratch values of the height sampling, kept so that per-frame calls allocate nothing.
    private static Vector3 s_samplePos;
    private static Vector3 s_sampleResult;
    private static Quaternion s_sampleRotation = Quaternion.identity;
    private static Vector3 s_rayOrigin;
    private static readonly Vector3 s_rayDirection = new(0f, -1f, 0f);

    private AStarGrid? _grid;
    internal AStar? _astar;

    /// <summary>Made by the shell runtime with the resource API as the source of the map files.</summary>
    internal SceneMapTerrainMgr(ITerrainBytesSource bytesSource)
    {
        this.bytesSource = bytesSource ?? throw new ArgumentNullException(nameof(bytesSource));
        // The ground layer must be named before scene content puts colliders on it.
        _ = SceneConst.PHY_LAYER;
    }

    /// <summary>The shell runtime's terrain manager.</summary>
    public static SceneMapTerrainMgr GetInstance() => ShellRuntime.current.terrain;

    /// <summary>Where map data files come from: the scripts' resource API (<c>GetBytes</c>) in the running shell.</summary>
    public ITerrainBytesSource bytesSource { get; set; }

    public AStarGrid? grid => _grid;

    // ---- loading ---------------------------------------------------------------------------

    public void InitTerrain(string? terrainFile, string? areaidInfo, string? obstacleInfo)
    {
        Clear();
        if (string.IsNullOrEmpty(terrainFile))
        {
            SceneLog.Error("当前地图没有配置行走层文件，需要检查！");
            return;
        }
        var grid = LoadGrid(bytesSource, terrainFile, areaidInfo, obstacleInfo, log: true);
        if (grid == null)
        {
            SceneLog.Error("当前地图没找到走层文件，需要检查：" + terrainFile);
            return;
        }
        _grid = grid;
        _astar = new AStar(grid);
    }

    /// <summary>
    /// Builds a grid from the three assets; null when the walk file is missing or malformed. A
    /// malformed area or obstacle file is left out as if missing.
    /// </summary>
    internal static AStarGrid? LoadGrid(ITerrainBytesSource source, string terrainFile, string? areaidInfo, string? obstacleInfo, bool log)
    {
        byte[]? walk = LoadAsset(source, terrainFile);
        if (walk == null) return null;
        if (!TerrainDataFile.ValidateWalk(walk, out string reason))
        {
            if (log) SceneLog.Error("Walk file \"" + terrainFile + "\" is malformed: " + reason);
            return null;
        }
        byte[]? area = string.IsNullOrEmpty(areaidInfo) ? null : LoadAsset(source, areaidInfo);
        byte[]? obstacle = string.IsNullOrEmpty(obstacleInfo) ? null : LoadAsset(source, obstacleInfo);
        if (obstacle != null && obstacle.Length > 0 && !TerrainDataFile.ValidateGroups(obstacle, out reason))
        {
            if (log) SceneLog.Error("Obstacle file \"" + obstacleInfo + "\" is malformed: " + reason);
            obstacle = null;
        }
        return new AStarGrid(walk, area, obstacle);
    }

    private static byte[]? LoadAsset(ITerrainBytesSource source, string name) => source.GetBytes(TERRAIN_GROUP + "/" + name);

    public void AddTerrainAreaData(string terrainName, string? areaidInfo)
    {
        if (_grid == null || string.IsNullOrEmpty(areaidInfo)) return;
        var data = LoadAsset(bytesSource, areaidInfo);
        if (data != null) _grid.AddTerrainAreaData(terrainName, data);
    }

    public void UpdateObstacle(int block_id, int unlock_flag) => _grid?.UpdateObstacleAreaInfo(block_id, unlock_flag);

    public void Clear()
    {
        _astar?.Clear();
        _astar = null;
        _grid?.Destroy();
        _grid = null;
    }

    // ---- point queries ---------------------------------------------------------------------

    public bool IsWalkable(Vector3 pt) => IsWalkable(pt.x, pt.z);

    public bool IsWalkable(float f_x, float f_z) => _grid != null && _grid.IsWalkable(f_z, f_x);

    /// <summary>Tests a point on a map that is loaded only for this question (all obstacles closed).</summary>
    public static bool IsWalkable(string? terrainFile, string? areaidInfo, string? obstacleInfo, float f_x, float f_z)
    {
        if (string.IsNullOrEmpty(terrainFile)) return false;
        var grid = LoadGrid(GetInstance().bytesSource, terrainFile, areaidInfo, obstacleInfo, log: false);
        return grid != null && grid.IsWalkable(f_z, f_x);
    }

    public bool IsWalkRound(Vector3 pt) => IsWalkRound(pt.x, pt.z);

    public bool IsWalkRound(float f_x, float f_z)
    {
        var cell = _grid?.getNode(f_z, f_x);
        return cell != null && cell.walkable && _grid!.balkRound(cell.row, cell.col, 1);
    }

    public bool IsWalkNoRound(Vector3 pt) => IsWalkNoRound(pt.x, pt.z);

    public bool IsWalkNoRound(float f_x, float f_z) => _grid != null && _grid.IsClear(_grid.getNode(f_z, f_x));

    public Vector3 GetAblePosBy(Vector3 pt) => _grid == null ? pt : AblePos(pt.x, pt.z);

    public Vector3 GetAblePosBy(float f_x, float f_z) => _grid == null ? new Vector3(f_x, 0f, f_z) : AblePos(f_x, f_z);

    private Vector3 AblePos(float x, float z)
    {
        bool hasAmend = false;
        var cell = _grid!.getAbleNoBlackRoundNodeBy(z, x, ref hasAmend);
        // No clear cell anywhere: the point stays where it is.
        return hasAmend && cell != null ? cell.point : new Vector3(x, 0f, z);
    }

    public Vector3 GetPointCenter(Vector3 pt)
    {
        var cell = _grid?.getNode(pt.z, pt.x);
        return cell == null ? pt : new Vector3(cell.point.x, pt.y, cell.point.z);
    }

    public Vector3 GetPointCenter(float x, float z) => _grid?.getNode(z, x)?.point ?? new Vector3(x, 0f, z);

    public int GetPointAreaId(Vector3 pt) => _grid?.GetPointAreaId(pt.z, pt.x) ?? 0;

    public bool CheckInTerrain(Vector3 pt) => _grid != null && _grid.CheckInTerrain(pt);

    public bool IsTargetTerrainArea(string terrainName, float f_x, float f_z) =>
        _grid != null && _grid.IsTargetTerrainArea(terrainName, f_z, f_x);

    public int GetTargetTerrainArea(string terrainName, float f_x, float f_z) =>
        _grid?.GetTargetTerrainArea(terrainName, f_z, f_x) ?? 0;

    public int GetTargetTerrainAreaNum(string terrainName) => _grid?.GetTargetTerrainAreaNum(terrainName) ?? 0;

    public bool IsObstacle(float f_x, float f_z) => _grid != null && _grid.IsObstacle(f_z, f_x);

    public int GetObstacleId(float f_x, float f_z) => _grid?.GetObstacleId(f_z, f_x) ?? 0;

    public int GetObstacleNum() => _grid?.GetObstacleNum() ?? 0;

    // ---- ground height ---------------------------------------------------------------------

    /// <summary>
    /// The point put on the "Phy" ground: the height under the point, else the height under its
    /// cell's centre (keeping the exact x and z), else the point unchanged.
    /// </summary>
    public Vector3 SampleTerrainPosition(Vector3 pt)
    {
        s_samplePos = pt;
        if (CastDown(pt.x, pt.z, out float h))
        {
            s_sampleResult.Set(pt.x, h, pt.z);
            return s_sampleResult;
        }
        Vector3 c = GetPointCenter(pt);
        if (CastDown(c.x, c.z, out h))
        {
            s_sampleResult.Set(pt.x, h, pt.z);
            return s_sampleResult;
        }
        return s_samplePos;
    }

    public Vector3 SampleTerrainPosition(float x, float z) => SampleTerrainPosition(new Vector3(x, 0f, z));

    public void SampleTerrainPosition(Vector3 pt, out float ox, out float oy, out float oz)
    {
        Vector3 r = SampleTerrainPosition(pt);
        ox = r.x;
        oy = r.y;
        oz = r.z;
    }

    public void SampleTerrainPosition(float x, float y, float z, out float ox, out float oy, out float oz) =>
        SampleTerrainPosition(new Vector3(x, y, z), out ox, out oy, out oz);

    /// <summary>Puts a live object on the ground where it stands.</summary>
    public void SampleTerrainPositionAndSetPos(Component? component)
    {
        if (component) SampleAndSet(component!.transform, component.transform.position);
    }

    public void SampleTerrainPositionAndSetPos(Component? component, Vector3 pt)
    {
        if (component) SampleAndSet(component!.transform, pt);
    }

    public void SampleTerrainPositionAndSetPos(Component? component, float x, float y, float z)
    {
        if (component) SampleAndSet(component!.transform, new Vector3(x, y, z));
    }

    public void SampleTerrainPositionAndSetPos(GameObject? gameObject)
    {
        if (gameObject) SampleAndSet(gameObject!.transform, gameObject.transform.position);
    }

    public void SampleTerrainPositionAndSetPos(GameObject? gameObject, Vector3 pt)
    {
        if (gameObject) SampleAndSet(gameObject!.transform, pt);
    }

    public void SampleTerrainPositionAndSetPos(GameObject? gameObject, float x, float y, float z)
    {
        if (gameObject) SampleAndSet(gameObject!.transform, new Vector3(x, y, z));
    }

    /// <summary>Puts a live object on the ground at (x, y, z) and turns it to the Euler angles, in one step.</summary>
    public void SampleTerrainPositionAndSetPosAndRotation(Component? component, float x, float y, float z,
        float fAngle_x, float fAngle_y, float fAngle_z)
    {
        if (component) SampleAndSet(component!.transform, x, y, z, fAngle_x, fAngle_y, fAngle_z);
    }

    public void SampleTerrainPositionAndSetPosAndRotation(GameObject? gameObject, float x, float y, float z,
        float fAngle_x, float fAngle_y, float fAngle_z)
    {
        if (gameObject) SampleAndSet(gameObject!.transform, x, y, z, fAngle_x, fAngle_y, fAngle_z);
    }

    private void SampleAndSet(Transform transform, Vector3 pt) => transform.position = SampleTerrainPosition(pt);

    private void SampleAndSet(Transform transform, float x, float y, float z, float ax, float ay, float az)
    {
        s_sampleRotation = Quaternion.Euler(ax, ay, az);
        transform.SetPositionAndRotation(SampleTerrainPosition(new Vector3(x, y, z)), s_sampleRotation);
    }

    private static bool CastDown(float x, float z, out float height)
    {
        s_rayOrigin.Set(x, SampleRayHeight, z);
        if (Physics.Raycast(s_rayOrigin, s_rayDirection, out RaycastHit hit, SampleRayLength, SceneConst.PHY_LAYER))
        {
            height = hit.point.y;
            return true;
        }
        height = 0f;
        return false;
    }

    // ---- paths -----------------------------------------------------------------------------

    /// <summary>A path as world points (start excluded), or none.</summary>
    public Vector3[]? FindPath(float fFromX, float fFromZ, float fToX, float fToZ)
    {
        if (_astar == null) return null;
        var path = _astar.findPath(fFromZ, fFromX, fToZ, fToX);
        _astar.Clear();
        return path == null || path.Count == 0 ? null : path.ToArray();
    }

    /// <summary>The path as text: "x100,0,z100" per point, comma separated; empty without a path.</summary>
    public string FindPath(Vector3 sPt, Vector3 tPt)
    {
        var path = FindPath(sPt.x, sPt.z, tPt.x, tPt.z);
        return path == null ? "" : PathToText(path);
    }

    /// <summary>Each point as round(x·100),0,round(z·100), halves to even, joined by commas.</summary>
    public static string PathToText(IReadOnlyList<Vector3> path)
    {
        var sb = new StringBuilder(path.Count * 12);
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Mathf.RoundToInt(path[i].x * 100f).ToString(CultureInfo.InvariantCulture));
            sb.Append(",0,");
            sb.Append(Mathf.RoundToInt(path[i].z * 100f).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public bool IsBalkPath(float sx, float sz, float tx, float tz) => _grid != null && _grid.isBalkPath(sz, sx, tz, tx);

    public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis) =>
        _grid == null ? spt : SampleTerrainPosition(_grid.GetWalkPoint(spt, angle, dis));

    public void GetWalkPoint(Vector3 spt, float angle, float dis, out float ox, out float oy, out float oz)
    {
        if (_grid == null)
        {
            ox = oy = oz = 0f;
            return;
        }
        SampleTerrainPosition(_grid.GetWalkPoint(spt, angle, dis), out ox, out oy, out oz);
    }

    public int GetCanMoveAngel(Vector3 pt, int angle, float speed) =>
        _grid?.GetCanMoveAngel(pt.z, pt.x, angle, speed) ?? 0;
}
