/*
 * Checks how a recycling scroll list lays out its data positions, creates items over several
 * frames and refills them as the panel moves. Make builds a clipped list and a template under the
 * fixture's root; Ready also loads data, waits for the items and empties _fills, so a test sees
 * just the refills it causes. Fill is the callback handed to SetData and records which item got
 * which entry. The tests then move the panel or call the list directly, and compare _fills and the
 * item positions with posList.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class UIScrollViewExTests : IDisposable
{
    private readonly UiFixture _fx = new();
    /// <summary>
    /// Here data is the entry shown and index the item's slot among the reused items; they differ
    /// once the list has scrolled, for example entry 6 in slot 0.
    /// </summary>
    private readonly List<(GameObject item, int data, int index)> _fills = new();
    private GameObject _template = null!;

    public void Dispose() => _fx.Dispose();

    /// <summary>A clipped 220 × 300 list of 100 × 50 items, two to a line (vertical) or column (horizontal), 10 apart.</summary>
    private UIScrollViewEx Make(UIScrollView.Movement movement = UIScrollView.Movement.Vertical)
    {
        var go = UiFixture.Child(_fx.Root.transform, "list");
        var panel = go.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 220, 300);
        go.AddComponent<UIScrollView>().movement = movement;
        var ex = go.AddComponent<UIScrollViewEx>();
        // The count of two goes into y for a vertical list and into x for a horizontal one; the
        // other component stays 0.
        ex._gridSize = movement == UIScrollView.Movement.Horizontal ? new Vector2(2, 0) : new Vector2(0, 2);
        ex._itemSize = new Vector2(100, 50);
        ex._spaceSize = new Vector2(10, 10);
        _template = UiFixture.Child(_fx.Root.transform, "item");
        _template.AddComponent<UIWidget>().SetDimensions(100, 50);
        _template.transform.localPosition = new Vector3(0, -1000, 0);
        return ex;
    }

    private void Fill(GameObject item, int data, int index) => _fills.Add((item, data, index));

    private UIScrollViewEx Ready(int data, int items)
    {
        var ex = Make();
        ex.SetData(_template, data, items, Fill);
        // SetData makes only the first item at once, so frames must pass before _fills is cleared,
        // or late creation fills would mix with those under test.
        _fx.Frame(5);
        _fills.Clear();
        return ex;
    }

    [Theory]
    [InlineData(UIScrollView.Movement.Vertical, 0, -55f, -25f)]
    [InlineData(UIScrollView.Movement.Vertical, 1, 55f, -25f)]
    [InlineData(UIScrollView.Movement.Vertical, 2, -55f, -85f)]
    [InlineData(UIScrollView.Movement.Vertical, 5, 55f, -145f)]
    [InlineData(UIScrollView.Movement.Horizontal, 0, 50f, -30f)]
    [InlineData(UIScrollView.Movement.Horizontal, 1, 50f, 30f)]
    [InlineData(UIScrollView.Movement.Horizontal, 2, 160f, -30f)]
    public void Data_indices_are_laid_out_in_lines_centred_across_the_list(UIScrollView.Movement movement, int index, float x, float y)
    {
        var ex = Make(movement);

        ex.SetData(_template, 25, 10, Fill);

        Assert.Equal(25, ex.posList.Count);
        Assert.Equal(new Vector3(x, y, 0), ex.posList[index]);
    }

    [Fact]
    public void The_item_root_sits_on_the_top_edge_of_a_vertical_view()
    {
        var ex = Make();
        Assert.Equal("ROOT", ex.tItemRoot!.name);
        // Half the clip height of 300, as the clip region is centred on the panel.
        Assert.Equal(new Vector3(0, 150, 0), ex.tItemRoot.localPosition);
    }

    [Fact]
    public void Items_are_made_in_batches_with_a_frame_break_after_items_0_10_and_20()
    {
        var ex = Make();
        Transform[]? created = null;

        ex.SetData(_template.gameObject, 25, 25, Fill, all => created = all);
        // The first count is taken before a frame has run, so it shows what SetData creates
        // synchronously.
        var counts = new List<int> { ex.itemList.Count };
        for (int f = 0; f < 4; f++)
        {
            _fx.Frame();
            counts.Add(ex.itemList.Count);
        }

        Assert.Equal([1, 11, 21, 25, 25], counts);
        Assert.Equal(25, created!.Length);
        Assert.All(ex.itemList, t => Assert.Same(ex.tItemRoot, t.parent));
    }

    [Fact]
    public void Scrolling_by_three_rows_refills_the_items_with_data_6_to_15_and_past_the_last_line_nothing_moves()
    {
        var ex = Ready(25, 10);

        // Raising the panel by 180 passes 180 / 60 = 3 lines of two, so entry 6 comes first.
        ex.transform.localPosition = new Vector3(0, 180, 0);
        _fx.Frame();

        Assert.Equal(Enumerable.Range(6, 10), _fills.Select(f => f.data));
        Assert.Equal(Enumerable.Range(0, 10), _fills.Select(f => f.index));
        for (int k = 0; k < 10; k++) Assert.Equal(ex.posList[6 + k], ex.itemList[k].localPosition);

        // 25 entries fill 13 lines and ten items cover 5 of them, so 13 - 5 = 8 is the last line
        // that can come first.
        _fills.Clear();
        ex.transform.localPosition = new Vector3(0, 540, 0); // line 9, past the last line (8)
        _fx.Frame();
        Assert.Empty(_fills);
        Assert.Equal(6, ex.iCurrentItemIdx);
    }

    [Fact]
    public void Refilling_after_the_data_shrank_parks_only_the_first_item_past_the_end()
    {
        var ex = Ready(25, 10);
        var before = ex.itemList.Select(t => t.localPosition).ToArray();

        ex.UpdateItem(5);

        Assert.Equal(Enumerable.Range(0, 5), _fills.Select(f => f.data));
        // Parking moves the item out of sight at x = 10000 while y stays that of the first line.
        Assert.Equal(new Vector3(10000, ex.posList[0].y, 0), ex.itemList[5].localPosition);
        for (int k = 6; k < 10; k++) Assert.Equal(before[k], ex.itemList[k].localPosition);
    }

    [Fact]
    public void A_first_index_past_the_data_parks_every_item_at_the_last_known_line()
    {
        var ex = Ready(25, 10);

        // Entry 30 does not exist among 25, so no fill is expected and y comes from the last
        // entry, 24.
        ex.ResetPostion(30);

        Assert.Empty(_fills);
        Assert.All(ex.itemList, t => Assert.Equal(new Vector3(10000, ex.posList[24].y, 0), t.localPosition));
    }

    [Fact]
    public void More_data_later_gets_positions_of_its_own()
    {
        var ex = Ready(25, 10);

        // The count grows to 40 and the view starts at entry 30, so posList must be extended
        // before ten items can show 30 to 39.
        ex.ResetNumAndPosition(40, 30);

        Assert.Equal(40, ex.posList.Count);
        Assert.Equal(Enumerable.Range(30, 10), _fills.Select(f => f.data));
        Assert.Equal(ex.posList[39], ex.itemList[9].localPosition);
    }

    [Fact]
    public void Going_to_a_line_springs_the_panel_to_show_it_first()
    {
        var ex = Ready(25, 10);

        // A negative line is ignored: not even a SpringPanel is added.
        ex.GotoIndex(-1);
        Assert.Null(ex.gameObject.GetComponent<SpringPanel>());

        ex.GotoIndex(3);
        var spring = ex.gameObject.GetComponent<SpringPanel>()!;
        Assert.Equal(180f, spring.target.y, 3);
        Assert.Equal(8f, spring.strength);
        _fx.Frame(120);
        Assert.Equal(180f, ex.transform.localPosition.y, 0);
        Assert.Equal(6, ex.iCurrentItemIdx);
    }
}
