using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Bench.Effects;

/// <summary>
/// One frame of the pictures the engine draws on the CPU for the model effects: the interface's
/// 720x1280 model picture, the outline over a 1280x720 main camera, and the character's drop
/// shadow (a 1280x720 shadow picture cast on the ground seen by a 1280x720 target camera).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ModelEffectBenchmarks
{
    public enum Effect { ModelPicture, Outline, DropShadow }

    private EngineHost _host = null!;

    [Params(Effect.ModelPicture, Effect.Outline, Effect.DropShadow)]
    public Effect Kind;

    private static MeshRenderer Thing(Mesh mesh, Vector3 at, int layer)
    {
        var go = new GameObject("thing") { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material();
        return r;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(1280, 720, rasterize: false));
        switch (Kind)
        {
            case Effect.ModelPicture:
            {
                var stage = new GameObject("stage");
                var cam = new GameObject("hero camera").AddComponent<Camera>();
                cam.transform.SetParent(stage.transform, false);
                cam.cullingMask = 1 << 9;
                Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 5f), 9);
                var show = stage.AddComponent<WidgetModelShowCamera>();
                show.showTexture = new GameObject("portrait").AddComponent<UITexture>();
                break;
            }
            case Effect.Outline:
            {
                var cam = new GameObject("main").AddComponent<Camera>();
                Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 5f), 8);
                Thing(PrimitiveMeshes.Grid(20f, 4), new Vector3(0f, -1f, 0f), 0);
                cam.gameObject.AddComponent<DepthShieldOutline>().cullingMask = 1 << 8;
                break;
            }
            case Effect.DropShadow:
            {
                var view = new GameObject("view").AddComponent<Camera>();
                view.targetTexture = new RenderTexture(1280, 720, 24);
                view.transform.position = new Vector3(0f, 10f, -10f);
                view.transform.rotation = Quaternion.Euler(45f, 0f, 0f);
                view.cullingMask = ~(1 << 9);
                Thing(PrimitiveMeshes.Grid(40f, 4), Vector3.zero, 0);
                var character = Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 1f, 0f), 9);
                var pgo = new GameObject("shadow");
                var projector = pgo.AddComponent<Projector>();
                projector.orthographicSize = 3f;
                projector.farClipPlane = 40f;
                projector.ignoreLayers = 1 << 9;
                var shadow = pgo.AddComponent<ModelShadowProjector>();
                shadow.trfTarget = character.transform;
                shadow.SetCullingMask(1 << 9);
                break;
            }
        }
        _host.Step(1f / 60f, 3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
