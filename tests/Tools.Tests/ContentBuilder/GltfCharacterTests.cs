using System.Text;
using Lanternfolk.Engine.Animation;
using Lanternfolk.CharacterGen;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Tools.Tests;

/// <summary>The demo character's glTF, written by our generator, read back by the builder's importer and played.</summary>
[Collection(BuilderCollection.Name)]
public sealed class GltfCharacterTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gltf").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private GltfModel Import()
    {
        string file = Path.Combine(_dir, "hero.gltf");
        File.WriteAllText(file, JointedCharacter.ToGltf());
        return GltfImporter.Load(file);
    }

    /// <summary>The model's node tree as scene objects under one root, with a skinned renderer on the root.</summary>
    private static (GameObject root, SkinnedMeshRenderer skin) Rig(GltfModel m)
    {
        var root = new GameObject(m.name);
        foreach (var (path, position, rotation) in m.nodes)
        {
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.transform : root.transform.Find(path[..slash])!;
            var go = new GameObject(path[(slash + 1)..]);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = position;
            go.transform.localRotation = rotation;
        }
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = m.mesh;
        skin.bones = m.bonePaths.Select(p => root.transform.Find(p)).ToArray();
        return (root, skin);
    }

    [Fact]
    public void The_generated_character_imports_with_its_skeleton_skin_and_clips()
    {
        var m = Import();
        Assert.Equal(["hips", "spine", "head", "arm_l", "arm_r", "leg_l", "leg_r"], m.boneNames);
        Assert.Equal(["hips", "hips/spine", "hips/spine/head", "hips/spine/arm_l", "hips/spine/arm_r", "hips/leg_l", "hips/leg_r"], m.bonePaths);
        Assert.Equal(7 * 24, m.mesh.vertexCount);
        Assert.Equal(7 * 12, m.mesh.triangleCount);
        Assert.Equal(7, m.mesh.bindposes.Length);
        Assert.Equal(["idle", "run"], m.clips.Keys.Order());
        Assert.Equal(0.8f, m.clips["run"].length, 4);
        // The head box tops out at 1.0 + 0.15 + 0.55 + 0.15 + 0.14.
        Assert.Equal(1.99f, m.mesh.bounds.max.y, 3);
        Assert.Contains(m.clips["run"].bindings, b => b.path == "hips/leg_l" && b.property == "localRotation.x");
    }

    [Fact]
    public void At_rest_the_skin_matches_the_mesh_and_running_swings_the_legs()
    {
        var m = Import();
        var (root, skin) = Rig(m);
        var rest = new Mesh();
        skin.BakeMesh(rest);
        var authored = m.mesh.vertices;
        var baked = rest.vertices;
        for (int i = 0; i < authored.Length; i++) Assert.True((authored[i] - baked[i]).magnitude < 1e-4f, "vertex " + i + " moved at rest");

        var ctl = new AnimatorController("idle", [new AnimatorState("idle", "idle", 1f), new AnimatorState("run", "run", 1f)], [], []);
        var ov = new AnimatorOverrideController(ctl) { ["idle"] = m.clips["idle"], ["run"] = m.clips["run"] };
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = ov;
        animator.Play("run", 0, 0f);
        animator.Advance(0f);
        var leg = root.transform.Find("hips/leg_l")!;
        // 35° about x at the start of the run (mirrored into the engine's axes: the sign of x turns).
        Assert.Equal(35f, Quaternion.Angle(Quaternion.identity, leg.localRotation), 1);
        var swung = new Mesh();
        skin.BakeMesh(swung);
        // The left leg's foot (the lowest vertices of bone 5) leaves its rest place by about 0.9·sin 35°.
        var weights = m.mesh.boneWeights;
        int foot = Enumerable.Range(0, authored.Length).Where(i => weights[i].boneIndex0 == 5).MinBy(i => authored[i].y);
        float moved = (swung.vertices[foot] - authored[foot]).magnitude;
        Assert.InRange(moved, 0.45f, 0.7f);
        Assert.True(Math.Abs(swung.vertices[foot].z) > 0.3f);

        File.WriteAllText(Path.Combine(_dir, "run.anim"), GltfImporter.ClipJson(m.clips["run"], loop: true));
        var back = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("run.anim", AssetKind.AnimationClip, File.ReadAllBytes(Path.Combine(_dir, "run.anim"))).ToArray())!
            .LoadAsset("run.anim") as AnimationClip;
        Assert.NotNull(back);
        Assert.Equal(m.clips["run"].bindings.Count, back!.bindings.Count);
        Assert.True(back.loop);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("run")]
    public void The_shipped_demo_clips_are_what_the_generator_and_importer_make(string clip)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Lanternfolk.sln"))) dir = dir.Parent;
        string shipped = Path.Combine(dir.FullName, "content", "animations", "male_00", "animation", clip + ".anim");
        Assert.True(File.ReadAllText(shipped) == GltfImporter.ClipJson(Import().clips[clip], loop: true),
            shipped + " is stale; remake it with tools/CharacterGen and the content builder's --import-clips (see README.md)");
    }

    [Fact]
    public void The_shipped_demo_mesh_is_what_the_generator_and_importer_make()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Lanternfolk.sln"))) dir = dir.Parent;
        string shipped = Path.Combine(dir.FullName, "content", "roles", "mesh", "male_00.mesh");
        Assert.True(File.ReadAllText(shipped) == GltfImporter.MeshJson(Import().mesh),
            shipped + " is stale; remake it with tools/CharacterGen and the content builder's --import-mesh (see README.md)");
    }

    [Fact]
    public void A_mesh_asset_built_into_a_bundle_loads_as_the_imported_skinned_mesh()
    {
        var m = Import();
        string source = Path.Combine(_dir, "content"), output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(Path.Combine(source, "roles", "mesh"));
        File.WriteAllText(Path.Combine(source, "roles", "mesh", "hero.mesh"), GltfImporter.MeshJson(m.mesh));
        new ContentBuild(new BuilderOptions { source = source, output = output, log = TextWriter.Null }).Run();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, ContentBuild.BundlesDir, "roles", "mesh", "hero.ravel3d"))!;
        var mesh = bundle.LoadAsset<Mesh>("hero.mesh")!;
        Assert.Equal(m.mesh.vertices, mesh.vertices);
        Assert.Equal(m.mesh.normals, mesh.normals);
        Assert.Equal(m.mesh.uv, mesh.uv);
        Assert.Equal(m.mesh.subMeshCount, mesh.subMeshCount);
        Assert.Equal(m.mesh.triangles, mesh.triangles);
        Assert.Equal(m.mesh.boneWeights, mesh.boneWeights);
        Assert.Equal(m.mesh.bindposes, mesh.bindposes);
        Assert.Equal(m.boneNames.Length, mesh.bindposes.Length);
        bundle.Unload(true);
    }

    [Fact]
    public void A_buffer_outside_the_models_folder_is_refused()
    {
        string gltf = "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../secret.bin\",\"byteLength\":4}],\"nodes\":[]}";
        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Read(Encoding.UTF8.GetBytes(gltf), _dir, "evil"));
        Assert.Contains("outside the model's folder", e.Message);
    }

    [Fact]
    public void The_shipped_skeleton_and_body_part_name_the_models_bones_at_their_rest_places()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Lanternfolk.sln"))) dir = dir.Parent;
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        System.Text.Json.JsonElement Root(params string[] rel) =>
            System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine([dir.FullName, "content", "roles", .. rel])), options).RootElement.GetProperty("root");

        // The skeleton template's objects, by path below its root, with their local positions.
        var skeleton = new Dictionary<string, Vector3>();
        void Walk(System.Text.Json.JsonElement node, string prefix)
        {
            if (!node.TryGetProperty("children", out var kids)) return;
            foreach (var kid in kids.EnumerateArray())
            {
                string path = prefix + kid.GetProperty("name").GetString();
                var p = kid.TryGetProperty("position", out var pos) ? pos.EnumerateArray().Select(e => e.GetSingle()).ToArray() : [0f, 0f, 0f];
                skeleton[path] = new Vector3(p[0], p[1], p[2]);
                Walk(kid, path + "/");
            }
        }
        Walk(Root("male_00.prefab"), "");

        var m = Import();
        Assert.Equal(m.nodes.Select(n => n.path).Order(), skeleton.Keys.Order());
        foreach (var (path, position, _) in m.nodes)
            Assert.True((skeleton[path] - position).magnitude < 1e-5f, path + " is at " + skeleton[path] + ", the model has it at " + position);

        var body = Root("male_00_body.bundle", "male_00_body.prefab").GetProperty("components")[0].GetProperty("fields");
        Assert.Equal(m.bonePaths, body.GetProperty("bones").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("roles/mesh/male_00", body.GetProperty("mesh").GetString());
    }
}
