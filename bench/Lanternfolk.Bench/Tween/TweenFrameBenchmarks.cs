using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Bench.Tween;

/// <summary>
/// 200 running tweens of every common kind (moves, scales, rotations, fades, colours, fills, shakes,
/// Catmull-Rom paths, sequences, tweener components). <see cref="TweensOnly"/> advances just the tweens
/// by one 60 Hz frame; <see cref="UIFrame"/> runs a whole headless frame of a UI of 2,000 sprites in
/// 20 panels (two atlases, every other panel soft-clipped, colliders, the pointer over them) where 200
/// of the sprites are the tweens' targets.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;

    [GlobalSetup(Target = nameof(TweensOnly))]
    public void SetupTweensOnly()
    {
        _backend = new HeadlessBackend(1280, 720, rasterize: false);
        _host = new EngineHost(_backend);
        DOTween.Clear();
        DOTween.defaultUpdateType = UpdateType.Manual;
        var targets = new List<UISprite>();
        var root = UIRoot.Create(1280, 720);
        var atlas = MakeAtlas(0);
        var panel = new GameObject("panel") { layer = UIRoot.UILayer };
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        for (int i = 0; i < 200; i++) targets.Add(MakeSprite(panel.transform, atlas, i, i % 10 * 26 - 117, i / 10 * 16 - 72));
        StartTweens(targets, manual: true);
        for (int i = 0; i < 300; i++) TweensOnly();
    }

    [GlobalSetup(Target = nameof(UIFrame))]
    public void SetupUIFrame()
    {
        _backend = new HeadlessBackend(1280, 720, rasterize: false);
        _host = new EngineHost(_backend);
        DOTween.Clear();
        var root = UIRoot.Create(1280, 720);
        var atlases = new[] { MakeAtlas(0), MakeAtlas(1) };
        var targets = new List<UISprite>();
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
                var sp = MakeSprite(pgo.transform, atlases[i < 50 ? 0 : 1], i, (i % 10) * 26 - 117, (i / 10) * 16 - 72);
                UIWidget.AddWidgetCollider(sp.gameObject);
                if (i % 10 == 0) targets.Add(sp);
            }
        }
        StartTweens(targets, manual: false);
        _backend.input.MoveMouse(640, 360);
        for (int i = 0; i < 300; i++) UIFrame();
        Console.WriteLine($"// tween bench: {DOTween.TotalActiveTweens()} tweens, {_backend.lastDrawCount} quads, {_backend.lastDrawCallCount} draw calls per frame");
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

    private static UISprite MakeSprite(Transform parent, UIAtlas atlas, int i, float x, float y)
    {
        var go = new GameObject("w" + i) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var sp = go.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = "box";
        sp.depth = i;
        sp.type = i % 4 == 0 ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Filled;
        sp.SetDimensions(24, 14);
        return sp;
    }

    /// <summary>One tween per target, cycling through ten kinds; every one loops forever.</summary>
    private static void StartTweens(List<UISprite> targets, bool manual)
    {
        Vector3[] path = [new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];
        for (int i = 0; i < targets.Count; i++)
        {
            var sp = targets[i];
            var t = sp.transform;
            switch (i % 10)
            {
                case 0: t.DOLocalMoveX(t.localPosition.x + 20f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.DOLocalRotate(new Vector3(0, 0, 180), 1.1f).SetLoops(-1, LoopType.Incremental); break;
                case 3: sp.DOFade(0.2f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
                case 4: sp.DOColor(Color.red, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 5: sp.DOFillAmount(0.1f, 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 6: t.DOShakePosition(1.3f, 5f).SetLoops(-1); break;
                case 7: t.DOLocalPath(path, 1.7f, PathType.CatmullRom).SetLookAt(0f).SetLoops(-1); break;
                case 8:
                    DOTween.Sequence().Append(t.DOLocalMoveY(t.localPosition.y + 8f, 0.4f)).Join(t.DOScale(1.2f, 0.4f))
                        .AppendInterval(0.2f).Append(t.DOLocalMoveY(t.localPosition.y, 0.4f)).SetLoops(-1);
                    break;
                default:
                    if (manual) t.DOLocalMoveY(t.localPosition.y + 6f, 0.75f).SetLoops(-1, LoopType.Yoyo);
                    else
                    {
                        var tp = TweenPosition.Begin(sp.gameObject, 0.75f, t.localPosition + new Vector3(0, 6, 0));
                        tp.style = UITweener.Style.PingPong;
                    }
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
    public void TweensOnly() => DOTween.ManualUpdate(1f / 60f, 1f / 60f);

    [Benchmark]
    public void UIFrame() => _host.Step(1f / 60f);
}
