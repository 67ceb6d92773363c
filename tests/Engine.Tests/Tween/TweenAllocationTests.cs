using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine.Tests.UI;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class TweenAllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_and_new_ones_come_from_the_pool()
    {
        using var s = new UIScreen();
        DOTween.Clear();
        DOTween.defaultRecyclable = true;
        DOTween.SetRandomSeed(7);
        var panel = s.Panel("p");
        var atlas = UIScreen.Atlas("a", Color.white);
        var churn = new List<Transform>();
        for (int i = 0; i < 200; i++)
        {
            var sp = UIScreen.Sprite(panel.transform, "s" + i, atlas, "box", i % 20 * 10 - 100, i / 20 * 10 - 50, 8, 8, depth: i);
            sp.type = UIBasicSprite.Type.Filled;
            var t = sp.transform;
            switch (i % 10)
            {
                case 0: t.DOLocalMoveX(50f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart); break;
                case 2: t.DOLocalRotate(new Vector3(0, 0, 180), 1.1f).SetLoops(-1, LoopType.Incremental); break;
                case 3: sp.DOFade(0.2f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
                case 4: sp.DOColor(Color.red, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 5: sp.DOFillAmount(0.1f, 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 6: t.DOShakePosition(1.3f, 5f).SetLoops(-1); break;
                case 7: t.DOLocalPath([new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0)], 1.7f, PathType.CatmullRom).SetLookAt(0f).SetLoops(-1); break;
                case 8:
                    DOTween.Sequence().Append(t.DOLocalMoveY(20f, 0.4f)).Join(t.DOScale(2f, 0.4f)).AppendInterval(0.2f)
                        .Append(t.DOLocalMoveY(0f, 0.4f)).SetLoops(-1);
                    break;
                default:
                    var tp = TweenPosition.Begin(sp.gameObject, 0.75f, t.localPosition + new Vector3(0, 15, 0));
                    tp.style = UITweener.Style.PingPong;
                    churn.Add(t);
                    break;
            }
        }
        void Run(int frames, bool create)
        {
            for (int f = 0; f < frames; f++)
            {
                // Short tweens started every frame end a few frames later and go back to the pool.
                if (create) churn[f % churn.Count].DOLocalMoveZ(1f, 0.05f);
                s.host.Step(1f / 60f);
            }
        }
        Run(240, true);
        SteadyAllocation.AssertNone(() => Run(240, true));
        Assert.True(DOTween.TotalActiveTweens() >= 180);
        DOTween.Clear();
    }

    [Fact]
    public void By_default_a_kept_handle_of_a_finished_tween_never_becomes_another_tween()
    {
        using var s = new UIScreen();
        DOTween.Clear();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var first = a.DOLocalMoveX(1f, 0.05f);
        for (int f = 0; f < 10; f++) s.host.Step(1f / 60f);
        var second = b.DOLocalMoveX(5f, 1f);
        Assert.NotSame(first, second);
        first.Kill();
        s.host.Step(1f / 60f);
        Assert.True(second.IsActive());
        Assert.True(b.localPosition.x > 0f);
    }
}
