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
        ComponentBinders.Register<SkinnedMeshRenderer>(static (c, f, v) =>
        {
            switch (f)
            {
                case "mesh":
                    string meshName = v.AsString();
                    c.sharedMesh = SceneSettings.FindMesh(meshName) ?? TemplateContext.FindAsset<Mesh>(meshName) ?? throw new FormatException("unknown mesh '" + meshName + "'");
                    return true;
                case "materials": c.sharedMaterials = v.AsStrings().Select(SceneSettings.FindMaterial).ToArray(); return true;
                case "material": c.sharedMaterials = [SceneSettings.FindMaterial(v.AsString())]; return true;
                case "bones":
                    // Paths in bind-pose order; the objects exist only once the whole tree is built.
                    string[] paths = v.AsStrings();
                    TemplateContext.AfterBuild(c, o =>
                    {
                        var sk = (SkinnedMeshRenderer)o;
                        var bones = new Transform?[paths.Length];
                        for (int i = 0; i < paths.Length; i++)
                        {
                            bones[i] = TemplateContext.FindObject(sk, paths[i]);
                            // The slot stays empty rather than shifting the later bones off their bind poses.
                            if (bones[i] is null) EngineLog.Warning("skinned mesh on '" + sk.gameObject.name + "': bone " + i + " '" + paths[i] + "' not found");
                        }
                        sk.bones = bones;
                    });
                    return true;
                case "rootBone":
                    string rootPath = v.AsString();
                    TemplateContext.AfterBuild(c, o =>
                    {
                        var sk = (SkinnedMeshRenderer)o;
                        sk.rootBone = TemplateContext.FindObject(sk, rootPath) ?? throw new FormatException("root bone '" + rootPath + "' not found");
                    });
                    return true;
                case "updateWhenOffscreen": c.updateWhenOffscreen = v.AsBool(); return true;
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
