/*
 * Tests AvatarMgr in two halves: animation clips shared by the characters of a folder, and skinned
 * parts joined on a skeleton. The constructor writes small clip bundles for two folders into the
 * fake backend, and Character builds an object that plays them through the real loader, so Cite
 * can show what the shared data still holds. Part, PartMesh and Skeleton build the pieces for the
 * second half without bundles. The controller tables and the list of staying folders are static,
 * so Dispose has to put them back after each test.
 */
using System.Text;
using Lanternfolk.Engine.Animation;
using Lanternfolk.Shell.Resources;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// AvatarMgr and ResourceMgr keep static state, so these tests must not run beside others that use
/// it; sharing the collection prevents that.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class AvatarMgrTests : IDisposable
{
    private static readonly string[] s_clips = ["stand", "run", "attack", "idle", "hit", "skill1"];
    private readonly ResourceMgrFixture _fx = new();
    /// <summary>
    /// This is a copy, not the list itself, because a test adds a folder to the live list and
    /// Dispose must restore the earlier contents.
    /// </summary>
    private readonly List<string> _stay = [.. AvatarMgr.stayAnimTypes];

    public AvatarMgrTests()
    {
        foreach (var dir in new[] { "male_00", "monster_01" })
            foreach (var clip in s_clips)
                AddClip(dir, clip, loop: clip is "stand" or "run" or "idle");
    }

    public void Dispose()
    {
        // Clearing comes before the fixture is disposed, because it hands the clips back to the
        // fixture's loader.
        AvatarMgr.Clear();
        // A folder whose characters never played keeps its (empty) shared data through clearing; tests start without it.
        AvatarMgr._allControllers.Clear();
        AvatarMgr._allControllersCount.Clear();
        AvatarMgr.stayAnimTypes = _stay;
        _fx.Dispose();
    }

    /// <summary>
    /// Each clip is 2 long and moves the object from height 0 to 1. Later numbers rest on this: a
    /// length of 2, and a normalized time of 0.5 after advancing by 1.
    /// </summary>
    private void AddClip(string dir, string clip, bool loop) =>
        _fx.Fake.files[FakeAssetBackend.CachePath(Path(dir, clip))] = new AssetBundleBuilder()
            .Add(clip + ".anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(
                "{\"length\":2,\"loop\":" + (loop ? "true" : "false") + ",\"curves\":[{\"path\":\"\",\"property\":\"localPosition.y\",\"keys\":[[0,0],[2,1]]}]}"))
            .ToArray();

    private static string Path(string dir, string clip) => "animations/" + dir + "/animation/" + clip;

    /// <summary>
    /// State and clip carry the same name, so each clip that loads finds a slot to override and a
    /// state to play.
    /// </summary>
    private static AnimatorController BaseController() =>
        new("stand", s_clips.Select(c => new AnimatorState(c, c, 1f)), [], []);

    /// <summary>
    /// SetAnimation takes effect only once for a component, so every call here makes a new object
    /// with its own animator and base controller.
    /// </summary>
    private static AvatarMgr Character(string dir, string name = "hero")
    {
        var go = new GameObject(name);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = BaseController();
        var avatar = go.AddComponent<AvatarMgr>();
        avatar.SetAnimation(animator, dir);
        return avatar;
    }

    private int? Cite(string dir, string clip) => _fx.Loader.GetCite(Path(dir, clip));

    [Fact]
    public void Characters_of_a_folder_share_one_counted_controller_and_staying_folders_outlive_their_characters()
    {
        var a = Character("male_00");
        var b = Character("male_00");
        Assert.True(a.PlayAnimation("attack"));
        Assert.True(b.PlayAnimation("attack"));
        var shared = AvatarMgr._allControllers["male_00"];
        Assert.Same(shared, a._controllers);
        Assert.Same(shared, b._controllers);
        Assert.Same(shared.overrideController, a._animator!.runtimeAnimatorController);
        Assert.Same(shared.overrideController, b._animator!.runtimeAnimatorController);
        // The count is kept per shared controller and counts characters, not plays. It goes 2, 1
        // as they are destroyed, with DestroyImmediate making each drop visible on the next line.
        Assert.Equal(2, AvatarMgr._allControllersCount[shared]);

        EObject.DestroyImmediate(a.gameObject);
        Assert.Equal(1, AvatarMgr._allControllersCount[shared]);
        EObject.DestroyImmediate(b.gameObject);
        Assert.Same(shared, AvatarMgr._allControllers["male_00"]); // "male_00" stays
        // Two characters played the clip, but the shared data loaded it once, so the loader sees
        // one use. That use remains while the folder stays.
        Assert.Equal(1, Cite("male_00", "attack"));

        // Without a folder name, Clear removes staying folders too and returns their clips; with a
        // name it respects the staying list, as the next test shows.
        AvatarMgr.Clear();
        Assert.Empty(AvatarMgr._allControllers);
        Assert.Empty(AvatarMgr._allControllersCount);
        Assert.Null(shared.overrideController);
        Assert.Null(Cite("male_00", "attack"));
    }

    [Fact]
    public void A_folder_that_does_not_stay_is_cleared_with_its_last_character_and_a_later_character_starts_afresh()
    {
        var a = Character("monster_01");
        Assert.True(a.PlayAnimation("attack"));
        var first = a._controllers!;
        EObject.DestroyImmediate(a.gameObject);
        Assert.False(AvatarMgr._allControllers.ContainsKey("monster_01"));
        Assert.Null(Cite("monster_01", "attack"));
        // Only attack was asked for, but stand is loaded along with a clip played without links,
        // so it has to be handed back as well.
        Assert.Null(Cite("monster_01", "stand"));

        AvatarMgr.AddStayAnim("monster_01");
        AvatarMgr.AddStayAnim("monster_01");
        AvatarMgr.AddStayAnim("");
        Assert.Single(AvatarMgr.stayAnimTypes, "monster_01");
        // The list starts with two folders. Adding monster_01 twice and an empty name once makes
        // three, since the duplicate and the empty name are ignored.
        Assert.Equal(3, AvatarMgr.stayAnimTypes.Count);
        var b = Character("monster_01");
        Assert.NotSame(first, b._controllers);
        AvatarMgr.Clear("monster_01"); // staying now: ordinary clearing leaves it
        Assert.True(AvatarMgr._allControllers.ContainsKey("monster_01"));
    }

    [Fact]
    public void Each_clip_loads_once_however_often_it_is_played()
    {
        var a = Character("male_00");
        Assert.True(a.PlayAnimation("attack"));
        Assert.True(a.PlayAnimation("attack"));
        Assert.True(a.LoadAnimation("attack"));
        // Two plays and one explicit load end in one open and one use, because the shared clip set
        // is consulted before the loader.
        Assert.Equal(1, _fx.Fake.Opens(Path("male_00", "attack")));
        Assert.Equal(1, Cite("male_00", "attack"));
        Assert.True(a.IsAniPlayimg("attack"));
        Assert.Equal(2f, a.GetCurAniLength());
    }

    [Theory]
    [InlineData("run", "", new[] { "run", "stand" })]
    [InlineData("skill1", "idle&hit", new[] { "skill1", "idle", "hit" })]
    [InlineData("attack", "stand", new[] { "attack", "stand" })]
    public void Linked_clips_load_with_the_played_one(string clip, string linkAni, string[] loaded)
    {
        var a = Character("male_00");
        // Link names are split at the ampersand, so "idle&hit" loads two more clips. An empty link
        // brings in stand, while a given link replaces that default: the skill1 case ends without
        // stand.
        Assert.True(a.PlayAnimation(clip, linkAni));
        Assert.Equal(loaded.OrderBy(x => x), a._controllers!.animSet!.OrderBy(x => x));
        foreach (var c in loaded) Assert.NotNull(a._controllers.overrideController![c]);
    }

    [Fact]
    public void A_looping_state_is_not_restarted_and_queries_read_layer_zero()
    {
        var a = Character("male_00");
        Assert.True(a.PlayAnimation("stand"));
        Assert.True(a.IsAniPlayimg("stand"));
        // This query tells whether playing the clip would change anything: false for the looping
        // state already running, true for another one.
        Assert.False(a.IsAniDoPlay("stand"));
        Assert.True(a.IsAniDoPlay("run"));
        // A looping state has no end to wait for, so its length is given as -1, where the attack
        // clip above gives 2.
        Assert.Equal(-1f, a.GetCurAniLength());
        a._animator!.Advance(1f);
        Assert.Equal(0.5f, a.GetCurAniNormalizedTime(), 4);
        Assert.True(a.PlayAnimation("stand"));
        _fx.Frame();
        // One frame passed and the state did not start over.
        Assert.True(a.GetCurAniNormalizedTime() > 0.5f);

        var none = new GameObject("no animator").AddComponent<AvatarMgr>();
        // Without an animator the queries answer false or -1 and do not throw, so callers may ask
        // before SetAnimation.
        Assert.Equal((false, false, -1f, -1f), (none.IsAniDoPlay("stand"), none.IsAniPlayimg("stand"), none.GetCurAniLength(), none.GetCurAniNormalizedTime()));
        Assert.False(none.PlayAnimation("stand"));
    }

    [Fact]
    public void An_inactive_character_plays_at_once_and_missing_clips_or_slots_fail()
    {
        var a = Character("male_00");
        a.gameObject.SetActive(false);
        Assert.True(a.PlayAnimation("attack"));
        // No frame runs between the play and this check, so the switch must take place inside
        // PlayAnimation when the object is inactive.
        Assert.True(a._animator!.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.False(a.PlayAnimation("fly"));
        Assert.False(a.PlayAnimation(""));

        // A base controller without clip slots leaves nothing to override: logged, and play fails.
        var go = new GameObject("slotless");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController("", [], [], []);
        var b = go.AddComponent<AvatarMgr>();
        b.SetAnimation(animator, "monster_01");
        b.SetAnimation(null, "male_00"); // only the first call counts
        Assert.Same(animator, b._animator);
        // The log line names the game object, slotless, and not the animation folder monster_01.
        Assert.False(b.LoadAnimation("attack"));
        Assert.Equal(1, _fx.Count("overrideCtl == null , actName = attack, roleName = slotless"));
    }

    // ---- parts ----

    private static Mesh PartMesh(int subMeshes, int bones)
    {
        var m = new Mesh();
        m.vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)];
        m.subMeshCount = subMeshes;
        for (int i = 0; i < subMeshes; i++) m.SetTriangles([0, 1, 2], i);
        // The first two vertices hang on bone 0 and the third on the last bone. Every sub-mesh
        // reuses the same triangle, and there is one bind pose for each bone.
        m.boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = bones - 1, weight0 = 1 }];
        m.bindposes = Enumerable.Repeat(Matrix4x4.identity, bones).ToArray();
        return m;
    }

    private static GameObject Part(string name, Mesh mesh, params string[] boneNames)
    {
        var prefab = new GameObject(name + " prefab");
        var child = new GameObject(name);
        child.transform.SetParent(prefab.transform, false);
        var sk = child.AddComponent<SkinnedMeshRenderer>();
        sk.sharedMesh = mesh;
        sk.sharedMaterials = [new Material { name = name + " mat" }];
        // These bones are loose objects outside any skeleton, so a part can reach the real bones
        // only by name. The renderer sits on a child of the prefab, not on its root.
        sk.bones = boneNames.Select(n => new GameObject(n).transform).ToArray();
        return prefab;
    }

    private static GameObject Skeleton()
    {
        var root = new GameObject("skeleton");
        var hip = new GameObject("hip");
        hip.transform.SetParent(root.transform, false);
        var spine = new GameObject("spine");
        spine.transform.SetParent(hip.transform, false);
        spine.SetActive(false); // inactive transforms count too
        return root;
    }

    [Fact]
    public void Several_parts_combine_by_sub_mesh_with_their_bones_once_per_sub_mesh()
    {
        var skeleton = Skeleton();
        var avatar = new GameObject("hero").AddComponent<AvatarMgr>();
        avatar.SetSkeleton(skeleton);
        avatar.ChangeSkinnedMesh("body", Part("body", PartMesh(2, 2), "hip", "spine"), false);
        avatar.ChangeSkinnedMesh("hat", Part("hat", PartMesh(1, 2), "tail", "spine"), true);

        // The renderer is found on the skeleton object, not on the object that carries AvatarMgr.
        var render = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        var hip = skeleton.transform.Find("hip")!;
        var spine = hip.Find("spine")!;
        // body twice (two sub-meshes), then hat, whose missing "tail" keeps its slot.
        Assert.Equal(new Transform?[] { hip, spine, hip, spine, null, spine }, render.bones);
        // Body adds 2 bones for each of its 2 sub-meshes and hat adds 2 for its one: 4 + 2 = 6
        // bind poses, matching the bone list slot by slot. The missing bone must keep its null
        // place, or the indices after it would shift.
        Assert.Equal(6, render.sharedMesh!.bindposes.Length);
        Assert.Equal(3, render.sharedMesh.subMeshCount);
        Assert.Equal(["body mat", "hat mat"], render.sharedMaterials.Select(m => m!.name));
        Assert.True(render.updateWhenOffscreen);
        Assert.Same(avatar.newMesh, render.sharedMesh);
        Assert.Equal(1, _fx.Count("bone tail of part hat is not in skeleton skeleton"));

        // Rebuilding drops the combined mesh made before; removing a part leaves the other's mesh as it is.
        var combined = avatar.newMesh!;
        avatar.RemoveSkinMeshInfo("hat", true);
        // The old combined mesh is emptied at once, but it counts as destroyed only after the next
        // frame.
        Assert.Equal(0, combined.vertexCount);
        _fx.Frame();
        Assert.True(combined.IsDestroyed);
        Assert.Equal(new Transform?[] { hip, spine }, render.bones);
        Assert.Same(avatar._skmrInfos[0].mesh, render.sharedMesh);
    }

    [Fact]
    public void A_single_part_mesh_is_used_as_it_is_and_survives_rebuilds_and_the_component()
    {
        var skeleton = Skeleton();
        var avatar = new GameObject("hero").AddComponent<AvatarMgr>();
        avatar.SetSkeleton(skeleton);
        var mesh = PartMesh(1, 2);
        avatar.ChangeSkinnedMesh("body", Part("body", mesh, "hip", "spine"), true);
        // One part needs no combining, so the renderer uses the part's own mesh. Neither this
        // rebuild nor putting the same mesh in the slot again may clear it, as a combined mesh
        // would be.
        avatar.Generate();
        avatar.ChangeSkinnedMesh("body", Part("body", mesh, "hip", "spine"), true);
        Assert.Single(avatar._skmrInfos);
        Assert.Same(mesh, skeleton.GetComponent<SkinnedMeshRenderer>()!.sharedMesh);
        EObject.DestroyImmediate(avatar.gameObject);
        // Only meshes that the component combined itself are its to destroy; a part's mesh
        // outlives it, and the part list is emptied.
        Assert.False(mesh.IsDestroyed);
        Assert.Equal(3, mesh.vertexCount);
        Assert.Empty(avatar._skmrInfos);
        Assert.Null(avatar.newMesh);

        var render = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        AvatarMgr.ResetSkinnedMeshRenderer(render);
        Assert.Equal((0, (Mesh?)null, 1), (render.boneCount, render.sharedMesh, render.sharedMaterials.Length));
        Assert.Null(render.sharedMaterials[0]);
    }

    [Theory]
    [InlineData(5f, 1f, true)]
    [InlineData(1f, 3.5f, true)]
    [InlineData(2f, 2f, false)]
    public void InitBoxCollider_fits_the_renderer_and_shrinks_an_oversized_box(float width, float depth, bool oversized)
    {
        var go = new GameObject("npc");
        var mesh = new Mesh();
        // The two vertices are opposite corners, so the bounds are width by 4 by depth around (0,
        // 2, 0). The height is 4 in every case, so only width or depth decides between the fitted
        // box and the fixed one of size 2.
        mesh.vertices = [new Vector3(-width / 2, 0, -depth / 2), new Vector3(width / 2, 4, depth / 2)];
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var box = AvatarMgr.InitBoxCollider(go, r)!;
        if (oversized) Assert.Equal((new Vector3(2, 2, 2), new Vector3(0, 1.5f, 0)), (box.size, box.center));
        else Assert.Equal((new Vector3(width, 4, depth), new Vector3(0, 2, 0)), (box.size, box.center));
        // A second call returns the collider already on the object and does not add another.
        Assert.Same(box, AvatarMgr.InitBoxCollider(go, r));
    }

    [Fact]
    public void InitBoxCollider_gives_none_for_a_renderer_without_size()
    {
        var go = new GameObject("empty");
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        Assert.Null(AvatarMgr.InitBoxCollider(go, go.AddComponent<MeshRenderer>()));
        Assert.Null(go.GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_runtime_installs_the_avatar_clear_hook_and_the_resource_teardown_clears_every_folder()
    {
        // The hook is emptied first, so finding it set afterwards proves that StartFresh installs
        // it.
        ResourceMgr.clearAvatars = null;
        Lanternfolk.Shell.Core.ShellRuntime.StartFresh();
        Assert.NotNull(ResourceMgr.clearAvatars);
        var a = Character("male_00");
        Assert.True(a.PlayAnimation("attack"));
        // male_00 is a staying folder, so an empty table shows that the teardown clears without
        // regard to the staying list.
        ResourceMgr.Clear();
        Assert.Empty(AvatarMgr._allControllers);
    }
}
