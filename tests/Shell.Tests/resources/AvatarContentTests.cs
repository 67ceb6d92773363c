using Lanternfolk.Shell.Core;
using Lanternfolk.Engine.Animation;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>The demo character assembled from its built bundles through the resource manager, headless.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class AvatarContentTests : IDisposable, IClassFixture<BuiltCharacterContent>
{
    private const string MeshPath = "roles/mesh/male_00";
    private static readonly string[] s_bonePaths = ["hips", "hips/spine", "hips/spine/head", "hips/spine/arm_l", "hips/spine/arm_r", "hips/leg_l", "hips/leg_r"];

    private readonly ResourceMgrFixture _fx;
    private readonly BuiltCharacterContent _content;

    public AvatarContentTests(BuiltCharacterContent content)
    {
        _content = content;
        ShellRuntime.StartFresh();
        _fx = new ResourceMgrFixture();
        content.InstallInto(_fx.Fake);
    }

    public void Dispose()
    {
        AvatarMgr.Clear();
        AvatarMgr._allControllers.Clear();
        AvatarMgr._allControllersCount.Clear();
        _fx.Dispose();
    }

    [Fact]
    public void The_parts_are_bound_to_the_skeletons_own_bones_with_the_mesh_assets_bind_poses()
    {
        var avatar = BuiltCharacterContent.Assemble();
        var skeleton = avatar.gameObject.transform;
        var render = skeleton.GetComponent<SkinnedMeshRenderer>()!;

        // Body (seven bones) then hat (the head), each part's bones once for its one sub-mesh.
        var bones = render.bones;
        Assert.Equal(8, bones.Length);
        Assert.Equal([.. s_bonePaths.Select(p => p[(p.LastIndexOf('/') + 1)..]), "head"], bones.Select(b => b!.name));
        for (int i = 0; i < s_bonePaths.Length; i++) Assert.Same(skeleton.Find(s_bonePaths[i]), bones[i]);
        Assert.Same(skeleton.Find("hips/spine/head"), bones[7]);

        var asset = Assert.IsType<Mesh>(_fx.Loader.LoadedAsset(MeshPath));
        var combined = render.sharedMesh!;
        Assert.NotSame(asset, combined);
        Assert.Equal(2, combined.subMeshCount);
        var poses = combined.bindposes;
        Assert.Equal(8, poses.Length);
        for (int i = 0; i < 7; i++)
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                {
                    Assert.Equal(asset.bindposes[i][r, c], poses[i][r, c], 5);
                    // The skeleton's rest places are where the mesh was bound: bone · bind pose is no move at all.
                    Assert.Equal(r == c ? 1f : 0f, (bones[i]!.localToWorldMatrix * poses[i])[r, c], 4);
                }

        // At rest the skin is the authored mesh: the body's vertices first, then the hat's.
        var rest = new Mesh();
        render.BakeMesh(rest);
        var authored = asset.vertices;
        for (int i = 0; i < authored.Length; i++) Assert.True((rest.vertices[i] - authored[i]).magnitude < 1e-4f, "vertex " + i + " moved at rest");
        Assert.Equal(authored.Length + 24, rest.vertexCount);

        var colors = render.sharedMaterials.Select(m => m!.GetColor("_Color")).ToArray();
        Assert.Equal(2, colors.Length);
        Assert.True(colors[0].r > colors[0].b && colors[1].b > colors[1].r, "cloth then felt");

        // The parts' own objects only lend their data: they are switched off, not drawn with the character.
        Assert.All(avatar._skmrInfos, p => Assert.False(p.source!.activeSelf));
        Assert.Equal(["body", "head"], avatar._skmrInfos.Select(p => p.skinMeshName));
    }

    [Fact]
    public void Playing_run_through_the_override_controller_swings_the_legs_of_the_skin()
    {
        var avatar = BuiltCharacterContent.Assemble();
        var render = avatar.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(avatar.PlayAnimation("idle"));
        _fx.Frame(0.05f);
        _fx.Frame(0.05f);
        Assert.True(avatar.IsAniPlayimg("idle"));
        var idle = new Mesh();
        render.BakeMesh(idle);

        Assert.True(avatar.PlayAnimation("run"));
        _fx.Frame(0.05f);
        _fx.Frame(0.05f);
        Assert.True(avatar.IsAniPlayimg("run"));
        Assert.Equal(-1f, avatar.GetCurAniLength());
        var run = new Mesh();
        render.BakeMesh(run);

        // The left foot (lowest vertex of bone 5) swings forward or back by about a third of a metre.
        var asset = (Mesh)_fx.Loader.LoadedAsset(MeshPath)!;
        var weights = asset.boneWeights;
        int foot = Enumerable.Range(0, asset.vertexCount).Where(i => weights[i].boneIndex0 == 5).MinBy(i => asset.vertices[i].y);
        Assert.True(Math.Abs(run.vertices[foot].z - idle.vertices[foot].z) > 0.25f, "foot z " + idle.vertices[foot].z + " → " + run.vertices[foot].z);
        // The hat rides on the head: the spine leans in run, so the hat moves with it.
        int hat = asset.vertexCount;
        Assert.True((run.vertices[hat] - idle.vertices[hat]).magnitude > 0.05f);

        // One override controller with the played clips and the linked "stand", each clip loaded once.
        var shared = AvatarMgr._allControllers["male_00"];
        Assert.Equal(["idle", "run", "stand"], shared.animSet!.Order());
        Assert.Equal(1, _fx.Loader.GetCite("animations/male_00/animation/run"));
        Assert.Same(shared.overrideController, avatar.GetComponent<Animator>()!.runtimeAnimatorController);
    }

    [Fact]
    public void A_restart_clears_the_avatar_caches_and_hands_back_the_clips()
    {
        var avatar = BuiltCharacterContent.Assemble();
        Assert.True(avatar.PlayAnimation("run"));
        Assert.Equal(1, _fx.Loader.GetCite("animations/male_00/animation/run"));
        Assert.NotEmpty(AvatarMgr._allControllers);

        ShellRuntime.current.Reset();

        Assert.Empty(AvatarMgr._allControllers);
        Assert.Empty(AvatarMgr._allControllersCount);
        // Each clip's use is handed back (a path the loader keeps resident stays listed with no user).
        foreach (var clip in new[] { "run", "stand" })
            Assert.True(_fx.Loader.GetCite("animations/male_00/animation/" + clip) is null or 0, clip + " is still in use");
    }

    [Fact]
    public void A_part_removed_goes_back_to_the_resource_pool_and_a_part_that_does_not_load_is_logged()
    {
        var avatar = BuiltCharacterContent.Assemble();
        var hat = avatar._skmrInfos[1].source!;
        avatar.RemoveSkinMeshInfo("head", true);
        Assert.Equal(1, ResourceMgr.PooledCount("roles/male_00_hat"));
        Assert.Equal(7, avatar.GetComponent<SkinnedMeshRenderer>()!.boneCount);
        // Again from the pool: the same object comes back for the slot.
        Assert.True(avatar.ChangeSkinnedMesh("head", "roles", "male_00_hat", true));
        Assert.Same(hat, avatar._skmrInfos[1].source);
        Assert.Equal(0, ResourceMgr.PooledCount("roles/male_00_hat"));

        Assert.False(avatar.ChangeSkinnedMesh("head", "roles", "no_such_part", true));
        Assert.Equal(1, _fx.Count("AvatarMgr.ChangeSkinnedMesh: part roles/no_such_part for head did not load"));
        Assert.Single(avatar._skmrInfos);
    }

    [Fact]
    public void Scripts_assemble_the_character_from_its_bundles_and_play_run()
    {
        using var script = new Lanternfolk.Shell.Tests.Script.ScriptHostFixture();
        using var fx = new ResourceMgrFixture(script.Host);
        _content.InstallInto(fx.Fake);
        var client = script.Start();
        var r = client.State!.DoString("""
            local skeleton = ResourceManager.Get('roles', 'male_00')
            local a = CommonUtils.AddAvatarMgrComponent(skeleton)
            a:SetSkeleton(skeleton)
            a:ChangeSkinnedMesh('body', 'roles', 'male_00_body', false)
            a:ChangeSkinnedMesh('head', 'roles', 'male_00_hat', true)
            a:SetAnimation(CommonUtils.GetComponent(skeleton, 'Animator'), 'male_00')
            return a:PlayAnimation('run', 'idle'), CommonUtils.GetRoleMainSkinMeshRender(skeleton), CommonUtils.GetComponent(skeleton, 'Animator')
            """);
        Assert.NotNull(r[2]);
        Assert.Equal(true, r[0]);
        Assert.Equal(8, Assert.IsType<SkinnedMeshRenderer>(r[1]).boneCount);
        Assert.Equal(["idle", "run"], AvatarMgr._allControllers["male_00"].animSet!.Order());
    }
}
