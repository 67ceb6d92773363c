using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIScrollViewTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A vertical view 100 high showing a column of ten 40-high items from its top.</summary>
    private (UIScrollView view, UIPanel panel) Build()
    {
        var panel = _s.Panel("view");
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        panel.clipSoftness = Vector2.zero;
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var atlas = UIScreen.Atlas("a", Color.red);
        for (int i = 0; i < 10; i++)
        {
            var item = UIScreen.Sprite(panel.transform, "item" + i, atlas, "box", 0, 30 - i * 40, 100, 40, depth: i);
            UIWidget.AddWidgetCollider(item.gameObject);
            item.gameObject.AddComponent<UIDragScrollView>();
        }
        view.ResetPosition();
        return (view, panel);
    }

    private static float Constraint(UIScrollView v)
    {
        Bounds b = v.bounds;
        return v.panel.CalculateConstrainOffset(b.min, b.max).magnitude;
    }

    private void Drag(float fromY, float toY, int steps)
    {
        var input = _s.backend.input;
        Vector2 p = UIScreen.Px(0, fromY);
        input.MoveMouse(p.x, p.y);
        _s.Frame();
        input.MouseDown(0);
        _s.Frame();
        for (int i = 1; i <= steps; i++)
        {
            Vector2 q = UIScreen.Px(0, fromY + (toY - fromY) * i / steps);
            input.MoveMouse(q.x, q.y);
            _s.Frame();
        }
        input.MouseUp(0);
        _s.Frame();
    }

    [Fact]
    public void Reset_position_puts_the_content_top_at_the_view_top()
    {
        var (view, panel) = Build();
        Bounds b = view.bounds;
        Vector4 cr = panel.finalClipRegion;
        Assert.Equal(cr.y + cr.w / 2f, b.max.y, 3);
        Assert.True(Constraint(view) < 0.01f);
        Assert.True(view.shouldMoveVertically);
        Assert.False(view.shouldMoveHorizontally);
    }

    [Fact]
    public void Dragging_moves_panel_and_clip_offset_oppositely_so_the_region_stays_on_screen()
    {
        var (view, panel) = Build();
        _s.Frame();
        panel.GetScreenClip(out Rect before, out _);
        Drag(0, 60, 6);
        _s.Frame(60);
        Assert.True(panel.transform.localPosition.y > 50f, panel.transform.localPosition.ToString());
        Assert.Equal(-panel.transform.localPosition.y, panel.clipOffset.y, 3);
        _s.Frame();
        panel.GetScreenClip(out Rect after, out _);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Dragged_past_the_top_the_content_springs_back_inside()
    {
        var (view, panel) = Build();
        Drag(0, -80, 8);                      // pull down: the top moves below the view's top
        Assert.True(Constraint(view) > 20f);
        var spring = panel.gameObject.GetComponent<SpringPanel>();
        Assert.NotNull(spring);
        Assert.True(spring!.enabled);
        _s.Frame(120);
        Assert.False(spring.enabled);
        Assert.True(Constraint(view) < 0.5f, Constraint(view).ToString());
        Assert.Equal(0f, panel.transform.localPosition.y, 0);
    }

    [Fact]
    public void A_released_flick_keeps_moving_then_stops()
    {
        var (view, panel) = Build();
        bool stopped = false;
        view.onStoppedMoving = () => stopped = true;
        Drag(-20, 40, 3);
        float atRelease = panel.transform.localPosition.y;
        _s.Frame(5);
        float later = panel.transform.localPosition.y;
        Assert.True(later > atRelease + 1f, $"{atRelease} → {later}");
        _s.Frame(300);
        float end = panel.transform.localPosition.y;
        _s.Frame(10);
        Assert.Equal(end, panel.transform.localPosition.y, 3);
        Assert.True(stopped);
        Assert.True(Constraint(view) < 0.5f);
    }

    [Fact]
    public void Spring_math_is_frame_rate_independent()
    {
        float oneStep = SpringPanel.SpringLerp(0f, 100f, 8f, 0.1f);
        float a = 0f;
        for (int i = 0; i < 10; i++) a = SpringPanel.SpringLerp(a, 100f, 8f, 0.01f);
        Assert.InRange(oneStep, 55f, 56f);        // 1 − (1 − 0.008)^100
        Assert.Equal(oneStep, a, 1);
        var v = new Vector3(10f, 0f, 0f);
        Vector3 moved = UIScrollView.SpringDampen(ref v, 9f, 0.1f);
        Assert.True(v.x < 10f && v.x > 0f);
        Assert.True(moved.x > 0f);
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_child_to_the_middle()
    {
        var panel = _s.Panel("pages");
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Horizontal;
        var grid = UIScreen.Child(panel.transform, "grid");
        for (int i = 0; i < 4; i++) UIScreen.Widget<UIWidget>(grid.transform, "page" + i, i * 100, 0, 100, 100);
        var center = grid.AddComponent<UICenterOnChild>();
        string? centred = null;
        center.onCenter = go => centred = go.name;
        panel.transform.localPosition = new Vector3(-130, 0, 0);
        panel.clipOffset = new Vector2(130, 0);
        _s.Frame();
        center.Recenter();
        _s.Frame(120);
        Assert.Equal("page1", centred);
        Assert.Equal(-100f, panel.transform.localPosition.x, 0);
        Assert.Equal(100f, panel.clipOffset.x, 0);
    }
}
