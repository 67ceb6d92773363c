using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>Scripts build a screen from a template and drive it through the adapters, through the real host.</summary>
[Collection("ScriptHost")]
public class ScriptPanelTests
{
    private const string Build = """
        function Main()
          local go = Probe2.Template():Instantiate()
          Shop = go
          Panel = go:GetComponent(typeof(CoreScripts.CommonFunc.LuaUIPanel))
        end
        """;

    private static GameObject Find(GameObject root, string path) => root.transform.Find(path)!.gameObject;

    [Fact]
    public void A_script_builds_the_panel_and_sets_label_sprite_toggle_slider_and_input_through_the_adapters()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            UILabel2Lua.SetText(Panel:GetUILabel("Title"), "Welcome")
            UILabel2Lua.SetColor(Panel:GetUILabel("Price"), 1, 0.5, 0, 1)
            local body = Panel:GetInjectedObject("Body")
            UISprite2Lua.SetSpriteName(body.transform:Find("Icon"):GetComponent("UISprite"), "gem")
            UIToggle2Lua.SetObjectValue(Shop.transform:Find("Sound").gameObject, true)
            UISlider2Lua.SetSliderValue(Shop.transform:Find("Volume"):GetComponent(typeof(UISlider)), 0.75)
            Panel:GetUIInput("Name").value = "Ada"
            Probe.Note(UISprite2Lua.GetSpriteName(body.transform:Find("Icon"):GetComponent("UISprite")))
            Probe.Note(tostring(UIToggle2Lua.GetObjectValue(Shop.transform:Find("Sound").gameObject)))
            Probe.Note(tostring(Panel.canPool) .. " " .. tostring(Panel:GetUIButton("Buy") ~= nil) .. " " .. tostring(Panel:GetUILabel("Missing")))
            """);
        var shop = (GameObject)fx.Run("return Shop")[0]!;
        Assert.Equal("Welcome", Find(shop, "Title").GetComponent<UILabel>()!.text);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), Find(shop, "Body/Price").GetComponent<UILabel>()!.color);
        Assert.Equal("gem", Find(shop, "Body/Icon").GetComponent<UISprite>()!.spriteName);
        Assert.True(Find(shop, "Sound").GetComponent<UIToggle>()!.value);
        Assert.Equal(0.75f, Find(shop, "Volume").GetComponent<UISlider>()!.value, 3);
        Assert.Equal("Ada", Find(shop, "Name").GetComponent<UIInput>()!.value);
        Assert.Equal(new[] { "gem", "true", "true true nil" }, fx.Notes);
    }

    [Fact]
    public void A_label_name_shared_by_two_entries_answers_the_first_and_missing_widgets_are_ignored()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        var shop = (GameObject)fx.Run("return Shop")[0]!;
        var panel = shop.GetComponent<LuaUIPanel>()!;
        var second = new GameObject("Title").AddComponent<UILabel>();
        panel._injectedUILabelList![2] = second;
        Assert.Same(Find(shop, "Title").GetComponent<UILabel>(), panel.GetUILabel("Title"));
        // A nil widget does nothing and answers neutrally.
        Assert.Equal(new object?[] { false, 0.0, null }, fx.Run("""
            UILabel2Lua.SetText(nil, "x"); UISprite2Lua.SetAlpha(nil, 1); UIWidget2Lua.SetAnchorAbsolute(nil, 1, 2, 3, 4)
            return UIToggle2Lua.GetToggleValue(nil), UISlider2Lua.GetSliderValue(nil), Tween2Lua.DOMove(nil, 1, 2, 3, 1)
            """));
    }

    [Fact]
    public void Clicks_closer_than_the_interval_are_dropped_and_a_later_one_arrives()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            CoreScripts.CommonFunc.LuaUIEventListener.RegisterDelegate(Panel:GetUIButton("Buy"), "OnClick",
              function(go) Probe.Note("click " .. go.name .. " " .. string.format("%.2f", Time.realtimeSinceStartup - T0)) end)
            T0 = Time.realtimeSinceStartup
            """);
        var buy = Find((GameObject)fx.Run("return Shop")[0]!, "Buy");
        ScriptPanelFixture.Click(buy);      // the very first click always arrives
        fx.Frame(0.05f);
        ScriptPanelFixture.Click(buy);      // 0.05 s later: dropped
        fx.Frame(0.10f);
        ScriptPanelFixture.Click(buy);      // 0.15 s after the first: arrives
        Assert.Equal(new[] { "click Buy 0.00", "click Buy 0.15" }, fx.Notes);
    }

    [Fact]
    public void Scripts_send_a_named_event_as_a_touch_would_and_an_unknown_name_sends_nothing()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        var r = fx.Run("""
            local L = CoreScripts.CommonFunc.LuaUIEventListener
            local buy = Panel:GetUIButton("Buy").gameObject
            L.RegisterDelegate(buy, "OnClick", function(go) Probe.Note("click " .. go.name) end)
            L.RegisterDelegate(buy, "OnPress", function(go, down) Probe.Note("press " .. tostring(down)) end)
            return UICamera.Notify(buy, "OnPress", true), UICamera.Notify(buy, "OnClick", nil),
                   UICamera.Notify(buy, "OnNothing", nil), UICamera.Notify(buy, "", nil), UICamera.Notify(nil, "OnClick", nil)
            """);
        Assert.Equal(new object?[] { true, true, false, false, false }, r);
        Assert.Equal(new[] { "press true", "click Buy" }, fx.Notes);
    }

    [Fact]
    public void With_a_double_click_function_one_click_arrives_late_and_two_become_one_double_click()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            local L = CoreScripts.CommonFunc.LuaUIEventListener
            local buy = Panel:GetUIButton("Buy")
            L.RegisterDelegate(buy, "OnClick", function(go) Probe.Note("click") end)
            L.RegisterDelegate(buy.gameObject, "OnDoubleClick", function(go) Probe.Note("double " .. go.name) end)
            """);
        var buy = Find((GameObject)fx.Run("return Shop")[0]!, "Buy");
        ScriptPanelFixture.Click(buy);
        fx.Frame(0.1f);
        Assert.Empty(fx.Notes);
        fx.Frame(0.15f);
        Assert.Equal(new[] { "click" }, fx.Notes);
        fx.Notes.Clear();
        ScriptPanelFixture.Click(buy);
        fx.Frame(0.1f);
        ScriptPanelFixture.Click(buy);
        fx.Frame(0.5f);
        Assert.Equal(new[] { "double Buy" }, fx.Notes);
    }

    [Fact]
    public void A_disabled_collider_passes_only_drag_start_drag_and_drag_end()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            local buy = Panel:GetUIButton("Buy")
            for _, e in ipairs({ "OnClick", "OnPress", "OnHover", "OnDragStart", "OnDragEnd", "OnSubmit", "OnScroll" }) do
              CoreScripts.CommonFunc.LuaUIEventListener.RegisterDelegate(buy, e, function(go, arg) Probe.Note(e .. " " .. tostring(arg)) end)
            end
            CoreScripts.CommonFunc.LuaUIEventListener.RegisterDelegate(buy, "OnDrag", function(go, d) Probe.Note("OnDrag " .. d.x .. "," .. d.y) end)
            """);
        var buy = Find((GameObject)fx.Run("return Shop")[0]!, "Buy");
        void All()
        {
            UICamera.Notify(buy, UIEventType.Press, true);
            UICamera.Notify(buy, UIEventType.Hover, true);
            UICamera.Notify(buy, UIEventType.DragStart, null);
            UICamera.Notify(buy, UIEventType.Drag, new Vector2(3, -2));
            UICamera.Notify(buy, UIEventType.DragEnd, null);
            UICamera.Notify(buy, UIEventType.Scroll, 0.5f);
            UICamera.Notify(buy, UIEventType.Submit, null);
            UICamera.Notify(buy, UIEventType.Click, null);
        }
        All();
        Assert.Equal(new[] { "OnPress true", "OnHover true", "OnDragStart nil", "OnDrag 3,-2", "OnDragEnd nil", "OnScroll 0.5", "OnSubmit nil", "OnClick nil" }, fx.Notes);
        fx.Notes.Clear();
        fx.Frame(0.5f);
        buy.GetComponent<BoxCollider>()!.enabled = false;
        All();
        Assert.Equal(new[] { "OnDragStart nil", "OnDrag 3,-2", "OnDragEnd nil" }, fx.Notes);
    }

    [Fact]
    public void A_duplicate_registration_keeps_the_first_function_logs_and_releases_the_rejected_one()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        var lines = LogCapture.Run(() => fx.Run("""
            Weak = setmetatable({}, { __mode = "k" })
            local first = function() Probe.Note("first") end
            local second = function() Probe.Note("second") end
            Weak[second] = true
            Panel:RegisterDelegate("OnRecycle", first)
            Panel:RegisterDelegate("OnRecycle", second)
            second = nil
            """), verbose: true);
        Assert.Contains(lines, l => l.Contains("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice.Shop"));
        // The rejected function holds no registry reference any more, so it can be collected.
        Assert.Equal(new object?[] { true }, fx.Run("collectgarbage(); collectgarbage(); return next(Weak) == nil"));
        fx.Run("Panel:OnRecycle()");
        Assert.Equal(new[] { "first" }, fx.Notes);
    }

    [Fact]
    public void A_removed_function_is_released_at_the_next_registration_which_installs_the_new_one()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            Weak = setmetatable({}, { __mode = "k" })
            local old = function() Probe.Note("old") end
            Weak[old] = true
            Panel:RegisterDelegate("OnRecycle", old)
            Panel:RemoveDelegate("OnRecycle")
            old = nil
            collectgarbage(); collectgarbage()
            Probe.Note("held " .. tostring(next(Weak) ~= nil) .. " " .. tostring(Panel:IsContaiyDelegateKey("OnRecycle")))
            Panel:RegisterDelegate("OnRecycle", function() Probe.Note("new") end)
            collectgarbage(); collectgarbage()
            Probe.Note("held " .. tostring(next(Weak) ~= nil))
            Panel:OnRecycle()
            """);
        Assert.Equal(new[] { "held true false", "held false", "new" }, fx.Notes);
    }

    [Fact]
    public void Destroying_a_panel_calls_OnDestroy_before_its_functions_are_released()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            Panel:RegisterDelegate("OnDisable", function() Probe.Note("disable") end)
            Panel:RegisterDelegate("OnDestroy", function() Probe.Note("destroy " .. tostring(Panel:IsContaiyDelegateKey("OnDestroy"))) end)
            Object.DestroyImmediate(Shop)
            Probe.Note(tostring(IsNull(Shop)) .. " " .. tostring(IsNull(Panel)))
            """);
        Assert.Equal(new[] { "disable", "destroy true", "true true" }, fx.Notes);
    }

    [Fact]
    public void Tweens_started_by_scripts_move_fade_and_fill_over_frames_and_call_back()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            local title = Panel:GetUILabel("Title")
            Tween2Lua.OnComplete(Tween2Lua.DOLocalMove(title, 10, 20, 0, 0.5), function() Probe.Note("moved") end)
            WidgetTween2Lua.PlayTweenAlpha(0.5, 0.25, Panel:GetUILabel("Price"), 0, 0)
            WidgetTween2Lua.PlayTweenProgress(0.5, 0, 0.5, Shop.transform:Find("Volume"), 0)
            Tween2Lua.DOFloat(function(v) Last = v end, 0, 4, 0.5)
            """);
        for (int i = 0; i < 40; i++) fx.Frame(1f / 60f);
        var shop = (GameObject)fx.Run("return Shop")[0]!;
        var p = Find(shop, "Title").transform.localPosition;
        Assert.Equal(10f, p.x, 3);
        Assert.Equal(20f, p.y, 3);
        Assert.Equal(0.25f, Find(shop, "Body/Price").GetComponent<UILabel>()!.alpha, 3);
        Assert.Equal(0.5f, Find(shop, "Volume").GetComponent<UISlider>()!.value, 3);
        Assert.Equal(new object?[] { 4.0 }, fx.Run("return Last"));
        Assert.Equal(new[] { "moved" }, fx.Notes);
    }

    [Fact]
    public void Scripts_move_an_object_with_vector_arithmetic_and_read_it_back()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        var r = fx.Run("""
            local go = GameObject("Mover")
            local t = go.transform
            t.localPosition = Vector3(1, 2, 3) + Vector3.up * 2 - Vector3.New(0.5, 0, 0)
            t:Translate(Vector3(0, 0, 1))
            t.rotation = Quaternion.Euler(0, 90, 0)
            local f = t.rotation * Vector3.forward
            local p = t.localPosition
            Mover = go
            return p.x, p.y, p.z, f.x, math.abs(f.z) < 1e-5, tostring(p), p == Vector3(0.5, 4, 4), Vector3.Distance(p, Vector3.zero)
            """);
        Assert.Equal(0.5, (double)r[0]!, 5);
        Assert.Equal(4.0, (double)r[1]!, 5);
        Assert.Equal(4.0, (double)r[2]!, 5);
        Assert.Equal(1.0, (double)r[3]!, 5);
        Assert.Equal(true, r[4]);
        Assert.Equal("(0.50, 4.00, 4.00)", r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(Math.Sqrt(0.25 + 32), (double)r[7]!, 4);
        var mover = (GameObject)fx.Run("return Mover")[0]!;
        Assert.Equal(new Vector3(0.5f, 4f, 4f), mover.transform.localPosition);
    }

    [Theory]
    [InlineData("return go:AddComponent('VokLuaClient')")]
    [InlineData("return go:AddComponent('Lanternfolk.Shell.Core.GameControl')")]
    [InlineData("return go:GetComponent('Transform2')")]
    public void Scripts_reach_only_component_types_registered_for_them(string code)
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        Assert.Equal(new object?[] { null }, fx.Run("local go = GameObject('x'); " + code));
        Assert.Equal(new object?[] { true }, fx.Run("local go = GameObject('y'); return go:AddComponent('UILabel') == go:GetComponent(typeof(UIWidget))"));
        // Other subsystems' script components are found by their names too.
        Assert.Equal(new object?[] { true }, fx.Run("local go = GameObject('z'); return go:AddComponent('UIScrollViewEx') == go:GetComponent(typeof(UIScrollViewEx))"));
    }

    [Fact]
    public void Script_functions_become_toolkit_callbacks_and_read_only_members_refuse_assignment()
    {
        using var fx = new ScriptPanelFixture();
        fx.Start(Build);
        fx.Run("""
            local buy = Panel:GetUIButton("Buy").gameObject
            local l = UIEventListener.Get(buy)
            l.onClick = function(go) Probe.Note("toolkit click " .. go.name) end
            l.onDrag = function(go, d) Probe.Note("toolkit drag " .. d.x) end
            UISlider2Lua.SetOnChange(Shop.transform:Find("Volume"):GetComponent("UISlider"), function() Probe.Note("changed") end)
            """);
        var shop = (GameObject)fx.Run("return Shop")[0]!;
        var buy = Find(shop, "Buy");
        ScriptPanelFixture.Click(buy);
        UICamera.Notify(buy, UIEventType.Drag, new Vector2(7, 0));
        Find(shop, "Volume").GetComponent<UISlider>()!.value = 0.3f;
        Assert.Equal(new[] { "toolkit click Buy", "toolkit drag 7", "changed" }, fx.Notes);
        var e = Assert.ThrowsAny<Exception>(() => fx.Run("Shop.activeSelf = false"));
        Assert.Contains("activeSelf", e.Message);
        Assert.True(shop.activeSelf);
        Assert.ThrowsAny<Exception>(() => fx.Run("Shop:NoSuchMember()"));
    }
}
