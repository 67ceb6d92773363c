using CoreScripts;
using Lanternfolk.Lua;

namespace SceneLib;

/// <summary>What scripts reach of scene switching, scene control, the scene camera pieces and region fog, under their own names.</summary>
public static class SceneBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<SceneManager>("SceneLib.SceneManager")
            .Constructor(() => new SceneManager())
            .StaticMethod("GetIns", () => SceneManager.GetIns())
            .Method("InitScene", (SceneManager m, string map, string? terrainInfo, string? areaidInfo, string? obstacleInfo, Action? callBack, Action<float>? onProgress) =>
                m.InitScene(map, terrainInfo, areaidInfo, obstacleInfo, callBack, onProgress))
            .Method("AddTerrainAreaData", (SceneManager m, string map, string terrainName, string? areaidInfo) => m.AddTerrainAreaData(map, terrainName, areaidInfo))
            .Method("InitTerrainGo", (SceneManager m, string name) => m.InitTerrainGo(name))
            .Method("UpdateTerrainObstacle", (SceneManager m, string? openData) => m.UpdateTerrainObstacle(openData))
            // One scene manager serves the process, so clearing through any handle clears it.
            .Method("Clear", (SceneManager _) => SceneManager.Clear())
            .ReadOnlyProperty("curMapSceneId", m => m.curMapSceneId);

        // The walk layer of the current map: scripts walk characters along its paths. One manager
        // serves the runtime, so scripts reach it through GetInstance rather than making their own.
        state.RegisterClass<SceneMapTerrainMgr>("SceneLib.SceneMapTerrainMgr")
            .StaticMethod("GetInstance", () => SceneMapTerrainMgr.GetInstance())
            .ReadOnlyStaticProperty("AREAID_FLG", () => SceneMapTerrainMgr.AREAID_FLG)
            .ReadOnlyStaticProperty("SAFETY_FLG", () => SceneMapTerrainMgr.SAFETY_FLG)
            .ReadOnlyStaticProperty("OBSTACLE_FLG", () => SceneMapTerrainMgr.OBSTACLE_FLG)
            .ReadOnlyProperty("grid", t => t.grid)
            .Method("InitTerrain", (SceneMapTerrainMgr t, string? terrainFile, string? areaidInfo, string? obstacleInfo) => t.InitTerrain(terrainFile, areaidInfo, obstacleInfo))
            .Method("AddTerrainAreaData", (SceneMapTerrainMgr t, string terrainName, string? areaidInfo) => t.AddTerrainAreaData(terrainName, areaidInfo))
            .Method("UpdateObstacle", (SceneMapTerrainMgr t, int blockId, int unlockFlag) => t.UpdateObstacle(blockId, unlockFlag))
            .Method("FindPath", (SceneMapTerrainMgr t, float fromX, float fromZ, float toX, float toZ) => t.FindPath(fromX, fromZ, toX, toZ))
            .Method("FindPath", (SceneMapTerrainMgr t, Vector3 from, Vector3 to) => t.FindPath(from, to))
            .Method("IsWalkable", (SceneMapTerrainMgr t, float x, float z) => t.IsWalkable(x, z))
            .Method("IsWalkable", (SceneMapTerrainMgr t, Vector3 pt) => t.IsWalkable(pt))
            .Method("IsWalkRound", (SceneMapTerrainMgr t, float x, float z) => t.IsWalkRound(x, z))
            .Method("IsWalkRound", (SceneMapTerrainMgr t, Vector3 pt) => t.IsWalkRound(pt))
            .Method("IsWalkNoRound", (SceneMapTerrainMgr t, float x, float z) => t.IsWalkNoRound(x, z))
            .Method("IsWalkNoRound", (SceneMapTerrainMgr t, Vector3 pt) => t.IsWalkNoRound(pt))
            .Method("GetAblePosBy", (SceneMapTerrainMgr t, float x, float z) => t.GetAblePosBy(x, z))
            .Method("GetAblePosBy", (SceneMapTerrainMgr t, Vector3 pt) => t.GetAblePosBy(pt))
            .Method("GetPointCenter", (SceneMapTerrainMgr t, float x, float z) => t.GetPointCenter(x, z))
            .Method("GetPointCenter", (SceneMapTerrainMgr t, Vector3 pt) => t.GetPointCenter(pt))
            .Method("GetPointAreaId", (SceneMapTerrainMgr t, Vector3 pt) => t.GetPointAreaId(pt))
            .Method("CheckInTerrain", (SceneMapTerrainMgr t, Vector3 pt) => t.CheckInTerrain(pt))
            .Method("IsTargetTerrainArea", (SceneMapTerrainMgr t, string terrainName, float x, float z) => t.IsTargetTerrainArea(terrainName, x, z))
            .Method("GetTargetTerrainArea", (SceneMapTerrainMgr t, string terrainName, float x, float z) => t.GetTargetTerrainArea(terrainName, x, z))
            .Method("GetTargetTerrainAreaNum", (SceneMapTerrainMgr t, string terrainName) => t.GetTargetTerrainAreaNum(terrainName))
            .Method("IsBalkPath", (SceneMapTerrainMgr t, float sx, float sz, float tx, float tz) => t.IsBalkPath(sx, sz, tx, tz))
            .Method("IsObstacle", (SceneMapTerrainMgr t, float x, float z) => t.IsObstacle(x, z))
            .Method("GetObstacleNum", (SceneMapTerrainMgr t) => t.GetObstacleNum())
            .Method("GetObstacleId", (SceneMapTerrainMgr t, float x, float z) => t.GetObstacleId(x, z))
            .Method("GetWalkPoint", (SceneMapTerrainMgr t, Vector3 from, float angle, float distance) => t.GetWalkPoint(from, angle, distance))
            .Method("GetCanMoveAngel", (SceneMapTerrainMgr t, Vector3 pt, int angle, float speed) => t.GetCanMoveAngel(pt, angle, speed))
            .Method("SampleTerrainPosition", (SceneMapTerrainMgr t, float x, float z) => t.SampleTerrainPosition(x, z))
            .Method("SampleTerrainPosition", (SceneMapTerrainMgr t, Vector3 pt) => t.SampleTerrainPosition(pt))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr t, GameObject? go) => t.SampleTerrainPositionAndSetPos(go))
            .Method("SampleTerrainPositionAndSetPos", (SceneMapTerrainMgr t, GameObject? go, float x, float y, float z) => t.SampleTerrainPositionAndSetPos(go, x, y, z))
            .Method("SampleTerrainPositionAndSetPosAndRotation", (SceneMapTerrainMgr t, GameObject? go, float x, float y, float z, float rx, float ry, float rz) =>
                t.SampleTerrainPositionAndSetPosAndRotation(go, x, y, z, rx, ry, rz))
            .Method("Clear", (SceneMapTerrainMgr t) => t.Clear());

        state.RegisterClass<SceneLoadMgr>("SceneLoadMgr")
            .Method("GotoScene", (SceneLoadMgr m, string levelName, Action? callBack, Action<float>? onProgress) => m.GotoScene(levelName, callBack, onProgress))
            .Method("CombineGO", (SceneLoadMgr m, GameObject? go) => m.CombineGO(go))
            .Method("Clear", (SceneLoadMgr m) => m.Clear())
            .ReadOnlyStaticProperty("instance", () => SceneLoadMgr.instance);

        state.RegisterClass<SceneControl>("SceneControl")
            .Method("ClearCamera", (SceneControl c) => c.ClearCamera())
            .Method("RevertCamera", (SceneControl c) => c.RevertCamera())
            .StaticMethod("ResetDisableTouch", () => SceneControl.ResetDisableTouch())
            .StaticMethod("EnableCameraOpreate", (bool val) => SceneControl.EnableCameraOpreate(val))
            .Method("CameraResetDefault", (SceneControl c) => c.CameraResetDefault())
            .Method("SetSkyBox", (SceneControl c, string? path) => c.SetSkyBox(path))
            .Method("SetSkyBoxEnable", (SceneControl c, bool enable) => c.SetSkyBoxEnable(enable))
            .StaticMethod("SetMainCameraLookatTarget", (Transform? target, float offsetY, float angleX, float angleY, float distance) =>
                SceneControl.SetMainCameraLookatTarget(target, offsetY, angleX, angleY, distance))
            .ReadOnlyProperty("mainCamera", c => c.mainCamera)
            .ReadOnlyProperty("uiCamera2D", c => c.uiCamera2D)
            .ReadOnlyProperty("uiLayer2D", c => c.uiLayer2D)
            .ReadOnlyProperty("uiLayer2DTop", c => c.uiLayer2DTop)
            .ReadOnlyProperty("uiNameParent", c => c.uiNameParent)
            .ReadOnlyProperty("uiDropParent", c => c.uiDropParent)
            .ReadOnlyProperty("uiHurtNumParent", c => c.uiHurtNumParent)
            .ReadOnlyProperty("uiHurtNumParentHD", c => c.uiHurtNumParentHD)
            .ReadOnlyProperty("uiBubbleParent", c => c.uiBubbleParent)
            .ReadOnlyProperty("skybox", c => c.skybox)
            .ReadOnlyStaticProperty("instance", () => SceneControl.instance)
            .StaticProperty("disableTouch", () => SceneControl.disableTouch, v => SceneControl.disableTouch = v);

        state.RegisterClass<CameraSceneEffActiveMgr>("CoreScripts.CameraSceneEffActiveMgr")
            .Constructor(() => new CameraSceneEffActiveMgr())
            .StaticMethod("InitScene", () => CameraSceneEffActiveMgr.InitScene())
            .StaticMethod("SetCamera", (Camera? c) => CameraSceneEffActiveMgr.SetCamera(c))
            .StaticMethod("AddActive", (GameObject? go, int type, bool canMove, float fParam) => CameraSceneEffActiveMgr.AddActive(go, type, canMove, fParam))
            .StaticMethod("AddActives", (LuaTableRef? gos, int type, bool canMove) =>
            {
                using (gos) CameraSceneEffActiveMgr.AddActives(ObjectsOf(gos), type, canMove);
            })
            .StaticMethod("RemoveActive", (GameObject? go) => CameraSceneEffActiveMgr.RemoveActive(go))
            .StaticMethod("EnableType", (int type, bool val) => CameraSceneEffActiveMgr.EnableType(type, val))
            .StaticMethod("Update", (int type) => CameraSceneEffActiveMgr.Update(type))
            .StaticMethod("IsEffInView", (GameObject? go) => CameraSceneEffActiveMgr.IsEffInView(go))
            .StaticMethod("IsEffInView", (Transform? t) => CameraSceneEffActiveMgr.IsEffInView(t))
            .StaticMethod("Clear", () => CameraSceneEffActiveMgr.Clear())
            .StaticProperty("maxActive", () => CameraSceneEffActiveMgr.maxActive, v => CameraSceneEffActiveMgr.maxActive = v);

        state.RegisterClass<SceneObjSmoothFollow>("SceneObjSmoothFollow")
            .Property("isFollow", f => f.isFollow, (f, v) => f.isFollow = v)
            .Property("distance", f => f.distance, (f, v) => f.distance = v)
            .Property("height", f => f.height, (f, v) => f.height = v)
            .Property("width", f => f.width, (f, v) => f.width = v)
            .Property("posDamping", f => f.posDamping, (f, v) => f.posDamping = v)
            .Property("rotationDamping", f => f.rotationDamping, (f, v) => f.rotationDamping = v)
            .Property("target", f => f.target, (f, v) => f.target = v);

        state.RegisterClass<SceneFogSetting>("SceneFogSetting")
            .StaticMethod("UpdateRegionFog", (Transform? hero) => SceneFogSetting.UpdateRegionFog(hero))
            .Property("isOpenFog", f => f.isOpenFog, (f, v) => f.isOpenFog = v)
            .Property("defaultFogStartDistance", f => f.defaultFogStartDistance, (f, v) => f.defaultFogStartDistance = v)
            .Property("defaultFogEndDistance", f => f.defaultFogEndDistance, (f, v) => f.defaultFogEndDistance = v)
            .Property("defaultFogColor", f => f.defaultFogColor, (f, v) => f.defaultFogColor = v)
            .Property("defaultMainCameraBgColor", f => f.defaultMainCameraBgColor, (f, v) => f.defaultMainCameraBgColor = v)
            .Property("fLerpTotalTime", f => f.fLerpTotalTime, (f, v) => f.fLerpTotalTime = v);
    }

    /// <summary>The scene objects of a script array (1..n); entries that are not objects count as missing.</summary>
    private static List<GameObject?> ObjectsOf(LuaTableRef? table)
    {
        var list = new List<GameObject?>();
        if (table is null) return list;
        foreach (var v in table.ToArray()) list.Add(v as GameObject);
        return list;
    }
}
