using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.0528837f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.9783663f)]
    public void Ease_values_at_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseManager.Evaluate(ease, t, 1f), 3);
        // Time is taken relative to the duration.
        Assert.Equal(expected, EaseManager.Evaluate(ease, t * 4f, 4f), 3);
    }

    [Fact]
    public void Every_standard_ease_starts_at_0_and_ends_at_1()
    {
        for (var e = Ease.Linear; e <= Ease.InOutBounce; e++)
        {
            Assert.Equal(0f, EaseManager.Evaluate(e, 0f, 1f), 4);
            Assert.Equal(1f, EaseManager.Evaluate(e, 1f, 1f), 4);
        }
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(2f, 0.75f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(3f, 1f, 1f)]
    public void Flash_runs_to_the_end_and_back_once_per_flash(float flashes, float t, float expected) =>
        Assert.Equal(expected, EaseManager.Evaluate(Ease.Flash, t, 1f, flashes, 0f), 4);

    [Fact]
    public void A_positive_flash_period_fades_the_later_flashes()
    {
        // Second of four flashes peaks at its start (0.25); with period 1 it is weighted by 1 - 1/4.
        Assert.Equal(0.75f, EaseManager.Evaluate(Ease.Flash, 0.25f + 1e-6f, 1f, 4f, 1f), 3);
        Assert.Equal(1f, EaseManager.Evaluate(Ease.Flash, 0.25f - 1e-6f, 1f, 4f, 0f), 3);
    }

    [Fact]
    public void A_curve_ease_maps_the_time_through_the_curve()
    {
        var curve = new AnimationCurve([new AnimationKey(0f, 0f), new AnimationKey(0.5f, 0.8f), new AnimationKey(1f, 1f)]);
        using var w = new TweenWorld();
        var tr = TweenWorld.Object();
        tr.DOMoveX(10f, 1f).SetEase(curve);
        w.Step(0.25f);
        Assert.Equal(4f, tr.position.x, 4);
        w.Step(0.25f, 2);
        Assert.Equal(9f, tr.position.x, 4);
    }
}
