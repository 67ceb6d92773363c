/*
 * Checks a vertical wrap list that makes a few rows of cells and moves them to the far end as the
 * view scrolls. Make builds the view, the grid, the inactive template and a callback that logs
 * each fill in _fills. Each test then runs one frame, calls InitWrapContent and runs four more
 * before it looks at the children, because the items are made and filled over later frames. Tests
 * about later movement clear _fills first, so that the initial fills don't count.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class UIVerticalWrapContentTests : IDisposable
{
    private readonly UiFixture _fx = new();
    /// <summary>
    /// wrap is the item's place among the children, counted from 0, and real is the entry it shows,
    /// counted from 1.
    /// </summary>
    private readonly List<(GameObject item, int wrap, int real)> _fills = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A clipped 200 × 200 view over a container of 100 × 100 cells, two to a row.</summary>
    private UIVerticalWrapContent Make(UIScrollView.Movement movement = UIScrollView.Movement.Vertical)
    {
        var view = UiFixture.Child(_fx.Root.transform, "view");
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        view.AddComponent<UIScrollView>().movement = movement;
        var container = UiFixture.Child(view.transform, "grid");
        var grid = container.AddComponent<UIGrid>();
        grid.cellWidth = 100;
        grid.cellHeight = 100;
        grid.maxPerLine = 2;
        var wrap = container.AddComponent<UIVerticalWrapContent>();
        // The template hangs under the root and not in the container, so childCount counts only
        // the list's own items.
        var template = UiFixture.Child(_fx.Root.transform, "cell");
        template.AddComponent<UIWidget>().SetDimensions(90, 90);
        template.SetActive(false);
        wrap.mChildPrefab = template;
        // Assigned before InitWrapContent, so that the very first fills are recorded too.
        wrap.onInitializeItem = (go, w, r) => _fills.Add((go, w, r));
        return wrap;
    }

    [Fact]
    public void Enough_rows_for_the_panel_on_a_screen_scaled_from_16_by_9_plus_one_are_made_and_filled()
    {
        var wrap = Make();
        _fx.Frame();

        wrap.InitWrapContent(25, 2, true);
        _fx.Frame(4);

        // 240 / 320 / 0.5625 × 200 / 100 = 2.67 → 3 rows, plus one, of 2.
        Assert.Equal(8, wrap.transform.childCount);
        Assert.Equal(Enumerable.Range(1, 8), _fills.Select(f => f.real));
        Assert.Equal(Enumerable.Range(0, 8), _fills.Select(f => f.wrap));
        Assert.True(wrap.cullContent);
        // Indices run from 0 downwards, as rows do in y: 25 entries give -(25 - 1) = -24 up to 0.
        Assert.Equal(-24, wrap.minIndex);
        Assert.Equal(0, wrap.maxIndex);
    }

    [Fact]
    public void An_item_at_100_minus_300_in_a_two_column_list_shows_entry_8()
    {
        var wrap = Make();
        _fx.Frame();
        wrap.InitWrapContent(25, 2, false);
        _fx.Frame(4);
        _fills.Clear();

        // With cells of 100, y = -300 is row 3 and x = 100 is column 1, so the entry is 3 × 2 + 1
        // + 1 = 8 counted from 1. The item's own place, 0, has no influence on it.
        wrap.children[0].localPosition = new Vector3(100, -300, 0);
        wrap.UpdateItems();

        Assert.Equal((wrap.children[0].gameObject, 0, 8), _fills[0]);
    }

    [Fact]
    public void Scrolling_down_wraps_the_rows_that_left_the_top_to_the_bottom_with_the_next_entries()
    {
        var wrap = Make();
        _fx.Frame();
        wrap.InitWrapContent(25, 2, false);
        _fx.Frame(4);
        _fills.Clear();
        var scroll = wrap.transform.parent!.gameObject.GetComponent<UIScrollView>()!;

        // The four rows lie at 0, -100, -200 and -300, and the view's centre moves to -250. The
        // row at 0 is then 250 away and the next one only 150, so just the first row jumps by 4 ×
        // 100 to -400. That is row 4, with entries 4 × 2 + 1 = 9 and 10.
        scroll.MoveRelative(new Vector3(0, 250, 0));

        // Sorted, because the order in which the two cells of a row are refilled doesn't matter
        // here.
        Assert.Equal([9, 10], _fills.Select(f => f.real).Order());
        Assert.All(_fills, f => Assert.Equal(-400f, f.item.transform.localPosition.y));
    }

    [Fact]
    public void No_data_deactivates_every_item()
    {
        var wrap = Make();
        _fx.Frame();
        wrap.InitWrapContent(5, 2, false);
        _fx.Frame(4);
        Assert.Equal(5, Enumerable.Range(0, wrap.transform.childCount).Count(i => wrap.transform.GetChild(i).gameObject.activeSelf));

        wrap.InitWrapContent(0, 2, false);
        _fx.Frame(4);

        // Assert.All passes on an empty sequence, so this makes sure that items from the first
        // load still exist.
        Assert.True(wrap.transform.childCount > 0);
        Assert.All(Enumerable.Range(0, wrap.transform.childCount), i => Assert.False(wrap.transform.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void On_a_horizontal_view_it_complains_once_and_fills_nothing()
    {
        var wrap = Make(UIScrollView.Movement.Horizontal);
        _fx.Frame();
        wrap.InitWrapContent(6, 2, false);
        _fx.Frame(4);

        // Assert.Single also fails when the message is logged again on a later frame, which four
        // frames give it time to do.
        Assert.Single(_fx.Log.Lines, l => l.Contains("this script is only used for vertical scroll view.", StringComparison.Ordinal));
        Assert.Empty(_fills);
    }

    [Fact]
    public void Without_a_template_it_complains_and_uses_the_children_it_has()
    {
        var wrap = Make();
        wrap.mChildPrefab = null;
        // This child stands in for the items the list can't create; six entries are asked for, but
        // only entry 1 has an item to show it.
        UiFixture.Child(wrap.transform, "only");
        _fx.Frame();

        wrap.InitWrapContent(6, 2, false);
        _fx.Frame(4);

        Assert.Contains(_fx.Log.Lines, l => l.Contains("UIVerticalWrapContent.TryToInitItemRange, prefab is null......", StringComparison.Ordinal));
        Assert.Equal(1, wrap.transform.childCount);
        Assert.Equal([1], _fills.Select(f => f.real));
    }
}
