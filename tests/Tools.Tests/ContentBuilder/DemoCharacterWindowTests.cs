using Lanternfolk.Engine.Animation;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using Lanternfolk.Shell.Resources;
using Lanternfolk.CharacterGen;
using Lanternfolk.ContentBuilder;
using StbImageSharp;

namespace Lanternfolk.Tools.Tests;

/// <summary>
/// The demo character in a raylib window under a private Xvfb: the generated model imported,
/// assembled from two parts (its body and a hat) on one skeleton, playing idle and then run.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoCharacterWindowTests
{
    private const int W = 240, H = 320;

    [Fact]
    public void The_assembled_character_stands_in_idle_and_swings_its_legs_in_run()
    {
        string dir = Directory.CreateTempSubdirectory("hero").FullName;
        string idlePng = Path.Combine(dir, "idle.png"), runPng = Path.Combine(dir, "run.png");
        try
        {
            File.WriteAllText(Path.Combine(dir, "hero.gltf"), JointedCharacter.ToGltf());
            var model = GltfImporter.Load(Path.Combine(dir, "hero.gltf"));
            using var display = XvfbDisplay.Start(W, H);
            using (var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "hero") }))
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.backgroundColor = Color.black;
                cam.transform.position = new Vector3(1.2f, 1.1f, -3.2f);
                cam.transform.LookAt(new Vector3(0, 0.95f, 0));
                new GameObject("sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(30, 20, 0);
                FogSettings.fog = false;
                FogSettings.ambientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

                // The skeleton from the model's nodes.
                var skeleton = new GameObject("lantern_hero");
                foreach (var (path, position, rotation) in model.nodes)
                {
                    int slash = path.LastIndexOf('/');
                    var go = new GameObject(path[(slash + 1)..]);
                    go.transform.SetParent(slash < 0 ? skeleton.transform : skeleton.transform.Find(path[..slash])!, false);
                    go.transform.localPosition = position;
                    go.transform.localRotation = rotation;
                }
                var cloth = new Material();
                cloth.SetColor("_Color", new Color(0.85f, 0.55f, 0.25f, 1f));
                var avatar = skeleton.AddComponent<AvatarMgr>();
                avatar.SetSkeleton(skeleton);
                avatar.ChangeSkinnedMesh("body", Part("body", model.mesh, cloth, model.boneNames), false);
                avatar.ChangeSkinnedMesh("hat", Part("hat", Hat(skeleton.transform.Find("hips/spine/head")!), Blue(), ["head"]), true);

                var ctl = new AnimatorController("idle", [new AnimatorState("idle", "idle", 1f), new AnimatorState("run", "run", 1f)], [], []);
                var animator = skeleton.AddComponent<Animator>();
                animator.runtimeAnimatorController = new AnimatorOverrideController(ctl) { ["idle"] = model.clips["idle"], ["run"] = model.clips["run"] };

                host.Step(1f / 30f, 15);
                ScreenCapture.CaptureScreenshot(idlePng);
                host.Step(1f / 30f);
                animator.Play("run", 0, 0f);
                host.Step(1f / 30f, 2);
                ScreenCapture.CaptureScreenshot(runPng);
                host.Step(1f / 30f);
            }
            var idle = ImageResult.FromMemory(File.ReadAllBytes(idlePng), ColorComponents.RedGreenBlueAlpha);
            var run = ImageResult.FromMemory(File.ReadAllBytes(runPng), ColorComponents.RedGreenBlueAlpha);
            int Count(ImageResult img, Func<byte, byte, byte, bool> pick)
            {
                int n = 0;
                for (int i = 0; i < img.Data.Length; i += 4) if (pick(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
                return n;
            }
            static bool Cloth(byte r, byte g, byte b) => r > 60 && r > b + 30;
            static bool HatBlue(byte r, byte g, byte b) => b > 80 && b > r + 40;
            Assert.InRange(Count(idle, Cloth), 2000, W * H / 2);
            Assert.True(Count(idle, HatBlue) > 100, "the hat part is drawn");
            // Running swings legs and arms: a good share of the figure's pixels move.
            int changed = 0;
            for (int i = 0; i < idle.Data.Length; i += 4)
                if (Cloth(idle.Data[i], idle.Data[i + 1], idle.Data[i + 2]) != Cloth(run.Data[i], run.Data[i + 1], run.Data[i + 2])) changed++;
            Assert.True(changed > 400, "only " + changed + " pixels changed between idle and run");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS") is { } keep)
                foreach (var f in new[] { idlePng, runPng })
                    if (File.Exists(f)) File.Copy(f, Path.Combine(keep, "hero-" + Path.GetFileName(f)), true);
            Directory.Delete(dir, true);
        }
    }

    private static Material Blue()
    {
        var m = new Material();
        m.SetColor("_Color", new Color(0.2f, 0.3f, 0.9f, 1f));
        return m;
    }

    /// <summary>A part prefab: a skinned renderer whose bones carry the skeleton's bone names.</summary>
    private static GameObject Part(string name, Mesh mesh, Material material, string[] boneNames)
    {
        var prefab = new GameObject(name);
        prefab.SetActive(false);
        var sk = prefab.AddComponent<SkinnedMeshRenderer>();
        sk.sharedMesh = mesh;
        sk.sharedMaterials = [material];
        sk.bones = boneNames.Select(n => new GameObject(n).transform).ToArray();
        return prefab;
    }

    /// <summary>A flat box on top of the head, bound wholly to the head bone.</summary>
    private static Mesh Hat(Transform head)
    {
        var hat = new Mesh { name = "hat" };
        Vector3 top = head.position + new Vector3(0, 0.32f, 0);
        hat.CombineMeshes([new CombineInstance { mesh = PrimitiveMeshes.Cube(), transform = Matrix4x4.TRS(top, Quaternion.identity, new Vector3(0.36f, 0.08f, 0.36f)) }]);
        hat.boneWeights = Enumerable.Repeat(new BoneWeight { weight0 = 1f }, hat.vertexCount).ToArray();
        hat.bindposes = [Matrix4x4.TRS(-head.position, Quaternion.identity, Vector3.one)];
        return hat;
    }
}
