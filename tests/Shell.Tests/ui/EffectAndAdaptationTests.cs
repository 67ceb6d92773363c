/*
 * Checks how widgets fit themselves to the device screen and how effects are drawn in step with
 * the widgets around them. Each test builds a small widget tree, steps frames where a component
 * needs them, and reads the result from materials, anchors or clip rectangles. Screen and the
 * values cached by WidgetAdaptation are static and outlive a test's instance, so Dispose puts them
 * back. The shared collection keeps the class from running in parallel with the others in it,
 * which matters because of that static state.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class EffectAndAdaptationTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose()
    {
        // The screen returns to its default size and to landscape before the cached values are
        // dropped, so nothing worked out from a test's own screen is left for the next one.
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
        // The safe area leaves 90 at its origin and 2400 - 90 - 2250 = 60 at the far end, and the
        // answer is 90. No cached value is dropped between these steps, so the offset has to
        // follow each new set of metrics.
        Screen.SetDisplayMetrics(1080, 2400, new Rect(0, 90, 1080, 2250));
        Assert.Equal(90, WidgetAdaptation.notchSupportOffset);
        Screen.SetDisplayMetrics(1080, 2400, null, [new Rect(400, 2320, 280, 80)]);
        Assert.Equal(80, WidgetAdaptation.notchSupportOffset);

        Screen.autorotateToPortrait = false;
        Screen.SetDisplayMetrics(2400, 1080, new Rect(100, 0, 2250, 1080));
        Assert.Equal(100, WidgetAdaptation.notchSupportOffset);
    }

    /// <summary>
    /// The picture keeps its shape and grows until it covers the screen. 2400 x 1080 is 1.25 times
    /// as wide in shape as 1280 x 720, so both sides grow by 1.25 to 1600 x 900. In the last row
    /// 1280 / 0.75 is 1706.67, cut to 1706.
    /// </summary>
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

        // The draw call is set by hand so that its queue is known: 3005 plus the offset of 3 gives
        // 3008, which the sorter also keeps in lastDepth.
        w.drawCall = new UIDrawCall { renderQueue = 3005 };
        sort.UpdateRenderQueue();
        Assert.Equal(3008, r.material!.renderQueue);
        Assert.Equal(3008, sort.lastDepth);
        r.material.renderQueue = 1;        // a write now would show
        sort.UpdateRenderQueue();
        Assert.Equal(1, r.material.renderQueue);

        Lanternfolk.Engine.Objects.Object.DestroyImmediate(fx);
        Assert.DoesNotContain(sort, panel.renderQueueSorters);
    }

    private static UIPanel ScrollView(Transform parent, string name, UIScrollView.Movement movement, Vector4 clip)
    {
        var go = UiFixture.Child(parent, name);
        var panel = go.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.HardClip;
        // The clip is centre x, centre y, width and height, unlike the mask rectangle checked
        // below, which holds minimum x and y, then maximum x and y.
        panel.baseClipRegion = clip;
        go.AddComponent<UIScrollView>().movement = movement;
        return panel;
    }

    [Fact]
    public void An_effect_in_nested_scroll_views_is_cut_sideways_by_the_inner_one_and_vertically_by_the_outer_one()
    {
        var outer = ScrollView(_fx.Root.transform, "outer", UIScrollView.Movement.Vertical, new Vector4(0, 0, 200, 100));
        var inner = ScrollView(outer.transform, "inner", UIScrollView.Movement.Horizontal, new Vector4(0, 0, 80, 300));
        var fx = UiFixture.Child(inner.transform, "fx");
        fx.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "spark" };
        var mask = fx.AddComponent<UIEffectMaskAdaption>();
        _fx.Frame(4);    // start, then a frame of the panel holding still

        Assert.True(mask.isInit);
        var i = inner.worldCorners; var o = outer.worldCorners;
        Assert.Equal(new Vector4(i[0].x, o[0].y, i[2].x, o[2].y), mask.clipRect);
        var c = fx.GetComponent<MeshRenderer>()!.material!.GetColor("_ClipRect");
        Assert.Equal(new Color(i[0].x, o[0].y, i[2].x, o[2].y), c);
        Assert.True(i[2].x - i[0].x < o[2].x - o[0].x);
    }

    [Fact]
    public void A_portrait_screen_moves_its_top_bars_down_by_the_margin()
    {
        Screen.autorotateToPortrait = true;
        Screen.SetDisplayMetrics(720, 1280);
        WidgetAdaptation.ForgetCachedValues();
        var screen = UiFixture.Child(_fx.Root.transform, "screen");
        // Kept inactive until both bars have their anchors and the component is attached, so the
        // adaptation wakes to a finished screen.
        screen.SetActive(false);
        var top = UiFixture.Child(screen.transform, "trsTop").AddComponent<UISprite>();
        top.SetAnchor(_fx.Root.gameObject, 0, 0, 0, 0);
        var bottom = UiFixture.Child(screen.transform, "trsBottom").AddComponent<UISprite>();
        bottom.SetAnchor(_fx.Root.gameObject, 0, 0, 0, 0);
        screen.AddComponent<WidgetAdaptation>();
        screen.SetActive(true);

        // No cut-out and a full-height safe area: only the model margin (1 on a desktop) moves the bar.
        int o = WidgetAdaptation.GetWidgetOffset();
        Assert.Equal(WidgetAdaptation.addNotchOffset, o);
        // With a margin of 1 the top bar ends at (-1, -2, 1, 0): its lower and upper edges both
        // drop by the margin, on top of one unit of outset on each side. The bottom bar keeps its
        // zero offsets.
        Assert.Equal((-1, -o - 1, 1, 1 - o), (top.leftAnchor.absolute, top.bottomAnchor.absolute, top.rightAnchor.absolute, top.topAnchor.absolute));
        Assert.Equal((0, 0, 0, 0), (bottom.leftAnchor.absolute, bottom.bottomAnchor.absolute, bottom.rightAnchor.absolute, bottom.topAnchor.absolute));
    }

    [Fact]
    public void A_grey_picture_switches_shader_and_back()
    {
        var tex = UiFixture.Child(_fx.Root.transform, "pic").AddComponent<UITexture>();
        CoreScripts.Utilities.WidgetUtils.SetTexGray(tex, true, true);
        var m = Assert.IsType<Material>(tex.material);
        Assert.Equal(CoreScripts.Utilities.WidgetUtils.GrayTextureShader, m.shaderName);
        Assert.Equal(1f, m.GetFloat("_isClip"));
        CoreScripts.Utilities.WidgetUtils.SetTexGray(tex, false, true);
        // Read through the same material object as before, so switching back changes the shader in
        // place; the clip property is gone even though the last argument is still true.
        Assert.Equal(CoreScripts.Utilities.WidgetUtils.NormalTextureShader, m.shaderName);
        Assert.False(m.HasProperty("_isClip"));
    }
}
