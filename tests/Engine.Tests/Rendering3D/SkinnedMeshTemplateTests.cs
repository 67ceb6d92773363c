using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Animation;
using Lanternfolk.Engine.Tests.Assets;

namespace Lanternfolk.Engine.Tests.Rendering3D;

/// <summary>Skinned renderers and animators built from templates: mesh, bones by path, root bone, materials, controller.</summary>
[Collection("Engine")]
public sealed class SkinnedMeshTemplateTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose()
    {
        TemplateContext.assetResolver = null;
        _host.Dispose();
    }

    private const string MeshJson = """
        {"vertices":[[0,0,0],[1,0,0],[0,1,0]],"subMeshes":[[0,1,2]],
         "bindposes":[[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1],[1,0,0,0,0,1,0,-5,0,0,1,0,0,0,0,1],[1,0,0,0,0,1,0,-1,0,0,1,0,0,0,0,1]],
         "boneWeights":[[0,0,0,0,1,0,0,0],[1,0,0,0,1,0,0,0],[2,0,0,0,1,0,0,0]]}
        """;

    private const string Part = """
        {"root":{"name":"part","components":[
            {"type":"SkinnedMeshRenderer","fields":{"mesh":"skin","materials":["red","blue"],
             "bones":["root","root/missing","/root/tip"],"rootBone":"root","updateWhenOffscreen":true}},
            {"type":"Animator","fields":{"controller":"moves","speed":0.5}}],
          "children":[{"name":"root","children":[{"name":"tip","position":[0,1,0]}]}]}}
        """;

    private static AssetBundle Bundle(bool withMesh)
    {
        var b = new AssetBundleBuilder()
            .Add("part.prefab", AssetKind.Template, AssetFixtures.Json(Part))
            .Add("red.mat", AssetKind.Material, AssetFixtures.Json("""{"colors":{"_Color":[1,0,0,1]}}"""))
            .Add("blue.mat", AssetKind.Material, AssetFixtures.Json("""{"colors":{"_Color":[0,0,1,1]}}"""))
            .Add("moves.controller", AssetKind.AnimatorController, AssetFixtures.Json("""{"default":"wave","states":[{"name":"wave","clip":"wave.anim"}]}"""));
        if (withMesh) b.Add("skin.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson));
        return AssetBundle.LoadFromMemory(b.ToArray())!;
    }

    [Fact]
    public void A_template_binds_its_skinned_mesh_to_bones_by_path_keeping_the_slot_of_a_missing_one()
    {
        var bundle = Bundle(withMesh: true);
        var go = ((ObjectTemplate)bundle.LoadAsset("part.prefab")!).Instantiate();
        var sk = go.GetComponent<SkinnedMeshRenderer>()!;
        var root = go.transform.Find("root")!;

        Assert.Same(bundle.LoadAsset("skin", typeof(Mesh)), sk.sharedMesh);
        var bones = sk.bones;
        Assert.Equal(3, bones.Length);
        Assert.Same(root, bones[0]);
        Assert.Null(bones[1]);
        Assert.Same(root.Find("tip"), bones[2]);
        Assert.Same(root, sk.rootBone);
        Assert.True(sk.updateWhenOffscreen);
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)], sk.sharedMaterials.Select(m => m!.GetColor("_Color")));

        // The tip vertex follows the tip bone; the missing bone's vertex stays where the mesh has it.
        root.Find("tip")!.localPosition = new Vector3(0, 1, 3);
        var baked = new Mesh();
        sk.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 1, 3), baked.vertices[2]);
        Assert.Equal(new Vector3(1, 0, 0), baked.vertices[1]);

        var animator = go.GetComponent<Animator>()!;
        Assert.Same(bundle.LoadAsset("moves", typeof(AnimatorController)), animator.runtimeAnimatorController);
        Assert.Equal(0.5f, animator.speed);
    }

    [Fact]
    public void A_mesh_outside_the_templates_bundle_comes_from_the_installed_resolver()
    {
        var meshes = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("skin.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson)).ToArray())!;
        var asked = new List<(string, Type)>();
        TemplateContext.assetResolver = (name, type) =>
        {
            asked.Add((name, type));
            return name == "skin" ? meshes.LoadAsset("skin", type) : null;
        };
        var go = ((ObjectTemplate)Bundle(withMesh: false).LoadAsset("part.prefab")!).Instantiate();
        Assert.Same(meshes.LoadAsset("skin", typeof(Mesh)), go.GetComponent<SkinnedMeshRenderer>()!.sharedMesh);
        Assert.Contains(("skin", typeof(Mesh)), asked);
        // Assets the template's own bundle holds never reach the resolver.
        Assert.DoesNotContain(asked, a => a.Item1 is "red" or "moves");
    }
}
