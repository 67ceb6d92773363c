using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Bench.UI;

/// <summary>
/// One steady headless frame of a UI of 2,000 sprites in 20 panels (two atlases, sliced and simple,
/// every other panel soft-clipped, colliders on every widget, the pointer over them). With
/// <see cref="Changing"/>, 200 widgets move and change fill each frame, as running tweens would.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private readonly List<UISprite> _sprites = new();
    private int _frame;

    [Params(false, true)]
    public bool Changing;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720, rasterize: false);
        _host = new EngineHost(_backend);
        var root = UIRoot.Create(1280, 720);
        var atlases = new UIAtlas[2];
        for (int a = 0; a < 2; a++)
        {
            var tex = new Texture2D(64, 64);
            atlases[a] = new GameObject("atlas" + a).AddComponent<UIAtlas>();
            atlases[a].texture = tex;
            var box = new UISpriteData { name = "box" };
            box.SetRect(0, 0, 32, 32);
            box.SetBorder(8, 8, 8, 8);
            atlases[a].AddSprite(box);
        }
        for (int p = 0; p < 20; p++)
        {
            var pgo = new GameObject("panel" + p) { layer = UIRoot.UILayer };
            pgo.transform.SetParent(root.transform, false);
            pgo.transform.localPosition = new Vector3(-560 + (p % 5) * 280, 270 - (p / 5) * 180, 0);
            var panel = pgo.AddComponent<UIPanel>();
            panel.depth = p;
            if (p % 2 == 1)
            {
                panel.clipping = UIDrawCall.Clipping.SoftClip;
                panel.baseClipRegion = new Vector4(0, 0, 260, 160);
            }
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("w" + i) { layer = UIRoot.UILayer };
                go.transform.SetParent(pgo.transform, false);
                go.transform.localPosition = new Vector3((i % 10) * 26 - 117, (i / 10) * 16 - 72, 0);
                var sp = go.AddComponent<UISprite>();
                // Depth bands keep each atlas together: two draw calls a panel.
                sp.atlas = atlases[i < 50 ? 0 : 1];
                sp.spriteName = "box";
                sp.depth = i;
                sp.type = i % 4 == 0 ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Filled;
                sp.SetDimensions(24, 14);
                UIWidget.AddWidgetCollider(go);
                if (i % 10 == 0) _sprites.Add(sp);
            }
        }
        _backend.input.MoveMouse(640, 360);
        for (int i = 0; i < 300; i++) Frame();
        Console.WriteLine($"// UI bench: {_sprites.Count} changing widgets, {_backend.lastDrawCount} quads, {_backend.lastDrawCallCount} draw calls per frame");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Changing)
        {
            int f = ++_frame;
            for (int i = 0; i < _sprites.Count; i++)
            {
                var sp = _sprites[i];
                var t = sp.transform;
                Vector3 p = t.localPosition;
                p.x = (i * 7 + f) % 200 - 117;
                t.localPosition = p;
                sp.fillAmount = ((f + i) % 20) / 20f;
            }
        }
        _host.Step(1f / 60f);
    }
}
