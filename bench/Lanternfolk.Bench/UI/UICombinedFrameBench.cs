using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Bench.UI;

/// <summary>
/// The toolkit's whole load on one headless frame: 2,000 widgets in 20 panels (1,400 sliced and
/// filled sprites from two atlases, 600 labels of Chinese, Latin and colour markup, every other
/// panel soft-clipped, colliders and the pointer over them) with 200 running tweens on them — moves,
/// scales, turns, fades, colours, fills, shakes, paths, sequences, text colours and tweener components.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class UICombinedFrameBench
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720, rasterize: false);
        _host = new EngineHost(_backend);
        DOTween.Clear();
        var root = UIRoot.Create(1280, 720);
        var atlases = new[] { MakeAtlas(0), MakeAtlas(1) };
        var targets = new List<UIWidget>();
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
                float x = (i % 10) * 26 - 117, y = (i / 10) * 16 - 72;
                // Depths keep each atlas's widgets together, as screens are laid out, so a panel draws in three batches.
                int a = i % 10 < 4 ? 0 : 1;
                UIWidget w = i % 10 < 7 ? MakeSprite(pgo.transform, atlases[a], i, a * 100 + i, x, y) : MakeLabel(pgo.transform, i, x, y);
                UIWidget.AddWidgetCollider(w.gameObject);
                if (i % 10 == (p % 10)) targets.Add(w);
            }
        }
        StartTweens(targets);
        _backend.input.MoveMouse(640, 360);
        for (int i = 0; i < 300; i++) Frame();
        int components = root.GetComponentsInChildren<UITweener>().Length;
        Console.WriteLine($"// combined UI bench: {DOTween.TotalActiveTweens()} package tweens + {components} tweener components, {_backend.lastDrawCount} quads, {_backend.lastDrawCallCount} draw calls per frame");
    }

    private static UIAtlas MakeAtlas(int a)
    {
        var atlas = new GameObject("atlas" + a).AddComponent<UIAtlas>();
        atlas.texture = new Texture2D(64, 64);
        var box = new UISpriteData { name = "box" };
        box.SetRect(0, 0, 32, 32);
        box.SetBorder(8, 8, 8, 8);
        atlas.AddSprite(box);
        return atlas;
    }

    private static UISprite MakeSprite(Transform parent, UIAtlas atlas, int i, int depth, float x, float y)
    {
        var go = new GameObject("s" + i) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var sp = go.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = "box";
        sp.depth = depth;
        sp.type = i % 4 == 0 ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Filled;
        sp.SetDimensions(24, 14);
        return sp;
    }

    private static UILabel MakeLabel(Transform parent, int i, float x, float y)
    {
        var go = new GameObject("l" + i) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var l = go.AddComponent<UILabel>();
        l.depth = 200 + i;
        l.SetDimensions(26, 14);
        l.fontSize = 12;
        l.overflowMethod = UILabel.Overflow.ClampContent;
        l.text = i % 2 == 0 ? "[ffd700]金[-]" + i : "Lv" + i;
        return l;
    }

    /// <summary>One tween per target, cycling through ten kinds on sprites and labels alike; every one loops forever.</summary>
    private static void StartTweens(List<UIWidget> targets)
    {
        Vector3[] path = [new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];
        for (int i = 0; i < targets.Count; i++)
        {
            var w = targets[i];
            var t = w.transform;
            switch (i % 10)
            {
                case 0: t.DOLocalMoveX(t.localPosition.x + 20f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.DOLocalRotate(new Vector3(0, 0, 180), 1.1f).SetLoops(-1, LoopType.Incremental); break;
                case 3: w.DOFade(0.2f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
                case 4: w.DOColor(Color.red, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 5:
                    if (w is UISprite sp) sp.DOFillAmount(0.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
                    else t.DOLocalMoveY(t.localPosition.y + 6f, 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 6: t.DOShakePosition(1.3f, 5f).SetLoops(-1); break;
                case 7: t.DOLocalPath(path, 1.7f, PathType.CatmullRom).SetLookAt(0f).SetLoops(-1); break;
                case 8:
                    DOTween.Sequence().Append(t.DOLocalMoveY(t.localPosition.y + 8f, 0.4f)).Join(t.DOScale(1.2f, 0.4f))
                        .AppendInterval(0.2f).Append(t.DOLocalMoveY(t.localPosition.y, 0.4f)).SetLoops(-1);
                    break;
                default:
                    UITweener c = i / 10 % 2 == 0
                        ? TweenPosition.Begin(w.gameObject, 0.75f, t.localPosition + new Vector3(0, 6, 0))
                        : TweenAlpha.Begin(w.gameObject, 0.9f, 0.3f);
                    c.style = UITweener.Style.PingPong;
                    break;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DOTween.Clear();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
