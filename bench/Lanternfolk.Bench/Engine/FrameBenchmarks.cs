using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Bench.Engine;

/// <summary>Cost of one steady frame of the engine loop with many scripts updating (headless, no pixels).</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineHost _host = null!;

    [Params(10_000)]
    public int Components;

    /// <summary>Also give every tenth object a task that yields each frame and a quad to draw.</summary>
    [Params(false, true)]
    public bool WithTasksAndDrawing;

    public sealed class Spinner : MonoBehaviour
    {
        public float angle;
        protected override void Update() => angle += 90f * Time.deltaTime;
    }

    public sealed class Ticker : MonoBehaviour
    {
        protected override void Start() => StartCoroutine(Loop());
        private System.Collections.IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(640, 360, rasterize: false));
        new GameObject("cam").AddComponent<Camera>();
        for (int i = 0; i < Components; i++)
        {
            var go = new GameObject("o");
            go.AddComponent<Spinner>();
            if (WithTasksAndDrawing && i % 10 == 0)
            {
                go.AddComponent<Ticker>();
                go.AddComponent<ScreenQuad>();
            }
        }
        _host.Step(1f / 60f, 10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
