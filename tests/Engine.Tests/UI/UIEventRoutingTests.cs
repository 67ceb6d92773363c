using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIEventRoutingTests : IDisposable
{
    private readonly UIScreen _s = new();
    private readonly List<string> _log = new();

    public void Dispose() => _s.Dispose();

    private UIWidget Target(UIPanel panel, string name, float x, float y, int w, int h, int depth)
    {
        var widget = UIScreen.Widget<UIWidget>(panel.transform, name, x, y, w, h, depth);
        UIWidget.AddWidgetCollider(widget.gameObject);
        widget.gameObject.AddComponent<UIEventRecorder>().log = _log;
        return widget;
    }

    private List<string> Clicks() => _log.Where(e => e.EndsWith(":Click")).ToList();

    [Fact]
    public void A_click_on_an_overlapping_pair_goes_to_the_higher_depth()
    {
        var panel = _s.Panel("p");
        Target(panel, "high", 10, 0, 60, 40, depth: 7);
        Target(panel, "low", 0, 0, 60, 40, depth: 2);
        _s.Click(5, 5);
        Assert.Equal(new[] { "high:Click" }, Clicks());
        _log.Clear();
        _s.Click(-25, 5);       // only the low one is there
        Assert.Equal(new[] { "low:Click" }, Clicks());
    }

    [Fact]
    public void Panel_depth_outranks_widget_depth()
    {
        var front = _s.Panel("front", depth: 4);
        var back = _s.Panel("back", depth: 1);
        Target(back, "deepWidget", 0, 0, 40, 40, depth: 900);
        Target(front, "frontWidget", 0, 0, 40, 40, depth: 0);
        _s.Click(0, 0);
        Assert.Equal(new[] { "frontWidget:Click" }, Clicks());
    }

    [Fact]
    public void A_disabled_collider_gets_nothing_and_the_click_falls_to_what_is_below()
    {
        var panel = _s.Panel("p");
        var top = Target(panel, "top", 0, 0, 40, 40, depth: 5);
        Target(panel, "below", 0, 0, 40, 40, depth: 1);
        top.gameObject.GetComponent<BoxCollider>()!.enabled = false;
        _s.Click(0, 0);
        Assert.DoesNotContain(_log, e => e.StartsWith("top:"));
        Assert.Equal(new[] { "below:Click" }, Clicks());
        Assert.False(UICamera.IsColliderEnabled(top.gameObject));
    }

    [Fact]
    public void A_press_and_release_sends_hover_press_select_click_in_order_and_global_hooks_see_them_first()
    {
        var panel = _s.Panel("p");
        Target(panel, "b", 0, 0, 40, 40, depth: 1);
        var hooks = new List<string>();
        UICamera.onClick = go => { hooks.Add("hook:" + go.name); _log.Add("hook"); };
        UICamera.onPress = (go, down) => hooks.Add("press:" + down);
        _s.Click(0, 0);
        Assert.Equal(new[] { "b:Hover:True", "b:Press:True", "b:Select:True", "b:Press:False", "hook", "b:Click" }, _log);
        Assert.Equal(new[] { "press:True", "press:False", "hook:b" }, hooks);
        Assert.Equal("b", UICamera.selectedObject?.name);
    }

    [Fact]
    public void Two_quick_clicks_make_a_double_click_and_keys_go_to_the_selected_object()
    {
        var panel = _s.Panel("p");
        Target(panel, "b", 0, 0, 40, 40, depth: 1);
        _s.Click(0, 0);
        _s.Click(0, 0);
        Assert.Equal(2, Clicks().Count);
        Assert.Single(_log, "b:DoubleClick");
        _s.backend.input.Tap(KeyCode.Return);
        _s.Frame();
        Assert.Contains("b:Key:Return", _log);
    }

    [Fact]
    public void Dragging_from_one_object_onto_another_sends_the_drag_sequence_and_a_drop()
    {
        var panel = _s.Panel("p");
        Target(panel, "item", -60, 0, 40, 40, depth: 1);
        Target(panel, "slot", 60, 0, 40, 40, depth: 1);
        var delivered = new List<string>();
        UICamera.onDrop = (go, dropped) => delivered.Add(go.name + "<-" + dropped.name);
        var input = _s.backend.input;
        Vector2 a = UIScreen.Px(-60, 0), b = UIScreen.Px(60, 0);
        input.MoveMouse(a.x, a.y);
        _s.Frame();
        input.MouseDown(0);
        _s.Frame();
        input.MoveMouse(a.x + 20, a.y);
        _s.Frame();
        input.MoveMouse(b.x, b.y);
        _s.Frame();
        input.MouseUp(0);
        _s.Frame();
        var drag = _log.Where(e => !e.Contains("Hover") && !e.Contains("Select")).ToList();
        Assert.Equal(new[]
        {
            "item:Press:True", "item:DragStart", "item:DragOver:item", "item:Drag",
            "item:DragOut:item", "slot:DragOver:item", "item:Drag",
            "slot:DragOut:item", "item:DragEnd", "item:Press:False", "slot:Drop:item",
        }, drag);
        Assert.DoesNotContain("item:Click", _log);
        Assert.Equal(new[] { "slot<-item" }, delivered);
    }

    [Fact]
    public void Points_outside_a_clipping_panel_do_not_hit_its_widgets()
    {
        var panel = _s.Panel("p");
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 40, 40);
        Target(panel, "wide", 0, 0, 200, 40, depth: 1);
        _s.Click(80, 0);
        Assert.Empty(Clicks());
        _s.Click(10, 0);
        Assert.Equal(new[] { "wide:Click" }, Clicks());
    }

    [Fact]
    public void Event_listener_delegates_and_wheel_scroll_reach_the_hovered_object()
    {
        var panel = _s.Panel("p");
        var w = Target(panel, "w", 0, 0, 40, 40, depth: 1);
        var l = UIEventListener.Get(w.gameObject);
        Assert.Same(l, UIEventListener.Get(w.gameObject));
        int clicks = 0;
        float scrolled = 0f;
        l.onClick = go => clicks++;
        l.onScroll = (go, d) => scrolled += d;
        _s.Click(0, 0);
        _s.backend.input.Scroll(0, 2);
        _s.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(2f, scrolled);
        Assert.Contains("w:Scroll:2", _log);
    }

    [Fact]
    public void A_touch_taps_the_object_under_it()
    {
        var panel = _s.Panel("p");
        Target(panel, "t", 0, 0, 40, 40, depth: 1);
        Vector2 p = new(UIScreen.W / 2f, UIScreen.H / 2f);    // touches count from the bottom-left
        _s.backend.input.SetTouches(new Touch { fingerId = 3, position = p, phase = TouchPhase.Began });
        _s.Frame();
        _s.backend.input.SetTouches(new Touch { fingerId = 3, position = p, phase = TouchPhase.Ended });
        _s.Frame();
        _s.backend.input.SetTouches();
        _s.Frame();
        Assert.Equal(new[] { "t:Click" }, Clicks());
    }

    [Fact]
    public void Resting_the_pointer_shows_the_tooltip_and_moving_hides_it()
    {
        var panel = _s.Panel("p");
        Target(panel, "tip", 0, 0, 40, 40, depth: 1);
        var input = _s.backend.input;
        Vector2 c = UIScreen.Px(0, 0);
        input.MoveMouse(c.x, c.y);
        _s.Frame(30);
        Assert.DoesNotContain("tip:Tooltip:True", _log);
        _s.Frame(40);                  // past the one-second delay
        Assert.Contains("tip:Tooltip:True", _log);
        input.MoveMouse(c.x + 3, c.y);
        _s.Frame();
        Assert.Equal("tip:Tooltip:False", _log.Last(e => e.Contains("Tooltip")));
    }

    [Fact]
    public void A_drag_drop_item_dropped_on_a_container_moves_under_it()
    {
        var panel = _s.Panel("p");
        var item = Target(panel, "item", -60, 0, 30, 30, depth: 1);
        item.gameObject.AddComponent<UIDragDropItem>();
        var slot = Target(panel, "slot", 60, 0, 40, 40, depth: 1);
        slot.gameObject.AddComponent<UIDragDropContainer>();
        var input = _s.backend.input;
        Vector2 a = UIScreen.Px(-60, 0), b = UIScreen.Px(60, 0);
        input.MoveMouse(a.x, a.y);
        _s.Frame();
        input.MouseDown(0);
        _s.Frame();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveMouse(a.x + (b.x - a.x) * i / 6, a.y);
            _s.Frame();
        }
        Assert.Equal(101, item.depth);         // lifted above its neighbours while dragged
        input.MouseUp(0);
        _s.Frame();
        Assert.Same(slot.transform, item.transform.parent);
        Assert.Equal(1, item.depth);
        Assert.InRange(item.transform.position.x, slot.transform.position.x - 0.01f, slot.transform.position.x + 0.01f);
        Assert.True(item.gameObject.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void With_the_main_camera_taking_no_touches_a_second_event_camera_routes_its_layers()
    {
        var panel = _s.Panel("p");
        Target(panel, "b", 0, 0, 40, 40, depth: 1);
        var main = _s.camera.gameObject.GetComponent<UICamera>()!;
        var extraGo = new GameObject("extra") { layer = UIRoot.UILayer };
        extraGo.transform.SetParent(_s.root.transform, false);
        var extra = extraGo.AddComponent<Camera>();
        extra.orthographic = true;
        extra.orthographicSize = 1f;
        extra.cullingMask = _s.camera.cullingMask;
        extra.depth = -100f;
        extra.clearFlags = CameraClearFlags.Nothing;
        var extraEvents = extraGo.AddComponent<UICamera>();
        extraEvents.eventReceiverMask = 0;
        _s.Click(0, 0);
        Assert.Equal(new[] { "b:Click" }, Clicks());
        Assert.True(UICamera.list.IndexOf(main) < UICamera.list.IndexOf(extraEvents));

        int saved = main.eventReceiverMask;
        main.eventReceiverMask = 0;
        extraEvents.eventReceiverMask = saved;
        _log.Clear();
        UICamera.onClick = go => _log.Add("by:" + UICamera.currentCamera?.name);
        _s.Click(0, 0);
        Assert.Equal(new[] { "by:extra", "b:Click" }, _log.Where(e => e.StartsWith("by:") || e.EndsWith(":Click")));
        main.eventReceiverMask = 0;
        extraEvents.eventReceiverMask = 0;
        _log.Clear();
        _s.Click(0, 0);
        Assert.Empty(Clicks());
        Assert.DoesNotContain("b:Press:True", _log);
    }

    [Fact]
    public void A_clone_on_drag_item_leaves_the_original_and_the_copy_takes_the_touch()
    {
        var panel = _s.Panel("p");
        var item = Target(panel, "card", -60, 0, 30, 30, depth: 1);
        item.gameObject.AddComponent<UIDragDropItem>().cloneOnDrag = true;
        var slot = Target(panel, "slot", 60, 0, 40, 40, depth: 1);
        slot.gameObject.AddComponent<UIDragDropContainer>();
        var input = _s.backend.input;
        Vector2 a = UIScreen.Px(-60, 0), b = UIScreen.Px(60, 0);
        input.MoveMouse(a.x, a.y);
        _s.Frame();
        input.MouseDown(0);
        _s.Frame();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveMouse(a.x + (b.x - a.x) * i / 6, a.y);
            _s.Frame();
        }
        input.MouseUp(0);
        _s.Frame();
        Assert.Same(panel.transform, item.transform.parent);          // the original stays
        Assert.Equal(-60f, item.transform.localPosition.x, 3);
        Assert.Contains("card:Press:False", _log);
        var copy = slot.transform.Find("card(Clone)");
        Assert.NotNull(copy);
        Assert.False(copy!.gameObject.GetComponent<UIDragDropItem>()!.isDragging);
    }

    [Fact]
    public void A_spin_control_turns_its_model_on_drag_and_reports_press_and_release_without_clicking()
    {
        var panel = _s.Panel("p");
        var pad = Target(panel, "pad", 0, 0, 100, 100, depth: 1);
        var model = new GameObject("model");
        var spin = pad.gameObject.AddComponent<UISpin>();
        spin.target = model.transform;
        spin.isSpringBoneDrag = true;
        var calls = new List<string>();
        UISpin.onSpinPress = () => calls.Add("start");
        UISpin.onSpinRelease = () => calls.Add("stop");
        var input = _s.backend.input;
        Vector2 c = UIScreen.Px(0, 0);
        input.MoveMouse(c.x, c.y);
        _s.Frame();
        input.MouseDown(0);
        _s.Frame();
        input.MoveMouse(c.x + 40, c.y);
        _s.Frame();
        input.MouseUp(0);
        _s.Frame();
        Assert.Equal(new[] { "start", "stop" }, calls);
        Assert.InRange(model.transform.localEulerAngles.y, 339.9f, 340.1f);  // −0.5° per pixel
        Assert.Empty(Clicks());      // released over the control, but a spin is not a click
    }
}
