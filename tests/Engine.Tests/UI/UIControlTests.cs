using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIControlTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class TextSink : UIWidget, IUIText
    {
        public string text { get; set; } = "";
    }

    private UIToggle Toggle(UIPanel p, string name, int group, bool startsActive, float x)
    {
        var w = UIScreen.Widget<UIWidget>(p.transform, name, x, 0, 30, 30, depth: 1);
        UIWidget.AddWidgetCollider(w.gameObject);
        var t = w.gameObject.AddComponent<UIToggle>();
        t.group = group;
        t.startsActive = startsActive;
        return t;
    }

    [Fact]
    public void Toggles_of_a_group_turn_each_other_off_and_report_the_start_value_before_starting()
    {
        var p = _s.Panel("p");
        var a = Toggle(p, "a", 1, true, -60);
        var b = Toggle(p, "b", 1, false, 0);
        var solo = Toggle(p, "solo", 0, false, 60);
        Assert.True(a.value);                  // not started yet: the start value
        _s.Frame();
        Assert.True(a.value);
        Assert.False(b.value);
        int changes = 0;
        b.onChange.Add(new EventDelegate(() => changes++));
        _s.Click(0, 0);
        Assert.True(b.value);
        Assert.False(a.value);
        Assert.Same(b, UIToggle.GetActiveToggle(1));
        Assert.Equal(1, changes);
        _s.Click(0, 0);                        // a radio button cannot switch itself off
        Assert.True(b.value);
        _s.Click(60, 0);
        _s.Click(60, 0);
        Assert.False(solo.value);
    }

    [Fact]
    public void A_progress_bar_resizes_or_fills_its_foreground_and_clamps_the_value()
    {
        var p = _s.Panel("p");
        var fg = UIScreen.Widget<UIWidget>(p.transform, "fg", -100, 0, 200, 20);
        fg.pivot = UIWidget.Pivot.Left;
        var bar = p.gameObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.value = 0.25f;
        Assert.Equal(50, fg.width);
        bar.value = 3f;
        Assert.Equal(1f, bar.value);
        Assert.Equal(200, fg.width);

        var sp = UIScreen.Sprite(p.transform, "fill", UIScreen.Atlas("a", Color.red), "box", 0, 40, 100, 10);
        sp.type = UIBasicSprite.Type.Filled;
        bar.foregroundWidget = sp;
        bar.numberOfSteps = 5;
        bar.value = 0.6f;                      // steps of 0.25
        Assert.Equal(0.5f, bar.value);
        Assert.Equal(0.5f, sp.fillAmount, 4);
    }

    [Fact]
    public void A_slider_takes_its_value_from_where_it_is_pressed()
    {
        var p = _s.Panel("p");
        var bg = UIScreen.Widget<UIWidget>(p.transform, "bg", 0, 0, 200, 20, depth: 1);
        UIWidget.AddWidgetCollider(bg.gameObject);
        var fg = UIScreen.Widget<UIWidget>(bg.transform, "fg", -100, 0, 200, 20);
        fg.pivot = UIWidget.Pivot.Left;
        var slider = bg.gameObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        slider.foregroundWidget = fg;
        float seen = -1f;
        EventDelegate.Set(slider.onChange, () => seen = UIProgressBar.current!.value);
        _s.Click(50, 0);
        Assert.Equal(0.75f, slider.value, 2);
        Assert.Equal(0.75f, seen, 2);
        Assert.Equal(150, fg.width);
    }

    [Fact]
    public void A_button_tints_by_state_swaps_sprites_and_runs_its_click_list_unless_disabled()
    {
        var p = _s.Panel("p");
        var sp = UIScreen.Sprite(p.transform, "btn", UIScreen.Atlas("a", Color.white), "box", 0, 0, 60, 30, depth: 1);
        UIWidget.AddWidgetCollider(sp.gameObject);
        var btn = sp.gameObject.AddComponent<UIButton>();
        btn.pressedSprite = "quarter";
        int clicks = 0;
        btn.onClick.Add(new EventDelegate(() => clicks++));
        _s.Frame();
        var input = _s.backend.input;
        Vector2 c = UIScreen.Px(0, 0);
        input.MoveMouse(c.x, c.y);
        _s.Frame();
        Assert.Equal(btn.hover, sp.color);
        input.MouseDown(0);
        _s.Frame();
        Assert.Equal(btn.pressed, sp.color);
        Assert.Equal("quarter", sp.spriteName);
        input.MouseUp(0);
        _s.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal("box", sp.spriteName);
        btn.isEnabled = false;
        Assert.Equal(btn.disabledColor, sp.color);
        _s.Click(0, 0);
        Assert.Equal(1, clicks);
    }

    private (UIInput input, TextSink label) Field()
    {
        var p = _s.Panel("p");
        var w = UIScreen.Widget<UIWidget>(p.transform, "field", 0, 0, 200, 30, depth: 1);
        UIWidget.AddWidgetCollider(w.gameObject);
        var label = UIScreen.Widget<TextSink>(w.transform, "label", 0, 0, 200, 30);
        var input = w.gameObject.AddComponent<UIInput>();
        input.label = label;
        input.defaultText = "name";
        return (input, label);
    }

    [Fact]
    public void An_input_takes_typed_text_at_the_caret_within_its_limits()
    {
        var (input, label) = Field();
        input.UpdateLabel();
        Assert.Equal("name", label.text);
        int changes = 0;
        input.onChange.Add(new EventDelegate(() => changes++));
        input.characterLimit = 6;
        _s.Click(0, 0);
        Assert.True(input.isSelected);
        _s.backend.input.Type("abcdefgh");
        _s.Frame();
        Assert.Equal("abcdef", input.value);
        Assert.Equal("abcdef", label.text);
        input.ProcessKey(KeyCode.LeftArrow, false);
        input.ProcessKey(KeyCode.LeftArrow, false);
        input.ProcessKey(KeyCode.Backspace, false);
        Assert.Equal("abcef", input.value);
        Assert.Equal(3, input.cursorPosition);
        input.ProcessKey(KeyCode.Home, true);    // select back to the start
        Assert.Equal("abc", input.selectedText);
        input.Insert("Z");
        Assert.Equal("Zef", input.value);
        Assert.True(changes >= 3);
        input.enabled = false;
        Assert.False(input.isSelected);
        Assert.Null(UICamera.selectedObject);
    }

    [Theory]
    [InlineData(0, 7, "中文ab", "中文a")]      // 3 + 3 + 1 bytes
    [InlineData(0, 5, "中文ab", "中")]
    [InlineData(3, 0, "a😀bc", "a😀")]        // a surrogate pair is never split
    [InlineData(2, 0, "a😀bc", "a")]
    public void Character_and_byte_limits_cut_whole_characters(int chars, int bytes, string text, string expected)
    {
        var (input, _) = Field();
        input.characterLimit = chars;
        input.byteLimit = bytes;
        input.value = text;
        Assert.Equal(expected, input.value);
    }

    [Theory]
    [InlineData(5, 0, "abcd\U0001F600", "abcd")]        // the pair would be the 5th and 6th unit
    [InlineData(6, 0, "abcd\U0001F600x", "abcd\U0001F600")]
    [InlineData(0, 7, "abc\U0001F600", "abc\U0001F600")]  // 3 + 4 bytes fit exactly
    [InlineData(0, 6, "abc\U0001F600", "abc")]
    public void Typing_never_leaves_half_a_surrogate_pair(int chars, int bytes, string typed, string expected)
    {
        var (input, _) = Field();
        input.characterLimit = chars;
        input.byteLimit = bytes;
        input.value = "";
        input.Insert(typed);
        Assert.Equal(expected, input.value);
        Assert.False(input.value.Length > 0 && char.IsHighSurrogate(input.value[^1]));
    }

    [Fact]
    public void Copy_cut_paste_use_the_clipboard_and_return_submits()
    {
        var (input, _) = Field();
        input.value = "hello world";
        _s.Click(0, 0);
        int submits = 0;
        input.onSubmit.Add(new EventDelegate(() => submits++));
        var listener = UIEventListener.Get(input.gameObject);
        int objectSubmits = 0;
        listener.onSubmit = go => objectSubmits++;
        input.selectionStart = 0;
        input.selectionEnd = 5;
        input.Cut();
        Assert.Equal("hello", UIClipboard.text);
        Assert.Equal(" world", input.value);
        input.cursorPosition = input.value.Length;
        input.Paste();
        Assert.Equal(" worldhello", input.value);
        input.inputType = UIInput.InputType.Password;
        input.SelectAll();
        input.Copy();
        Assert.Equal("hello", UIClipboard.text);   // passwords are not copied
        Assert.Equal(new string('*', 11), input.displayText);
        _s.backend.input.Tap(KeyCode.Return);
        _s.Frame();
        Assert.Equal(1, submits);
        Assert.Equal(1, objectSubmits);
    }

    [Fact]
    public void Wrap_content_recycles_children_to_the_far_side_with_their_real_index()
    {
        var panel = _s.Panel("list");
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = UIScreen.Child(panel.transform, "content");
        content.transform.localPosition = new Vector3(0, 30, 0);
        for (int i = 0; i < 5; i++) UIScreen.Widget<UIWidget>(content.transform, "row" + i, 0, -i * 40, 100, 40);
        var wrap = content.AddComponent<UIWrapContent>();
        wrap.itemSize = 40;
        wrap.minIndex = 0;
        wrap.maxIndex = 19;
        wrap.cullContent = false;
        var seen = new Dictionary<string, int>();
        wrap.onInitializeItem = (go, wrapIndex, realIndex) => seen[go.name] = realIndex;
        _s.Frame();
        Assert.Equal(4, seen["row4"]);
        view.MoveRelative(new Vector3(0, 120, 0));     // scroll down three rows
        Assert.Equal(5, seen["row0"]);
        Assert.Equal(-200f, content.transform.Find("row0")!.localPosition.y, 3);
    }
}
