using Lanternfolk.Engine.Tests.UI;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class UIPlayTweenTests
{
    private static (UIScreen s, UIPlayTween play, TweenScale ts, GameObject target) Fixture()
    {
        var s = new UIScreen();
        var panel = s.Panel("p");
        var button = UIScreen.Widget<UIWidget>(panel.transform, "button", 0, 0, 40, 40);
        UIWidget.AddWidgetCollider(button.gameObject);
        var target = UIScreen.Child(panel.transform, "target");
        var ts = target.AddComponent<TweenScale>();
        ts.from = Vector3.one;
        ts.to = new Vector3(3f, 3f, 3f);
        ts.duration = 0.05f;
        ts.enabled = false;
        var play = button.gameObject.AddComponent<UIPlayTween>();
        play.tweenTarget = target;
        return (s, play, ts, target);
    }

    [Fact]
    public void A_click_plays_the_target_tweens_and_finishing_can_switch_the_target_off()
    {
        var (s, play, ts, target) = Fixture();
        using var _ = s;
        int finished = 0;
        EventDelegate.Add(play.onFinished, () => finished++);
        play.disableWhenFinished = DisableCondition.DisableAfterForward;
        s.Frame();
        Assert.Equal(Vector3.one, target.transform.localScale);
        s.Click(0, 0);
        s.Frame(3);
        Assert.Equal(new Vector3(3f, 3f, 3f), target.transform.localScale);
        Assert.Equal(1, finished);
        Assert.False(target.activeSelf);
        Assert.False(ts.enabled);
    }

    [Fact]
    public void Toggle_direction_plays_back_and_forth_and_other_groups_stay_still()
    {
        var (s, play, ts, target) = Fixture();
        using var _ = s;
        var other = target.AddComponent<TweenPosition>();
        other.tweenGroup = 1;
        other.to = new Vector3(50f, 0f, 0f);
        other.enabled = false;
        play.playDirection = Direction.Toggle;
        s.Click(0, 0);
        s.Frame(4);
        Assert.Equal(new Vector3(3f, 3f, 3f), target.transform.localScale);
        s.Click(0, 0);
        s.Frame(4);
        Assert.Equal(Vector3.one, target.transform.localScale);
        Assert.Equal(Vector3.zero, target.transform.localPosition);
    }

    [Fact]
    public void Hover_plays_forward_on_enter_and_back_on_leave()
    {
        var (s, play, ts, target) = Fixture();
        using var _ = s;
        play.trigger = Trigger.OnHover;
        s.backend.input.MoveMouse(UIScreen.W / 2f, UIScreen.H / 2f);
        s.Frame(5);
        Assert.Equal(new Vector3(3f, 3f, 3f), target.transform.localScale);
        s.backend.input.MoveMouse(5f, 5f);
        s.Frame(5);
        Assert.Equal(Vector3.one, target.transform.localScale);
    }
}
