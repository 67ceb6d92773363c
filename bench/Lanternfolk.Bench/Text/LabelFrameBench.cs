using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Bench.Text;

/// <summary>
/// One headless frame of 400 labels (mixed Chinese/Latin with colour markup, some with outlines) in
/// 10 panels. With <see cref="Changing"/>, 40 of them take a new text every frame (counters and
/// timers), from prepared strings, so the frame itself creates none.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class LabelFrameBench
{
    private EngineHost _host = null!;
    private readonly List<UILabel> _labels = new();
    private readonly string[] _texts = new string[100];
    private int _frame;

    [Params(false, true)]
    public bool Changing;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(1280, 720, rasterize: false));
        var root = UIRoot.Create(1280, 720);
        for (int i = 0; i < _texts.Length; i++) _texts[i] = "[ffd700]金币[-] " + (i * 137) + " / 9999 Gold";
        for (int p = 0; p < 10; p++)
        {
            var pgo = new GameObject("panel" + p) { layer = UIRoot.UILayer };
            pgo.transform.SetParent(root.transform, false);
            pgo.AddComponent<UIPanel>().depth = p;
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("l" + i) { layer = UIRoot.UILayer };
                go.transform.SetParent(pgo.transform, false);
                go.transform.localPosition = new Vector3(-600 + p * 120, 340 - i * 17, 0);
                var l = go.AddComponent<UILabel>();
                l.SetDimensions(120, 16);
                l.fontSize = 14;
                l.overflowMethod = UILabel.Overflow.ClampContent;
                l.alignment = TextAlignment.Left;
                if (i % 4 == 0) l.effectStyle = UILabel.Effect.Outline;
                l.text = i % 2 == 0 ? "任务 " + i + ": [80ff80]完成[-]" : _texts[i];
                _labels.Add(l);
            }
        }
        _host.Step(1f / 60f, 5);
        for (int i = 0; i < 200; i++) Frame();   // every prepared text laid out once, glyphs cached
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Changing)
            for (int k = 0; k < 40; k++)
                _labels[(k * 10 + 1) % _labels.Count].text = _texts[(_frame + k) % _texts.Length];
        _frame++;
        _host.Step(1f / 60f);
    }
}
