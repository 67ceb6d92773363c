/*
 * Checks the grid builder that clones a template cell for each data entry, at once or in timed
 * batches. Make prepares a grid, Build creates the first batch before it returns, and stepping the
 * fixture's host lets the remaining batches arrive, which Watch records as count and time. Later
 * builds reuse the cells in items, so some tests call Build twice on one grid.
 */
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

/// <summary>A cell that keeps an integer entry.</summary>
public sealed class NumberCell : MonoBehaviour, IAsynPhalanxItem<int>
{
    public int data { get; set; }
}

/// <summary>The builder over integer entries, as code supplies it.</summary>
public sealed class NumberGrid : NormalAsynPhalanx<int, NumberCell>
{
    public int buildIndex => _curBuildingIndex;
}

[Collection(UiCollection.Name)]
public sealed class NormalAsynPhalanxTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private NumberGrid Make(int asynCount = 0, int firstCount = 0, bool rowFirst = true)
    {
        var go = UiFixture.Child(_fx.Root.transform, "grid");
        var template = UiFixture.Child(go.transform, "cell");
        // A template away from the origin shows that cells are placed relative to it rather than
        // to zero.
        template.transform.localPosition = new Vector3(10, 20, 0);
        // Fields are set before the component wakes, as an authored object has them.
        go.SetActive(false);
        var grid = go.AddComponent<NumberGrid>();
        grid.template = template;
        grid.asynCount = asynCount;
        grid.firstCount = firstCount;
        grid.isRowFirst = rowFirst;
        go.SetActive(true);
        return grid;
    }

    private static int[] Data(int n, int from = 0) => Enumerable.Range(from, n).ToArray();

    /// <summary>Steps 50 ms at a time for two seconds; the cell count after the build and after each step that changed it, with the time.</summary>
    private List<(float at, int count)> Watch(NumberGrid grid)
    {
        // The first entry is the batch Build made before any time passed, so the list is compared
        // from time zero.
        var seen = new List<(float, int)> { (0f, grid.items.Count) };
        for (int i = 1; i <= 40; i++)
        {
            _fx.Host.Step(0.05f);
            if (grid.items.Count != seen[^1].Item2) seen.Add((i * 0.05f, grid.items.Count));
        }
        return seen;
    }

    [Fact]
    public void Ten_entries_in_batches_of_three_come_as_3_3_3_1_a_fifth_of_a_second_apart()
    {
        var grid = Make(asynCount: 3);

        grid.Build(4, 4, Data(10));
        var seen = Watch(grid);

        Assert.Equal([3, 6, 9, 10], seen.Select(s => s.count));
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b.at - a.at).ToArray();
        // Time is seen in steps of 0.05, so a pause of 0.2 s can read as 0.2 or, one step later,
        // 0.25; the limits leave room for float rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.199f, 0.251f));
        Assert.Equal(Data(10), grid.items.Select(c => c.GetComponent<NumberCell>()!.data));
    }

    [Fact]
    public void A_first_batch_larger_than_the_batch_size_is_still_followed_by_paused_batches()
    {
        var grid = Make(asynCount: 2, firstCount: 5);

        grid.Build(4, 4, Data(10));
        var seen = Watch(grid);

        Assert.Equal([5, 7, 9, 10], seen.Select(s => s.count));
    }

    [Fact]
    public void Without_a_batch_size_every_cell_is_made_at_once()
    {
        var grid = Make();
        grid.Build(4, 4, Data(20));
        // The 4 x 4 grid caps the count: 20 entries give 16 cells.
        Assert.Equal(16, grid.items.Count);
    }

    [Fact]
    public void A_second_build_stops_the_first_and_continues_from_the_cells_that_exist()
    {
        var grid = Make(asynCount: 3);
        grid.Build(4, 4, Data(10));
        Assert.Equal(3, grid.items.Count);

        grid.Build(4, 4, Data(12, from: 100));
        // Three cells exist already and are refilled; the new build adds its own first batch of
        // three at once, hence 6. The distinct names below show that numbering went on from there
        // rather than starting over.
        Assert.Equal(6, grid.items.Count);
        var seen = Watch(grid);

        Assert.Equal([6, 9, 12], seen.Select(s => s.count));
        Assert.Equal(Data(12, from: 100), grid.items.Select(c => c.GetComponent<NumberCell>()!.data));
        Assert.Equal(12, grid.items.Select(c => c.name).Distinct().Count());
    }

    [Fact]
    public void Less_data_destroys_cells_from_the_end_and_refills_the_rest()
    {
        var grid = Make();
        grid.Build(4, 4, Data(10));
        // Copied to arrays now, because a lazy query over items would read the list as the second
        // build leaves it.
        var kept = grid.items.Take(6).ToArray();
        var dropped = grid.items.Skip(6).ToArray();

        grid.Build(4, 4, Data(6, from: 50));
        _fx.Frame();

        Assert.Equal(kept, grid.items);
        Assert.All(dropped, c => Assert.True(c.IsDestroyed));
        Assert.Equal(Data(6, from: 50), grid.items.Select(c => c.GetComponent<NumberCell>()!.data));
    }

    [Theory]
    [InlineData(true, new[] { "_0_0", "_0_1", "_0_2", "_0_3", "_1_0" })]
    [InlineData(false, new[] { "_0_0", "_1_0", "_2_0", "_3_0", "_0_1" })]
    public void Cells_are_named_and_placed_by_row_and_column_in_fill_order(bool rowFirst, string[] suffixes)
    {
        var grid = Make(rowFirst: rowFirst);

        grid.Build(4, 4, Data(5));

        Assert.Equal(suffixes.Select(s => "cell" + s), grid.items.Select(c => c.name));
        var last = grid.items[4].transform.localPosition;
        // The fifth cell starts the second row or the second column. At a spacing of 100 that is
        // 20 - 100 = -80 in y, or 10 + 100 = 110 in x.
        Assert.Equal(rowFirst ? new Vector3(10, -80, 0) : new Vector3(110, 20, 0), last);
        Assert.All(grid.items, c => Assert.True(c.activeSelf));
        Assert.False(grid.template!.activeSelf);
    }

    [Fact]
    public void Alignment_moves_the_grid_from_its_first_recorded_home()
    {
        var grid = Make();
        grid.transform.localPosition = new Vector3(0, 0, 0);
        grid.Build(4, 4, Data(3));

        grid.AlignMiddle();
        // Three cells at a spacing of 100 lie 200 apart from first to last, so the middle is -100
        // and the right -200. Repeating the call gives the same place, since the shift is taken
        // from the home position and not from the current one.
        Assert.Equal(-100f, grid.transform.localPosition.x);
        grid.AlignMiddle();
        Assert.Equal(-100f, grid.transform.localPosition.x);
        grid.AlignRight();
        Assert.Equal(-200f, grid.transform.localPosition.x);
        grid.AlignHomePosition();
        Assert.Equal(Vector3.zero, grid.transform.localPosition);
    }
}
