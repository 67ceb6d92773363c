using CoreScripts;

namespace SceneLib;

/// <summary>Template binders of the scene's own components, so map scenes can place fog regions, followers and rigs as data.</summary>
public static class SceneComponentBinders
{
    private static int s_registered;

    /// <summary>Registers the binders once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) != 0) return;
        ComponentBinders.Register<RegineFogSetting>(static (c, f, v) =>
        {
            switch (f)
            {
                case "isOpenFog": c.isOpenFog = v.AsBool(); return true;
                case "fFogStartDistance": c.fFogStartDistance = v.AsFloat(); return true;
                case "fFogEndDistance": c.fFogEndDistance = v.AsFloat(); return true;
                case "fogColor": c.fogColor = v.AsColor(); return true;
                case "mainCameraBgColor": c.mainCameraBgColor = v.AsColor(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<SceneFogSetting>(static (c, f, v) =>
        {
            switch (f)
            {
                case "isOpenFog": c.isOpenFog = v.AsBool(); return true;
                case "defaultFogStartDistance": c.defaultFogStartDistance = v.AsFloat(); return true;
                case "defaultFogEndDistance": c.defaultFogEndDistance = v.AsFloat(); return true;
                case "defaultFogColor": c.defaultFogColor = v.AsColor(); return true;
                case "defaultMainCameraBgColor": c.defaultMainCameraBgColor = v.AsColor(); return true;
                case "fLerpTotalTime": c.fLerpTotalTime = v.AsFloat(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<SceneObjSmoothFollow>(static (c, f, v) =>
        {
            switch (f)
            {
                case "isFollow": c.isFollow = v.AsBool(); return true;
                case "distance": c.distance = v.AsFloat(); return true;
                case "height": c.height = v.AsFloat(); return true;
                case "width": c.width = v.AsFloat(); return true;
                case "posDamping": c.posDamping = v.AsFloat(); return true;
                case "rotationDamping": c.rotationDamping = v.AsFloat(); return true;
                case "target": TemplateContext.AfterBuild(c, o => ((SceneObjSmoothFollow)o).target = TemplateContext.FindObject(o, v.AsString())); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<SceneCameraController>(static (c, f, v) =>
        {
            switch (f)
            {
                case "_offsetPos": c._offsetPos = v.AsVector3(); return true;
                case "_vecAngle": c._vecAngle = v.AsVector3(); return true;
                case "_tranTarget": TemplateContext.AfterBuild(c, o => ((SceneCameraController)o)._tranTarget = TemplateContext.FindObject(o, v.AsString())); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<CameraDefaultZoom>(null);
        ComponentBinders.Register<CameraZoom>(null);
        ComponentBinders.Register<SceneLoadMgr>(null);
        ComponentBinders.Register<SceneControl>(null);
    }
}
