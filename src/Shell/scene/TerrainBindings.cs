/*
 * Exposes the walk-layer manager and its grid to Lua by registering both types with a LuaState
 * under fixed names. A script call arrives by name at a lambda, which passes its arguments on
 * unchanged to the matching C# member and hands back what that member yields. Scripts reach a
 * manager through the static GetInstance or by constructing one, and reach the grid through the
 * manager's "grid" property. The class keeps no state of its own, so everything a script changes
 * lives in the manager it calls. Range and null handling are likewise left to the manager, since
 * the lambdas check nothing before forwarding.
 */
using Lanternfolk.Lua;

namespace SceneLib;

/// <summary>What scripts reach of the current map's walk layer: loading, point queries, ground height and paths.</summary>
public static class TerrainBindings
{
    /// <summary>
    /// The name the grid class is registered under, written as a literal, so renaming or moving the
    /// C# type does not change it. Being a const, its value is copied into assemblies compiled
    /// against it, and they need a rebuild when it changes.
    /// </summary>
    public const string GridName = "LibVokPathFinding.AStarGrid";

    /// <summary>
    /// The quoted names are the contract with scripts: renaming a C# method leaves them as they
    /// are, while editing a string breaks the scripts that use it. Several names are registered
    /// more than once, and the explicit lambda parameter types pick the C# overload.
    /// SampleTerrainPosition, for example, takes a Vector3, two numbers or three. The GameObject
    /// and Component forms of SampleTerrainPositionAndSetPos have equal argument counts, so only
    /// the type of the first argument tells them apart. Lambda bodies run when invoked, not here:
    /// the constructor reads bytesSource, and "grid" reads the manager's grid, as they stand at
    /// that moment.
    /// </summary>
    public static void Register(LuaState state)
    {
        // The loaded grid is handed out for its size and placement only; queries go through the manager.
        state.RegisterClass<AStarGrid>(GridName)
            .ReadOnlyProperty("gridWidth", g => g.gridWidth)
            .ReadOnlyProperty("gridHeight", g => g.gridHeight)
            .ReadOnlyProperty("OffsetX", g => g.OffsetX)
            .ReadOnlyProperty("OffsetZ", g => g.OffsetZ);

        // A script-made manager reads its map files where the shell's own does, and starts with no map.
        state.RegisterClass<SceneMapTerrainMgr>("SceneLib.SceneMapTerrainMgr")
            .Constructor(() => new SceneMapTerrainMgr(SceneMapTerrainMgr.GetInstance().bytesSource))
            .StaticMethod("GetInstance", () => SceneMapTerrainMgr.GetInstance())
            .Method("InitTerrain", (SceneMapTerrainMgr m, string? terrain, string? areaid, string? obstacle) => m.InitTerrain(terrain, areaid, obstacle))
            .Method("AddTerrainAreaData", (SceneMapTerrainMgr m, string terrainName, string? areaid) => m.AddTerrainAreaData(terrainName, areaid))
            .Method("FindPath", (SceneMapTerrainMgr m, float fx, float fz, float tx, float tz) => m.FindPath(fx, fz, tx, tz))
            .Method("FindPath", (SceneMapTerrainMgr m, Vector3 from, Vector3 to) => m.FindPath(from, to))
            .Method("GetCanMoveAngel", (SceneMapTerrainMgr m, Vector3 pt, int angle, float speed) => m.GetCanMoveAngel(pt, angle, speed))
            .Method("IsWalkable", (SceneMapTerrainMgr m, Vector3 pt) => m.IsWalkable(pt))
            .Method("IsWalkable", (SceneMapTerrainMgr m, float x, float z) => m.IsWalkable(x, z))
            .StaticMethod("IsWalkable", (string? terrain, string? areaid, string? obstacle, float x, float z) => SceneMapTerrainMgr.IsWalkable(terrain, areaid, obstacle, x, z))
            .Method("IsWalkRound", (SceneMapTerrainMgr m, Vector3 pt) => m.IsWalkRound(pt))
            .Method("IsWalkRound", (SceneMapTerrainMgr m, float x, float z) => m.IsWalkRound(x, z))
            .Method("IsWalkNoRound", (SceneMapTerrainMgr m, Vector3 pt) => m.IsWalkNoRound(pt))
            .Method("IsWalkNoRound", (SceneMapTerrainMgr m, float x, float z) => m.IsWalkNoRound(x, z))
            .Method("GetAblePosBy", (SceneMapTerrainMgr m, Vector3 pt) => m.GetAblePosBy(pt))
            .Method("GetAblePosBy", (SceneMapTerrainMgr m, float x, float z) => m.GetAblePosBy(x, z))
            .Method("GetPointCenter", (SceneMapTerrainMgr m, Vector3 pt) => m.GetPointCenter(pt))
            .Method("GetPointCenter", (SceneMapTerrainMgr m, float x, float z) => m.GetPointCenter(x, z))
            .Method("GetPointAreaId", (SceneMapTerrainMgr m, Vector3 pt) => m.GetPointAreaId(pt))
            .Method("CheckInTerrain", (SceneMapTerrainMgr m, Vector3 pt) => m.CheckInTerrain(pt))
            .Method("IsTargetTerrainArea", (SceneMapTerrainMgr m, string name, float x, float z) => m.IsTargetTerrainArea(name, x, z))
            .Method("GetTargetTerrainArea", (SceneMapTerrainMgr m, string name, float x, float z) => m.GetTargetTerrainArea(name, x, z))
            .Method("GetTargetTerrainAreaNum", (SceneMapTerrainMgr m, string name) => m.GetTargetTerrainAreaNum(name))
            .Method("IsBalkPath", (SceneMapTerrainMgr m, float sx, float sz, float tx, float tz) => m.IsBalkPath(sx, sz, tx, tz))
            .Method("IsObstacle", (SceneMapTerrainMgr m, float x, float z) => m.IsObstacle(x, z))
            .Method("UpdateObstacle", (SceneMapTerrainMgr m, int blockId, int unlockFlag) => m.UpdateObstacle(blockId, unlockFlag))
            .Method("GetObstacleNum", (SceneMapTerrainMgr m) => m.GetObstacleNum())
            .Method("GetObstacleId", (SceneMapTerrainMgr m, float x, float z) => m.GetObstacleId(x, z))
            .Method("GetWalkPoint", (SceneMapTerrainMgr m, Vector3 from, float angle, float dis) => m.GetWalkPoint(from, angle, dis))
            .Method("SampleTerrainPosition", (SceneMapTerrainMgr m, Vector3 pt) => m.SampleTerrainPosition(pt))
            .Method("SampleTerrainPosition", (SceneMapTerrainMgr m, float x, float z) => m.SampleTerrainPosition(x, z))
            // The three-number form answers with three numbers, so per-frame callers make no vector.
            .Method("SampleTerrainPosition", (SceneMapTerrainMgr m, float x, float y, float z) =>
            {
                // A block body is needed here because the manager answers through out parameters,
                // which have to land in locals before they can be returned. C# makes the callee
                // assign all three before it returns normally, so no unset value gets through.
                m.SampleTerrainPosition(x, y, z, out float ox, out float oy, out float oz);
                // Order is what counts: tuple element names do not exist at run time, and with
                // three floats a swapped pair would still compile while giving scripts, say, the
                // height where they expect z. The tuple is a value type, so building it allocates
                // nothing on the heap.
                return (ox, oy, oz);
            })
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, GameObject? go) => m.SampleTerrainPositionAndSetPos(go))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, Component? c) => m.SampleTerrainPositionAndSetPos(c))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, GameObject? go, Vector3 pt) => m.SampleTerrainPositionAndSetPos(go, pt))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, Component? c, Vector3 pt) => m.SampleTerrainPositionAndSetPos(c, pt))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, GameObject? go, float x, float y, float z) => m.SampleTerrainPositionAndSetPos(go, x, y, z))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr m, Component? c, float x, float y, float z) => m.SampleTerrainPositionAndSetPos(c, x, y, z))
            .Method("SampleTerrainPositionAndSetPosAndRotation", (SceneMapTerrainMgr m, GameObject? go, float x, float y, float z, float ax, float ay, float az) =>
                m.SampleTerrainPositionAndSetPosAndRotation(go, x, y, z, ax, ay, az))
            .Method("SampleTerrainPositionAndSetPosAndRotation", (SceneMapTerrainMgr m, Component? c, float x, float y, float z, float ax, float ay, float az) =>
                m.SampleTerrainPositionAndSetPosAndRotation(c, x, y, z, ax, ay, az))
            .Method("Clear", (SceneMapTerrainMgr m) => m.Clear())
            .ReadOnlyStaticProperty("AREAID_FLG", () => SceneMapTerrainMgr.AREAID_FLG)
            .ReadOnlyStaticProperty("SAFETY_FLG", () => SceneMapTerrainMgr.SAFETY_FLG)
            .ReadOnlyStaticProperty("OBSTACLE_FLG", () => SceneMapTerrainMgr.OBSTACLE_FLG)
            .ReadOnlyProperty("grid", m => m.grid);
    }
}
