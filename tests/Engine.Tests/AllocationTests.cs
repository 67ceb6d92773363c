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

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1f / 60f, 120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
