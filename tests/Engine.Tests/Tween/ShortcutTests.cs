using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.Tests.UI;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class ShortcutTests
{
    [Fact]
    public void Tweens_of_different_axes_run_side_by_side()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        tr.DOMoveY(8f, 0.5f).SetEase(Ease.Linear);
        tr.DOScaleZ(3f, 1f).SetEase(Ease.Linear);
        w.Step(0.25f);
        Assert.Equal(new Vector3(1f, 4f, 0f), tr.position);
        w.Step(0.25f, 3);
        Assert.Equal(new Vector3(4f, 8f, 0f), tr.position);
        Assert.Equal(new Vector3(1f, 1f, 3f), tr.localScale);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 270f, -45f)]
    [InlineData(RotateMode.FastBeyond360, 270f, 135f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 0f)]
    public void Euler_rotations_take_the_way_the_mode_asks_for(RotateMode mode, float endY, float halfWayY)
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOLocalRotate(new Vector3(0f, endY, 0f), 1f, mode).SetEase(Ease.Linear);
        w.Step(0.25f, 2);
        float delta = Quaternion.Angle(tr.localRotation, Quaternion.Euler(0f, halfWayY, 0f));
        Assert.True(delta < 0.1f, "off by " + delta);
        w.Step(0.25f, 2);
        Assert.True(Quaternion.Angle(tr.localRotation, Quaternion.Euler(0f, endY, 0f)) < 0.1f);
    }

    [Fact]
    public void Quaternion_rotation_blends_the_shortest_way()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DORotateQuaternion(Quaternion.Euler(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        w.Step(0.25f, 2);
        Assert.True(Quaternion.Angle(tr.rotation, Quaternion.Euler(0f, 0f, 45f)) < 0.1f);
    }

    [Fact]
    public void A_jump_rises_by_its_power_mid_hop_and_lands_on_the_end()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOJump(new Vector3(8f, 0f, 0f), 3f, 2, 1f).SetEase(Ease.Linear);
        w.Step(0.125f);
        Assert.Equal(new Vector3(1f, 2.25f, 0f), tr.position);
        w.Step(0.125f);
        Assert.Equal(new Vector3(2f, 3f, 0f), tr.position);
        w.Step(0.125f, 2);
        Assert.Equal(new Vector3(4f, 0f, 0f), tr.position);
        w.Step(0.125f, 4);
        Assert.Equal(new Vector3(8f, 0f, 0f), tr.position);
    }

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_and_looks_ahead()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOPath([new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f)], 1f, PathType.Linear).SetEase(Ease.Linear).SetLookAt(0f);
        w.Step(0.25f);
        Assert.Equal(new Vector3(5f, 0f, 0f), tr.position);
        Assert.True(Vector3.Angle(tr.forward, Vector3.right) < 0.5f);
        w.Step(0.25f, 2);
        Assert.Equal(new Vector3(10f, 0f, 5f), tr.position);
        Assert.True(Vector3.Angle(tr.forward, Vector3.forward) < 0.5f);
        w.Step(0.25f);
        Assert.Equal(new Vector3(10f, 0f, 10f), tr.position);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_every_point_smoothly()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        var points = new[] { new Vector3(4f, 4f, 0f), new Vector3(8f, 0f, 0f), new Vector3(12f, 4f, 0f) };
        tr.DOLocalPath(points, 2f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear);
        var nearest = new float[points.Length];
        Array.Fill(nearest, float.MaxValue);
        Vector3 previous = tr.localPosition;
        float longestStep = 0f, shortestStep = float.MaxValue;
        for (int f = 0; f < 256; f++)
        {
            w.Step(1f / 128f);
            Vector3 p = tr.localPosition;
            for (int i = 0; i < points.Length; i++) nearest[i] = MathF.Min(nearest[i], Vector3.Distance(p, points[i]));
            float step = Vector3.Distance(p, previous);
            longestStep = MathF.Max(longestStep, step);
            shortestStep = MathF.Min(shortestStep, step);
            previous = p;
        }
        Assert.All(nearest, d => Assert.True(d < 0.15f, "missed a point by " + d));
        Assert.Equal(new Vector3(12f, 4f, 0f), tr.localPosition);
        // Even speed: no frame moves much farther than another.
        Assert.True(longestStep < shortestStep * 1.3f, $"steps {shortestStep} .. {longestStep}");
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_comes_back_to_rest()
    {
        using var w = new TweenWorld();
        var tr = TweenWorld.Object(position: new Vector3(5f, 5f, 5f));
        tr.DOShakePosition(1f, new Vector3(2f, 1f, 0f), vibrato: 20);
        float maxX = 0f, maxY = 0f, maxZ = 0f, late = 0f;
        for (int f = 1; f <= 32; f++)
        {
            w.Step(1f / 32f);
            Vector3 d = tr.localPosition - new Vector3(5f, 5f, 5f);
            maxX = MathF.Max(maxX, MathF.Abs(d.x));
            maxY = MathF.Max(maxY, MathF.Abs(d.y));
            maxZ = MathF.Max(maxZ, MathF.Abs(d.z));
            if (f > 29) late = MathF.Max(late, d.magnitude);
        }
        Assert.InRange(maxX, 0.3f, 2f);
        Assert.InRange(maxY, 0.1f, 1f);
        Assert.Equal(0f, maxZ);
        Assert.True(late < 0.5f, "fading shake still far out near the end: " + late);
        Assert.Equal(new Vector3(5f, 5f, 5f), tr.localPosition);
    }

    [Fact]
    public void Widgets_panels_and_graphics_fade_and_colour()
    {
        using var s = new UIScreen();
        DOTween.Clear();
        var panel = s.Panel("p");
        var sprite = UIScreen.Sprite(panel.transform, "s", UIScreen.Atlas("a", Color.white), "box", 0, 0, 20, 20);
        sprite.type = UIBasicSprite.Type.Filled;
        var slider = UIScreen.Child(panel.transform, "slider").AddComponent<UISlider>();
        slider.value = 0f;
        var quad = new GameObject("quad").AddComponent<ScreenQuad>();

        panel.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        sprite.DOColor(new Color(0f, 1f, 0f, 1f), 1f).SetEase(Ease.Linear);
        sprite.DOFillAmount(0.2f, 1f).SetEase(Ease.Linear);
        slider.DOValue(1f, 1f).SetEase(Ease.Linear);
        quad.DOFade(0f, 1f).SetEase(Ease.Linear);
        quad.DOColor(new Color(1f, 0f, 0f, 0f), 2f).SetEase(Ease.Linear);
        s.host.Step(0.25f);
        Assert.Equal(0.875f, panel.alpha, 4);
        Assert.Equal(new Color(0.75f, 1f, 0.75f, 1f), sprite.color);
        Assert.Equal(0.8f, sprite.fillAmount, 4);
        Assert.Equal(0.25f, slider.value, 4);
        s.host.Step(0.25f, 3);
        Assert.Equal(0.5f, panel.alpha, 4);
        Assert.Equal(0.2f, sprite.fillAmount, 4);
        Assert.Equal(1f, slider.value, 4);
        // The colour tween read its start after the fade's first frame (alpha 0.75), and as the later
        // tween it sets the shared tint last.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.375f), quad.color);
        s.host.Step(0.25f, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), quad.color);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    private sealed class TextHolder : MonoBehaviour, IUIText
    {
        public string text { get; set; } = "";
    }

    [Theory]
    [InlineData(true, 0.25f, "[ff0000]A")]
    [InlineData(true, 0.5f, "[ff0000]AB[-]")]
    [InlineData(true, 0.75f, "[ff0000]AB[-]C")]
    [InlineData(true, 1f, "[ff0000]AB[-]CD")]
    [InlineData(false, 0.25f, "[ff0")]
    public void Typing_keeps_markup_whole_when_rich_text_is_on(bool rich, float at, string expected)
    {
        using var w = new TweenWorld();
        var holder = new GameObject("label").AddComponent<TextHolder>();
        string text = "[ff0000]AB[-]CD";
        holder.DOText(text, 1f, rich);
        w.Step(0.25f, (int)(at / 0.25f));
        Assert.Equal(rich ? expected : text[..(int)(text.Length * at)], holder.text);
    }

    [Theory]
    [InlineData("[b]AB[/b]", 3, "[b]")]          // labels print "[b]" as text: three typed characters
    [InlineData("<b>AB</b>", 3, "<b>")]
    [InlineData("[[]x]AB", 1, "[[]")]            // the escape prints one "[" and is typed whole
    [InlineData("[[]x]AB", 2, "[[]x")]
    [InlineData("A[00ff00]B[-]", 2, "A[00ff00]B[-]")]
    public void Typing_skips_only_what_a_label_reads_as_markup(string text, int typed, string expected)
    {
        using var w = new TweenWorld();
        var holder = new GameObject("label").AddComponent<TextHolder>();
        int visible = TextMarkup.StripSymbols(text).Length;
        holder.DOText(text, visible * 0.25f, true).SetEase(Ease.Linear);
        w.Step(0.25f, typed);
        Assert.Equal(expected, holder.text);
        w.Step(0.25f, visible);
        Assert.Equal(text, holder.text);
    }

    [Fact]
    public void Typing_replaces_an_old_plain_text_progressively()
    {
        using var w = new TweenWorld();
        var holder = new GameObject("label").AddComponent<TextHolder>();
        holder.text = "abcd";
        holder.DOText("WXYZ", 1f);
        w.Step(0.25f, 2);
        Assert.Equal("WXcd", holder.text);
    }
}
