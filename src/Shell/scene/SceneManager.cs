using System.Globalization;
using System.Text.Json;

namespace SceneLib;

/// <summary>
/// The scripts' entry to maps: remembers the current map, loads its walk layer and switches to its
/// scene, then picks the map's ground collision meshes and keeps its obstacle objects in step with
/// the walk layer's obstacle groups. The shell runtime holds the one instance (<see cref="GetIns"/>).
/// </summary>
public sealed partial class SceneManager
{
    /// <summary>Path of the object below which a map scene keeps its ground and obstacles.</summary>
    public const string TerrainRootPath = "Scene/Terrain";

    public const string PhySuffix = "_phy";

    /// <summary>The unlock flag that opens an obstacle group.</summary>
    public const int OpenFlag = 1;

    public static int clearCount { get; private set; }

    public static SceneManager GetIns() => ShellRuntime.current.sceneManager;

    public string curMapSceneId { get; private set; } = "";

    public readonly string _obstacle_name = "_obstacle";

    public GameObject[]? obstacleTrsList { get; private set; }

    private SceneMapTerrainMgr? _terrainMgr;

    /// <summary>The walk layers the map loads into; the runtime's terrain manager unless a test gives its own.</summary>
    public SceneMapTerrainMgr terrainMgr
    {
        get => _terrainMgr ?? SceneMapTerrainMgr.GetInstance();
        set => _terrainMgr = value;
    }

    /// <summary>Enters a map: its walk layer (a failure is logged and the switch still goes ahead), then its scene.</summary>
    public void InitScene(string map, string? terrainInfo, string? areaidInfo, string? obstacleInfo, Action? callBack, Action<float>? onProgress)
    {
        curMapSceneId = map ?? "";
        try { terrainMgr.InitTerrain(terrainInfo, areaidInfo, obstacleInfo); }
        catch (Exception e) { GLogger.LogError("SceneManager.InitScene: the walk layer of map {0} failed to load: {1}", curMapSceneId, e); }
        if (SceneLoadMgr.instance is { } loadMgr) loadMgr.GotoScene(curMapSceneId, callBack, onProgress);
        else GLogger.LogError("SceneManager.InitScene: there is no scene loader to switch to map {0}", curMapSceneId);
    }

    public void AddTerrainAreaData(string map, string terrainName, string? areaidInfo)
    {
        if (map == curMapSceneId) terrainMgr.AddTerrainAreaData(terrainName, areaidInfo);
    }

    /// <summary>
    /// Of the ground collision meshes below "Scene/Terrain" (inactive ones too), leaves only the one
    /// named after the terrain active, when there is a choice; then shows the terrain's obstacles.
    /// </summary>
    public void InitTerrainGo(string strTerrainName)
    {
        var terrain = GameObject.Find(TerrainRootPath);
        if (terrain is not null)
        {
            var colliders = terrain.GetComponentsInChildren<MeshColliderComponent>(true);
            if (colliders.Length >= 2)
            {
                string wanted = strTerrainName + PhySuffix;
                foreach (var c in colliders) c.gameObject.SetActive(c.gameObject.name == wanted);
            }
        }
        InitTerrainObstacle(strTerrainName);
    }

    /// <summary>Takes the terrain's obstacle objects and shows them all, as the closed groups of a fresh walk layer are.</summary>
    public void InitTerrainObstacle(string strTerrainName)
    {
        obstacleTrsList = null;
        var container = GameObject.Find(TerrainRootPath + "/" + strTerrainName + _obstacle_name);
        if (container is null) return;
        var t = container.transform;
        var list = new GameObject[t.childCount];
        for (int i = 0; i < list.Length; i++)
        {
            var go = t.GetChild(i).gameObject;
            list[i] = go;
            if (go.GetComponent<Collider>() is { } col) col.enabled = false;
            go.SetActive(true);
        }
        obstacleTrsList = list;
    }

    /// <summary>
    /// Applies an obstacle update ({"block_list":[{"block_id":7,"unlock_flag":1}]}) to the walk grid
    /// and to the obstacle objects: an object is shown exactly while its group is closed on the grid.
    /// </summary>
    public void UpdateTerrainObstacle(string? openData)
    {
        if (obstacleTrsList is null) return;
        List<(int id, int flag)> blocks;
        try { blocks = ParseBlocks(openData); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            GLogger.LogError("SceneManager.UpdateTerrainObstacle: unreadable obstacle update: {0}, {1}", openData, e.Message);
            return;
        }
        if (terrainMgr.grid is { } grid)
            foreach (var (id, flag) in blocks) grid.UpdateObstacleAreaInfo(id, flag);
        foreach (var go in obstacleTrsList)
        {
            if (go is null || go.IsDestroyed || !TryGroupId(go.name, out int groupId)) continue;
            int at = blocks.FindIndex(b => b.id == groupId);
            if (at < 0) continue;
            // The grid opens a group only for flag 1; every other flag closes it, so the object shows.
            go.SetActive(blocks[at].flag != OpenFlag);
        }
    }

    /// <summary>Forgets the walk layer, stops a running scene switch and drops the obstacle objects.</summary>
    public static void Clear()
    {
        clearCount++;
        SceneLoadMgr.instance?.Clear();
        // Asking for the scene manager must not make a runtime while none exists (a shutdown).
        if (!ShellRuntime.exists) return;
        var ins = GetIns();
        ins.terrainMgr.Clear();
        ins.obstacleTrsList = null;
    }

    private static List<(int id, int flag)> ParseBlocks(string? json)
    {
        var result = new List<(int, int)>();
        if (string.IsNullOrEmpty(json)) return result;
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("block_list", out var list) || list.ValueKind != JsonValueKind.Array) return result;
        foreach (var e in list.EnumerateArray())
            result.Add((e.GetProperty("block_id").GetInt32(), e.GetProperty("unlock_flag").GetInt32()));
        return result;
    }

    /// <summary>The group id an obstacle object is named with: the integer before the first "_".</summary>
    internal static bool TryGroupId(string name, out int id)
    {
        int cut = name.IndexOf('_');
        string head = cut < 0 ? name : name[..cut];
        return int.TryParse(head, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }
}
