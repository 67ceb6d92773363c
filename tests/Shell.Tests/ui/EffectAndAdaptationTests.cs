using Lanternfolk.Engine;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class EffectAndAdaptationTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose()
    {
        Screen.SetDisplayMetrics(Screen.DefaultWidth, Screen.DefaultHeight);
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        WidgetAdaptation.ForgetCachedValues();
        _fx.Dispose();
    }

    [Theory]
    [InlineData("iPhone15,2", 24)]
    [InlineData("iPhone16,1", 24)]
    [InlineData("iPhone14,7", 1)]
    [InlineData("iPhone9,1", 1)]
    [InlineData("SM-G991B", 1)]
    [InlineData("iPhone", 1)]
    public void The_extra_notch_margin_depends_on_the_model(string model, int expected) =>
        Assert.Equal(expected, WidgetAdaptation.NotchOffsetFor(model));

    [Fact]
    public void Notch_size_comes_from_the_cut_out_or_the_safe_area()
    {
        Screen.autorotateToPortrait = true;
        Screen.SetDisplayMetrics(1080, 2400);
        Assert.Equal(0, WidgetAdaptation.notchSupportOffset);
        Screen.SetDisplayMetrics(1080, 2400, new Rect(0, 90, 1080, 2250));
        Assert.Equal(90, WidgetAdaptation.notchSupportOffset);
        Screen.SetDisplayMetrics(1080, 2400, null, [new Rect(400, 2320, 280, 80)]);
        Assert.Equal(80, WidgetAdaptation.notchSupportOffset);

        Screen.autorotateToPortrait = false;
        Screen.SetDisplayMetrics(2400, 1080, new Rect(100, 0, 2250, 1080));
        Assert.Equal(100, WidgetAdaptation.notchSupportOffset);
    }

    [Theory]
    [InlineData(1280, 720, 2400, 1080, 1600, 900)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1024, 768, 1706, 960)]   // narrower: stretched by 1 / 0.75 and cut at the sides
    public void A_background_covers_any_screen(int mw, int mh, int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), WidgetBgStretch.CoverSize(mw, mh, w, h));

    [Fact]
    public void An_effect_follows_its_widget_draw_call_and_writes_the_queue_only_when_it_changes()
    {
        var panel = _fx.Panel("p");
        var w = UiFixture.Child(panel.transform, "w").AddComponent<UISprite>();
        var fx = UiFixture.Child(w.transform, "fx");
        var r = fx.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { name = "glow" };
        var sort = EffectWidgetDepthSort.AddUIDepthSort(fx, w, 3, false, false)!;
        _fx.Frame();
        Assert.Contains(sort, panel.renderQueueSorters);

        w.drawCall = new UIDrawCall { renderQueue = 3005 };
        sort.UpdateRenderQueue();
        Assert.Equal(3008, r.material!.renderQueue);
        Assert.Equal(3008, sort.lastDepth);
        r.material.renderQueue = 1;        // a write now would show
        sort.UpdateRenderQueue();
        Assert.Equal(1, r.material.renderQueue);

        Lanternfolk.Engine.Object.DestroyImmediate(fx);
        Assert.DoesNotContain(sort, panel.renderQueueSorters);
    }
}
