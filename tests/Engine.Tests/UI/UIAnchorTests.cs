using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIAnchorTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    [Fact]
    public void Edges_anchored_to_a_parent_widget_keep_their_absolute_offsets_when_the_parent_resizes()
    {
        var panel = _s.Panel("p");
        var frame = UIScreen.Widget<UIWidget>(panel.transform, "frame", 0, 0, 200, 100);
        var inner = UIScreen.Widget<UIWidget>(frame.transform, "inner", 0, 0, 10, 10);
        inner.SetAnchor(frame.gameObject, 10, 5, -20, -15);
        Assert.Equal(170, inner.width);
        Assert.Equal(80, inner.height);
        Near(-5f, inner.transform.localPosition.x);
        Near(-5f, inner.transform.localPosition.y);

        frame.SetDimensions(300, 120);
        _s.Frame();
        Assert.Equal(270, inner.width);
        Assert.Equal(100, inner.height);
    }

    [Fact]
    public void Setting_absolute_offsets_then_reset_and_update_moves_only_anchored_edges()
    {
        var panel = _s.Panel("p");
        var frame = UIScreen.Widget<UIWidget>(panel.transform, "frame", 0, 0, 200, 100);
        var bar = UIScreen.Widget<UIWidget>(frame.transform, "bar", 0, 0, 50, 20);
        bar.pivot = UIWidget.Pivot.Top;
        bar.transform.localPosition = new Vector3(0, 50, 0);
        bar.topAnchor.Set(frame.transform, 1f, 0f);
        bar.ResetAndUpdateAnchors();
        Near(50f, bar.transform.localPosition.y);
        bar.topAnchor.absolute = -24;
        bar.ResetAndUpdateAnchors();
        Near(26f, bar.transform.localPosition.y);
        Assert.Equal(50, bar.width);
    }

    [Fact]
    public void Edges_anchored_to_the_camera_follow_the_screen()
    {
        var panel = _s.Panel("p");
        var full = UIScreen.Widget<UIWidget>(panel.transform, "full", 0, 0, 10, 10);
        full.SetAnchor(_s.camera.gameObject, 0, 0, 0, 0);
        Assert.Equal(UIScreen.W, full.width);
        Assert.Equal(UIScreen.H, full.height);
        var corner = UIScreen.Widget<UIWidget>(panel.transform, "corner", 0, 0, 40, 20);
        corner.pivot = UIWidget.Pivot.TopRight;
        corner.rightAnchor.Set(_s.camera.transform, 1f, -8f);
        corner.topAnchor.Set(_s.camera.transform, 1f, -4f);
        corner.ResetAndUpdateAnchors();
        Near(UIScreen.W / 2f - 8f, corner.transform.localPosition.x);
        Near(UIScreen.H / 2f - 4f, corner.transform.localPosition.y);
    }

    [Fact]
    public void Keeping_aspect_ratio_derives_the_other_side()
    {
        var panel = _s.Panel("p");
        var w = UIScreen.Widget<UIWidget>(panel.transform, "w", 0, 0, 100, 50);
        w.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnHeight;
        w.aspectRatio = 2f;
        w.height = 80;
        Assert.Equal(160, w.width);
        w.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnWidth;
        w.width = 60;
        Assert.Equal(30, w.height);
    }

    [Fact]
    public void Changing_pivot_keeps_the_rectangle_in_place_and_resizing_calls_on_change()
    {
        var panel = _s.Panel("p");
        var w = UIScreen.Widget<UIWidget>(panel.transform, "w", 0, 0, 100, 50);
        int changes = 0;
        w.onChange = () => changes++;
        Vector3 before = w.worldCorners[0];
        w.pivot = UIWidget.Pivot.BottomLeft;
        Assert.True((w.worldCorners[0] - before).magnitude < 1e-5f);
        Near(-50f, w.transform.localPosition.x);
        w.SetDimensions(120, 50);
        w.SetDimensions(120, 50);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_widget_moved_under_another_panel_notices_its_new_parent()
    {
        var a = _s.Panel("a");
        var b = _s.Panel("b", depth: 3);
        var atlas = UIScreen.Atlas("x", Color.red);
        var sp = UIScreen.Sprite(a.transform, "s", atlas, "box", 0, 0, 20, 20);
        _s.Frame();
        Assert.Same(a, sp.panel);
        sp.transform.SetParent(b.transform, false);
        _s.Frame();
        Assert.Same(b, sp.panel);
        Assert.Empty(a.drawCalls);
        Assert.Single(b.drawCalls);
        Assert.Equal(3 * 1000, sp.raycastDepth);

        // A widget made outside any panel and then moved under one is found too.
        var loose = UIScreen.Sprite(_s.root.transform, "loose", atlas, "box", 0, 0, 20, 20);
        loose.transform.SetParent(null, false);
        loose.transform.SetParent(a.transform, false);
        _s.Frame();
        Assert.Same(a, loose.panel);
    }

    [Fact]
    public void Widgets_of_a_disabled_inner_panel_go_to_the_outer_one_and_come_back()
    {
        var outer = _s.Panel("outer");
        var inner = _s.Panel("inner", 2, outer.transform);
        var sp = UIScreen.Sprite(inner.transform, "s", UIScreen.Atlas("a", Color.red), "box", 0, 0, 20, 20);
        _s.Frame();
        Assert.Same(inner, sp.panel);
        inner.enabled = false;
        _s.Frame();
        Assert.Same(outer, sp.panel);
        Assert.Single(outer.drawCalls);
        Assert.Empty(inner.widgets);
        inner.enabled = true;
        _s.Frame();
        Assert.Same(inner, sp.panel);
        Assert.Empty(outer.drawCalls);
    }
}
