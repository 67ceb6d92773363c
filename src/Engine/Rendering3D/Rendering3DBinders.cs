namespace Lanternfolk.Engine.Rendering3D;

/// <summary>Template binders of the 3D components, so scene descriptions can carry meshes, renderers, colliders, lights and skies.</summary>
internal static class Rendering3DBinders
{
    public static void Register()
    {
        ComponentBinders.Register<MeshFilter>(static (c, f, v) =>
        {
            if (f != "mesh") return false;
            c.sharedMesh = SceneSettings.FindMesh(v.AsString()) ?? throw new FormatException("unknown mesh '" + v.AsString() + "'");
            return true;
        });
        ComponentBinders.Register<MeshRenderer>(static (c, f, v) =>
        {
            switch (f)
            {
                case "material": c.sharedMaterial = SceneSettings.FindMaterial(v.AsString()); return true;
                case "enabled": c.enabled = v.AsBool(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<TrailRenderer>(static (c, f, v) =>
        {
            switch (f)
            {
                case "time": c.time = v.AsFloat(); return true;
                case "minVertexDistance": c.minVertexDistance = v.AsFloat(); return true;
                case "startWidth": c.startWidth = v.AsFloat(); return true;
                case "endWidth": c.endWidth = v.AsFloat(); return true;
                case "material": c.sharedMaterial = SceneSettings.FindMaterial(v.AsString()); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<MeshColliderComponent>(static (c, f, v) =>
        {
            switch (f)
            {
                case "mesh": c.sharedMesh = SceneSettings.FindMesh(v.AsString()) ?? throw new FormatException("unknown mesh '" + v.AsString() + "'"); return true;
                case "enabled": c.enabled = v.AsBool(); return true;
                default: return false;
            }
        }, alias: "MeshCollider");
        ComponentBinders.Register<Light>(static (c, f, v) =>
        {
            switch (f)
            {
                case "type": c.type = v.AsEnum<LightType>(); return true;
                case "color": c.color = v.AsColor(); return true;
                case "intensity": c.intensity = v.AsFloat(); return true;
                case "range": c.range = v.AsFloat(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<Skybox>(static (c, f, v) =>
        {
            if (f != "material") return false;
            c.material = SceneSettings.FindMaterial(v.AsString());
            return true;
        });
    }
}
