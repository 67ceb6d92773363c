/*
 * Checks a label helper that turns markers such as #012# into animated sprites laid over invisible
 * filler text. Make creates a label and its helper on the shared panel; the tests set the text,
 * call UpdateLabel and compare the rewritten text with shownSymbols. Completions arrive on a later
 * frame, so tests about them step the fixture. Symbol objects are recycled through a static pool,
 * which the fixture empties before and after each test so that no object leaks from one test to
 * the next.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class WidgetSymbolLabelTests : IDisposable
{
    private readonly UiFixture _fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so _fx already exists when the panel is
    /// made there.
    /// </summary>
    private readonly UIPanel _panel;

    public WidgetSymbolLabelTests() => _panel = _fx.Panel("chat");

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The default atlas has three frames for number 12 and one for 13. The helper is returned
    /// before any update, so that a test can still set its width limit.
    /// </summary>
    private (UILabel label, WidgetSymbolLabel symbols) Make(string text, UIAtlas? atlas = null, int width = 300)
    {
        var label = _fx.Label(_panel.transform, text, width);
        var w = label.gameObject.AddComponent<WidgetSymbolLabel>();
        w.atlas = atlas ?? UiFixture.SymbolAtlas("12_0000", "12_0001", "12_0002", "13_0000");
        return (label, w);
    }

    /// <summary>
    /// The text expected in place of a marker: the symbol's own filler string between a colour tag
    /// with zero alpha and the tag that ends it.
    /// </summary>
    private static string Filler(SymbolInfo s) => "[00000000]" + s.s_width + "[-]";

    private static Vector2 PositionOf(UILabel label, int index)
    {
        var pos = new List<Vector2>();
        var idx = new List<int>();
        label.GetCharacterPositions(pos, idx);
        // The label reports positions next to the character indices they belong to, so the index
        // is looked up first; one the label doesn't report would throw here.
        return pos[idx.IndexOf(index)];
    }

    [Fact]
    public void A_marker_becomes_one_sprite_sitting_on_an_invisible_filler()
    {
        var (label, w) = Make("hi #012# there");

        Assert.True(w.UpdateLabel(null));

        var sym = Assert.Single(w.shownSymbols);
        Assert.Equal("hi " + Filler(sym) + " there", label.text);
        Assert.Equal("12_0000", sym.sprite!.spriteName);
        Assert.Equal(66, sym.sprite.width);
        Assert.Equal(33, sym.sprite.height); // the picture is 44 × 22: height follows the width
        Assert.Equal("12_00", sym.spriteAni!.namePrefix);
        Assert.Equal(10, sym.spriteAni.framesPerSecond);
        Assert.True(sym.go!.activeSelf);
        Assert.Same(label.transform, sym.trf!.parent);
        Assert.Equal(label.depth + 10, sym.sprite.depth);
        // The filler prints about as wide as the sprite.
        float fillerWidth = label.CalculatePrintedSize(sym.s_width).x;
        // The filler may be wider than the 66 of the sprite, but by no more than one full stop,
        // and never narrower, or the text after it would run under the sprite.
        Assert.InRange(fillerWidth, 66f, 66f + label.CalculatePrintedSize(".").x);
        // Left edge on the filler's first character; 18 (line spacing 1.5 × 12) under the line's middle less half the picture.
        Vector2 at = PositionOf(label, 3);
        Assert.Equal(at.x, sym.trf.localPosition.x, 3);
        Assert.Equal(at.y - (label.finalFontSize * 0.5f + 16f), sym.trf.localPosition.y, 3);
        Assert.Equal(18, label.spacingY);
    }

    [Fact]
    public void A_symbol_without_a_first_frame_stays_text_and_still_counts_as_found()
    {
        // The atlas has a later frame of number 12 but not 12_0000, and that first frame decides
        // whether the marker is replaced.
        var (label, w) = Make("hi #012# there", UiFixture.SymbolAtlas("13_0000", "12_0001"));

        Assert.True(w.UpdateLabel(null));

        Assert.Empty(w.shownSymbols);
        Assert.Equal("hi #012# there", label.text);
        // The wider spacing follows from the marker being found, not from a sprite being shown.
        Assert.Equal(18, label.spacingY);
    }

    [Fact]
    public void Text_without_markers_keeps_plain_spacing_answers_false_and_completes_once_next_frame()
    {
        var (label, w) = Make("plain words");
        int calls = 0;

        Assert.False(w.UpdateLabel(() => calls++));

        Assert.Equal(12, label.spacingY);
        // The completion must not run inside UpdateLabel itself, even when there is nothing to
        // replace.
        Assert.Equal(0, calls);
        _fx.Frame();
        Assert.Equal(1, calls);
        _fx.Frame(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_completion_that_updates_the_label_again_keeps_its_new_completion()
    {
        var (label, w) = Make("hi #012#");
        var order = new List<string>();
        // The inner call registers a new completion while the first is still running; clearing the
        // stored callback after the call instead of before it would lose "second".
        w.UpdateLabel(() =>
        {
            order.Add("first");
            label.text = "again #013#";
            w.UpdateLabel(() => order.Add("second"));
        });

        _fx.Frame();
        _fx.Frame();
        _fx.Frame();

        Assert.Equal(["first", "second"], order);
        Assert.Equal("13_0000", Assert.Single(w.shownSymbols).sprite!.spriteName);
    }

    [Fact]
    public void A_marker_that_would_straddle_the_line_end_starts_the_next_line_whole()
    {
        var (label, w) = Make("xxxxxxxxxxxxxxxxxx#012# after");
        // offsetX is the width limit and has to be set before UpdateLabel, which does the
        // wrapping.
        w.offsetX = 200;

        Assert.True(w.UpdateLabel(null));

        var sym = Assert.Single(w.shownSymbols);
        // The break goes in front of the whole filler, because a filler split over two lines would
        // leave the sprite without a place of its own.
        Assert.Equal("xxxxxxxxxxxxxxxxxx\n" + Filler(sym) + " after", label.text);
        Assert.Equal(200, label.width);
        Assert.Equal(UILabel.Overflow.ResizeHeight, label.overflowMethod);
        // The sprite sits at the start of the second line.
        Vector2 second = PositionOf(label, "xxxxxxxxxxxxxxxxxx\n".Length);
        Assert.Equal(second.x, sym.trf!.localPosition.x, 3);
        Assert.True(sym.trf.localPosition.y < PositionOf(label, 0).y - label.lineHeight);
    }

    [Theory]
    [InlineData("ok #012#", false)]
    [InlineData("a longer line of words that goes past the limit #012#", true)]
    public void A_width_limit_keeps_short_text_on_one_line_and_wraps_long_text(string text, bool wraps)
    {
        var (label, w) = Make(text);
        w.offsetX = 200;

        w.UpdateLabel(null);

        // Short text lets the label shrink to its content, below the limit of 200; long text fixes
        // the width at 200 and grows in height.
        if (wraps)
        {
            Assert.Equal(UILabel.Overflow.ResizeHeight, label.overflowMethod);
            Assert.Equal(200, label.width);
            Assert.Contains('\n', label.processedText);
        }
        else
        {
            Assert.Equal(UILabel.Overflow.ResizeFreely, label.overflowMethod);
            Assert.True(label.width < 200);
            Assert.DoesNotContain('\n', label.processedText);
        }
        Assert.Single(w.shownSymbols);
    }

    [Fact]
    public void Two_identical_markers_on_a_label_that_cannot_wrap_each_get_a_filler_and_a_sprite()
    {
        // No width limit is set here. Replacing by marker text alone could treat both occurrences
        // as one, so text, objects and positions are all checked.
        var (label, w) = Make("#012# and #012#");

        w.UpdateLabel(null);

        Assert.Equal(2, w.shownSymbols.Count);
        Assert.NotSame(w.shownSymbols[0].go, w.shownSymbols[1].go);
        string f = Filler(w.shownSymbols[0]);
        Assert.Equal(f + " and " + f, label.text);
        // The sprites are 66 wide and " and " lies between them, so a gap of more than 60 shows
        // that they don't share a place.
        Assert.True(w.shownSymbols[1].trf!.localPosition.x > w.shownSymbols[0].trf!.localPosition.x + 60f);
    }

    [Fact]
    public void An_ideographic_space_shows_as_an_ordinary_space()
    {
        var (label, w) = Make("你好\u3000世界");

        // There is no marker, so the answer is false, yet the text is still rewritten.
        Assert.False(w.UpdateLabel(null));

        Assert.Equal("你好 世界", label.text);
    }

    [Fact]
    public void Symbol_objects_are_parked_in_the_inactive_pool_and_reused_by_the_next_update()
    {
        var (label, w) = Make("hi #012#");
        w.UpdateLabel(null);
        var first = w.shownSymbols[0].go;

        label.text = "now #013#";
        w.UpdateLabel(null);

        // The same object comes back, so an update must return its old symbols to the pool before
        // it takes new ones, and rename what it reuses.
        Assert.Same(first, w.shownSymbols[0].go);
        Assert.Equal("13_0000", first!.name);
        var pool = SymbolInfo.symbolPool!;
        Assert.Equal("symbolPool", pool.name);
        // The pool object is inactive, so whatever is parked under it isn't shown.
        Assert.False(pool.gameObject.activeSelf);
        Assert.Same(_fx.Root.transform, pool.parent);

        w.Clear();
        Assert.Same(pool, first.transform.parent);
        Assert.True(w.isFaceFree);
        Assert.Empty(w.shownSymbols);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_label_parks_its_symbols_instead_of_destroying_them()
    {
        var (label, w) = Make("hi #012#");
        w.UpdateLabel(null);
        var go = w.shownSymbols[0].go!;

        Lanternfolk.Engine.Objects.Object.Destroy(label.gameObject);
        // Destruction takes effect during the frame. The symbol is a child of the label and would
        // go with it unless it is moved to the pool in time.
        _fx.Frame();

        Assert.True(label.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Same(SymbolInfo.symbolPool, go.transform.parent);
    }

    [Fact]
    public void The_sprite_plays_the_frames_named_after_its_number()
    {
        var (_, w) = Make("#012#");
        w.UpdateLabel(null);
        var sym = w.shownSymbols[0];

        Assert.Equal(3, sym.spriteAni!.frames);
        // At 10 frames a second a picture lasts 0.1 s, so 0.11 s moves on by exactly one, from
        // 12_0000 to 12_0001.
        _fx.Host.Step(0.11f);
        Assert.Equal("12_0001", sym.sprite!.spriteName);
        Assert.Equal(66, sym.sprite.width); // no snapping to each frame's size
    }
}
