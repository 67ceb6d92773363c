using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UILayoutTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(UIWidget.Pivot.Center, 10f, 20f, 145f, 85f)]
    [InlineData(UIWidget.Pivot.TopLeft, 10f, 20f, 170f, 100f)]
    [InlineData(UIWidget.Pivot.BottomRight, -10f, -20f, 100f, 110f)]
    public void A_widget_draws_at_its_pivot_relative_rectangle(UIWidget.Pivot pivot, float x, float y, float px, float py)
    {
        var panel = _s.Panel("p");
        var atlas = UIScreen.Atlas("a", Color.red);
        var sp = UIScreen.Sprite(panel.transform, "s", atlas, "quarter", x, y, 50, 30);
        sp.pivot = pivot;
        sp.transform.localPosition = new Vector3(x, y, 0f);
        _s.Frame();
        var dc = Assert.Single(panel.drawCalls);
        Assert.Equal(1, dc.quadCount);
        Rect r = dc.GetQuad(0).rect;
        Assert.Equal(new Rect(px, py, 50, 30), r);
        // The quarter sprite is the top-left 8 × 8 of the 16 × 16 image.
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), dc.GetQuad(0).uv);
    }

    [Fact]
    public void The_root_scale_makes_the_design_height_span_the_screen_and_parent_scale_applies()
    {
        Assert.Equal(240, _s.root.activeHeight);
        Assert.Equal(2f / 240f, _s.root.transform.localScale.x, 6);
        var panel = _s.Panel("p");
        var holder = UIScreen.Child(panel.transform, "holder");
        holder.transform.localScale = new Vector3(2f, 2f, 1f);
        UIScreen.Sprite(holder.transform, "s", UIScreen.Atlas("a", Color.red), "quarter", 10f, 0f, 20, 10);
        _s.Frame();
        Rect r = panel.drawCalls[0].GetQuad(0).rect;
        Assert.Equal(160f + 20f - 20f, r.x, 3);
        Assert.Equal(40f, r.width, 3);
        Assert.Equal(20f, r.height, 3);
    }

    [Theory]
    [InlineData(UIRoot.Scaling.Flexible, 1280, 720, 720)]
    [InlineData(UIRoot.Scaling.Flexible, 2400, 1800, 1536)]
    [InlineData(UIRoot.Scaling.Flexible, 400, 200, 320)]
    [InlineData(UIRoot.Scaling.Constrained, 2400, 1080, 720)]
    [InlineData(UIRoot.Scaling.ConstrainedOnMobiles, 2400, 1080, 1080)]
    public void Root_active_height_follows_its_scaling_style(UIRoot.Scaling style, int sw, int sh, int expected)
    {
        _s.backend.Resize(sw, sh);
        _s.Frame();
        var go = new GameObject("root2");
        var r = go.AddComponent<UIRoot>();
        r.scalingStyle = style;
        r.manualWidth = 1280;
        r.manualHeight = 720;
        Assert.Equal(expected, r.activeHeight);
        Assert.Equal(expected / (float)sh, r.pixelSizeAdjustment, 5);
    }

    [Fact]
    public void Constrained_root_fitting_width_grows_its_height_on_narrow_screens()
    {
        _s.backend.Resize(960, 720);
        _s.Frame();
        var r = new GameObject("root2").AddComponent<UIRoot>();
        r.fitWidth = true;
        r.fitHeight = true;
        Assert.Equal(960, r.activeHeight);
    }

    [Fact]
    public void Grid_places_children_in_cells_wrapping_at_max_per_line_and_centres_on_its_pivot()
    {
        var panel = _s.Panel("p");
        var gridGo = UIScreen.Child(panel.transform, "grid");
        var grid = gridGo.AddComponent<UIGrid>();
        grid.cellWidth = 40;
        grid.cellHeight = 30;
        grid.maxPerLine = 2;
        grid.sorting = UIGrid.Sorting.Alphabetic;
        foreach (var n in new[] { "e", "c", "a", "d", "b" }) UIScreen.Widget<UIWidget>(gridGo.transform, n, 0, 0, 10, 10);
        grid.Reposition();
        Vector3 P(string n) => gridGo.transform.Find(n)!.localPosition;
        Assert.Equal(new Vector3(0, 0, 0), P("a"));
        Assert.Equal(new Vector3(40, 0, 0), P("b"));
        Assert.Equal(new Vector3(0, -30, 0), P("c"));
        Assert.Equal(new Vector3(0, -60, 0), P("e"));
        grid.pivot = UIWidget.Pivot.Center;
        grid.Reposition();
        Assert.Equal(new Vector3(-20, 30, 0), P("a"));
        Assert.Equal(new Vector3(-20, -30, 0), P("e"));
    }

    [Fact]
    public void Table_sizes_cells_by_their_widgets_and_adds_padding()
    {
        var panel = _s.Panel("p");
        var go = UIScreen.Child(panel.transform, "table");
        var table = go.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(5, 2);
        var a = UIScreen.Widget<UIWidget>(go.transform, "a", 0, 0, 20, 10);
        var b = UIScreen.Widget<UIWidget>(go.transform, "b", 0, 0, 40, 30);
        var c = UIScreen.Widget<UIWidget>(go.transform, "c", 0, 0, 10, 10);
        foreach (var w in new[] { a, b, c }) w.pivot = UIWidget.Pivot.TopLeft;
        a.transform.localPosition = b.transform.localPosition = c.transform.localPosition = Vector3.zero;
        table.Reposition();
        Assert.Equal(new Vector3(5, -2, 0), a.transform.localPosition);
        // Second column starts after the first column's width plus padding on both sides.
        Assert.Equal(new Vector3(5 + 20 + 10, -2, 0), b.transform.localPosition);
        // Second row starts below the tallest cell of the first row.
        Assert.Equal(new Vector3(5, -(2 + 30 + 4), 0), c.transform.localPosition);
    }

    [Fact]
    public void Widget_bounds_cover_the_children_relative_to_a_transform()
    {
        var panel = _s.Panel("p");
        UIScreen.Widget<UIWidget>(panel.transform, "a", -50, 0, 20, 20);
        UIScreen.Widget<UIWidget>(panel.transform, "b", 50, 10, 20, 40);
        Bounds b = UIWidget.CalculateRelativeWidgetBounds(panel.transform, panel.transform);
        Assert.True((b.min - new Vector3(-60, -10, 0)).magnitude < 1e-3f, b.min.ToString());
        Assert.True((b.max - new Vector3(60, 30, 0)).magnitude < 1e-3f, b.max.ToString());
    }
}
