using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>A text field over a real label: typed markup shows as typed; caret and selection follow the printed characters.</summary>
[Collection("Engine")]
public sealed class UIInputTextTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    private (UIInput input, UILabel label) Field(bool multiLine = false)
    {
        var p = _s.Panel("p");
        var w = UIScreen.Widget<UIWidget>(p.transform, "field", 0, 0, 240, multiLine ? 80 : 30, depth: 1);
        UIWidget.AddWidgetCollider(w.gameObject);
        var label = UIScreen.Widget<UILabel>(w.transform, "label", -120, 0, 240, multiLine ? 80 : 30, depth: 2);
        label.pivot = UIWidget.Pivot.Left;
        label.dynamicFont = TestFonts.chain;
        label.fontSize = 20;
        label.multiLine = multiLine;
        label.color = new Color(0.2f, 0.9f, 0.3f);
        var input = w.gameObject.AddComponent<UIInput>();
        input.label = label;
        input.caretBlinkHalfPeriod = 0f;
        if (multiLine) input.onReturnKey = UIInput.OnReturnKey.NewLine;
        return (input, label);
    }

    private float XOf(UILabel label, int labelIndex)
    {
        var pos = new List<Vector2>();
        var idx = new List<int>();
        label.GetCharacterPositions(pos, idx);
        int k = idx.IndexOf(labelIndex);
        Assert.True(k >= 0, "no printed character at label index " + labelIndex);
        return pos[k].x;
    }

    [Fact]
    public void Typed_markup_shows_as_typed_and_leaves_the_label_colour_alone()
    {
        var (input, label) = Field();
        _s.Click(0, 0);
        _s.backend.input.Type("[ff0000]red[-]");
        _s.Frame();
        Assert.Equal("[ff0000]red[-]", input.value);
        Assert.Equal("[[]ff0000]red[[]-]", label.text);
        label.UpdateGeometry();
        // Every character prints (nothing eaten as a tag), and all in the label's own colour.
        Assert.Equal("[ff0000]red[-]".Length, label.geometry.count);
        for (int i = 0; i < label.geometry.count; i++)
        {
            Color c = label.geometry[i].color;
            Assert.Equal(label.color.r, c.r, 2);
            Assert.Equal(label.color.g, c.g, 2);
            Assert.Equal(label.color.b, c.b, 2);
        }
    }

    [Fact]
    public void Without_markup_support_the_label_gets_the_text_unchanged()
    {
        var (input, label) = Field();
        label.supportEncoding = false;
        input.value = "[ff0000]x";
        Assert.Equal("[ff0000]x", label.text);
        Assert.Equal(5, input.LabelIndexOf(5));
    }

    [Theory]
    [InlineData("abc", 3, 3)]
    [InlineData("abc", 1, 1)]
    [InlineData("a[b", 2, 4)]      // the "[" before the caret is written "[[]"
    [InlineData("中文ab", 2, 2)]
    public void The_caret_stands_at_the_left_edge_of_the_character_after_it(string text, int caret, int labelIndex)
    {
        var (input, label) = Field();
        _s.Click(0, 0);
        input.value = text;
        input.cursorPosition = caret;
        _s.Frame();
        Assert.Equal(labelIndex, input.LabelIndexOf(caret));
        var c = input.caret!;
        Assert.Equal(1, c.rectCount);
        Vector4 r = c.GetRect(0);
        Assert.Equal(XOf(label, labelIndex), r.x, 2);
        Assert.True(r.z > r.x && r.w - r.y >= 18f, "caret is a line-high bar");
        if (caret > 0) Assert.True(r.x > XOf(label, input.LabelIndexOf(caret - 1)), "caret lies right of the character before it");
        c.UpdateGeometry();
        Assert.Equal(1, c.geometry.count);
        Assert.True(c.depth > label.depth);
    }

    [Fact]
    public void The_selection_covers_the_selected_characters_one_rectangle_per_line()
    {
        var (input, label) = Field(multiLine: true);
        _s.Click(0, 0);
        input.value = "abc def\nghi";
        input.selectionStart = 1;
        input.selectionEnd = 5;
        _s.Frame();
        var sel = input.selectionHighlight!;
        Assert.Equal(1, sel.rectCount);
        Assert.Equal(XOf(label, 1), sel.GetRect(0).x, 2);
        Assert.Equal(XOf(label, 5), sel.GetRect(0).z, 2);
        Assert.True(sel.depth < label.depth);

        input.SelectAll();
        _s.Frame();
        Assert.Equal(2, sel.rectCount);
        Assert.True(sel.GetRect(1).w < sel.GetRect(0).y + 0.5f, "second line's rectangle lies below the first");

        input.isSelected = false;
        _s.Frame();
        Assert.Equal(0, sel.rectCount);
        Assert.Equal(0, input.caret!.rectCount);
    }

    [Fact]
    public void The_caret_blinks_and_shows_again_at_each_edit()
    {
        var (input, _) = Field();
        input.caretBlinkHalfPeriod = 0.5f;
        _s.Click(0, 0);
        _s.Frame();
        Assert.Equal(1, input.caret!.rectCount);
        _s.host.Step(0.3f, 2);   // 0.6 s on: in the off half
        Assert.Equal(0, input.caret.rectCount);
        input.Insert("x");
        _s.Frame();
        Assert.Equal(1, input.caret.rectCount);
    }

    [Fact]
    public void A_selected_field_with_a_blinking_caret_and_a_selection_allocates_nothing_per_frame()
    {
        var (input, _) = Field();
        input.caretBlinkHalfPeriod = 0.1f;
        _s.Click(0, 0);
        input.value = "[b]中文 text";
        input.selectionStart = 2;
        input.selectionEnd = 6;
        void Run()
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 10 == 0) input.ProcessKey(f % 20 == 0 ? KeyCode.LeftArrow : KeyCode.RightArrow, true);
                _s.Frame();
            }
        }
        Run();
        SteadyAllocation.AssertNone(Run);
        Assert.True(input.selectionHighlight!.rectCount > 0);
    }
}
