using Lanternfolk.Tests.Shared;
using System.Collections;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class AllocationTests
{
    private sealed class Busy : MonoBehaviour
    {
        public float acc;
        protected override void Update() => acc += Time.deltaTime;
        protected override void FixedUpdate() => acc -= Time.fixedDeltaTime;
        protected override void LateUpdate() => acc *= 0.5f;
    }

    private sealed class Looper : MonoBehaviour
    {
        private static readonly WaitForSeconds s_wait = new(0.05f);
        private static readonly WaitForEndOfFrame s_end = new();
        protected override void Start() => StartCoroutine(Loop());
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return s_wait;
                yield return s_end;
            }
        }
    }

    private sealed class Gui : MonoBehaviour
    {
        protected override void OnGUI() => GUI.Label(new Rect(0, 0, 100, 20), "steady");
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new EngineHost(new HeadlessBackend(320, 200));
        new GameObject("cam").AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Busy>();
            if (i % 4 == 0) go.AddComponent<Looper>();
            if (i % 10 == 0) go.AddComponent<ScreenQuad>().rect = new Rect(i, i / 2, 10, 10);
        }
        new GameObject("gui").AddComponent<Gui>();
        new GameObject("text").AddComponent<ScreenText>().text = "label";
        host.Step(1f / 60f, 30);

        SteadyAllocation.AssertNone(() => host.Step(1f / 60f, 120));
    }

    [Fact]
    public void A_steady_3D_frame_with_culling_and_a_static_batch_allocates_nothing()
    {
        using var host = new EngineHost(new HeadlessBackend(320, 200, rasterize: false));
        var cam = new GameObject("cam").AddComponent<Camera>();
        new GameObject("sun").AddComponent<Light>();
        FogSettings.fog = true;
        var cube = PrimitiveMeshes.Cube();
        var stone = new Material { name = "stone" };
        var town = new GameObject("town");
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("w" + i);
            go.transform.SetParent(town.transform, false);
            go.transform.position = new Vector3(i % 15 - 7f, 0f, i / 15 * 3f - 10f);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            go.AddComponent<MeshRenderer>().sharedMaterial = i % 3 == 0 ? stone : null;
        }
        StaticBatchingUtility.Combine(town);
        host.Step(1f / 60f, 10);

        int frame = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int f = 0; f < 120; f++, frame++)
            {
                cam.transform.rotation = Quaternion.Euler(0f, frame * 3f, 0f);
                host.Step(1f / 60f);
            }
        });
        Assert.True(host.lastFrame.meshCount > 0);
    }
}
