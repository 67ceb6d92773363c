/*
 * Drives the static adapters for labels, scroll views, buttons, sprites and sliders on live
 * components, and reads the outcome from the component, the return value or the log. Each test
 * creates an EngineHost before its game objects and disposes it at the end. Null components are
 * part of what is checked: the adapters given one answer false or zero, or do nothing, instead of
 * throwing.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>The widget adapters' own rules, beyond setting a value.</summary>
[Collection("ScriptHost")]
public class WidgetAdapterTests
{
    /// <summary>
    /// The same input (3, 4) goes to each style: None ignores it, Shadow stores it in the first
    /// distance, and ShadowAndOutline stores it in the second and leaves the first alone.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Effect.None, 0f, 0f, 0f, 0f)]
    [InlineData(UILabel.Effect.Shadow, 3f, 4f, 0f, 0f)]
    [InlineData(UILabel.Effect.ShadowAndOutline, 0f, 0f, 3f, 4f)]
    public void Outline_sets_the_second_distance_only_for_the_shadow_and_outline_style(UILabel.Effect style, float dx, float dy, float d2x, float d2y)
    {
        using var host = new EngineHost();
        var label = new GameObject("l").AddComponent<UILabel>();
        label.effectStyle = style;
        // Both distances start at zero, so a non-zero value afterwards can only come from
        // SetOutline.
        label.effectDistance = Vector2.zero;
        label.effectDistance2 = Vector2.zero;
        UILabel2Lua.SetOutline(label, 3, 4);
        Assert.Equal(new Vector2(dx, dy), label.effectDistance);
        Assert.Equal(new Vector2(d2x, d2y), label.effectDistance2);
    }

    [Fact]
    public void Integer_colours_are_divided_by_255_and_float_colours_kept()
    {
        using var host = new EngineHost();
        var label = new GameObject("l").AddComponent<UILabel>();
        // 51 / 255 = 0.2 and 255 / 255 = 1, whereas the 0.5 and 0.25 given to SetColor below
        // arrive unchanged.
        UILabel2Lua.SetTopColor(label, 255, 51, 0, 255);
        UILabel2Lua.SetColor(label, 0.5f, 0.25f, 1f, 1f);
        Assert.Equal(new Color(1f, 0.2f, 0f, 1f), label.gradientTop);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), label.color);
    }

    [Fact]
    public void Scroll_view_pivots_answer_whether_they_changed_anything()
    {
        using var host = new EngineHost();
        var go = new GameObject("sv");
        go.AddComponent<UIPanel>();
        var sv = go.AddComponent<UIScrollView>();
        sv.contentPivot = UIWidget.Pivot.TopLeft;
        Assert.True(UIScrollView2Lua.SetContentPivotToTop(sv));
        Assert.Equal(UIWidget.Pivot.Top, sv.contentPivot);
        // The pivot is already Top after the first call, so the same request now changes nothing
        // and answers false.
        Assert.False(UIScrollView2Lua.SetContentPivotToTop(sv));
        Assert.False(UIScrollView2Lua.SetContentPivotToCenter(null));
    }

    [Fact]
    public void A_button_switch_without_a_button_switches_the_colliders()
    {
        using var host = new EngineHost();
        var plain = new GameObject("plain");
        var box = plain.AddComponent<BoxCollider>();
        var sprite = plain.AddComponent<UISprite>();
        // The sprite is only the way in: its object has no UIButton, so the collider beside it is
        // switched off.
        UIButton2Lua.SetBtnEnabled(sprite, false);
        Assert.False(box.enabled);
        var withButton = new GameObject("b");
        var box2 = withButton.AddComponent<BoxCollider>();
        var button = withButton.AddComponent<UIButton>();
        // Even when the collider itself is passed, a button on the same object takes precedence
        // and the collider stays enabled.
        UIButton2Lua.SetBtnEnabled(box2, false);
        Assert.False(button.enabled);
        Assert.True(box2.enabled);
        Assert.Equal(0, UISprite2Lua.GetDepth(null));
    }

    [Fact]
    public void A_missing_slider_logs_its_error_and_a_null_component_is_silent()
    {
        using var host = new EngineHost();
        var noSlider = new GameObject("x").AddComponent<UISprite>();
        // Two calls but a single matching line: the null component adds none, and the sprite
        // without a slider accounts for the one found.
        var lines = LogCapture.Run(() =>
        {
            UISlider2Lua.SetSliderValue((Component?)null, 0.5f);
            UISlider2Lua.SetSliderValue(noSlider, 0.5f);
        }, verbose: true);
        Assert.Single(lines, l => l.Contains("Error SetSliderValue, 传入参数有误，找不到可以设置的进度条"));
    }
}
