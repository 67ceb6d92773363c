/*
 * Steps a headless engine through frames of fixed length to check how the radial blur's clock,
 * strength and end callback move. Each test gets a blur on its own camera from RadialBlur,
 * switches it with SetEnable and lets _host.Step drive it. The shell is reset before the host is
 * built and again after the host is disposed, so static state does not pass between tests. Nothing
 * is rasterized, since the checks read only numbers.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class ImageEffectTimingTests : IDisposable
{
    private readonly EngineHost _host;

    public ImageEffectTimingTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(16, 16, rasterize: false));
    }

    public void Dispose()
    {
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    private static CameraRadialBlurEffect RadialBlur()
    {
        var go = new GameObject("main");
        go.AddComponent<Camera>();
        return go.AddComponent<CameraRadialBlurEffect>();
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.3f)]
    public void The_blur_callback_fires_once_on_the_first_frame_that_reaches_the_time_before_the_end(float totleTime, float firesAt)
    {
        var blur = RadialBlur();
        blur.totleTime = totleTime;
        var heard = new List<float>();
        blur.SetEnable(true, () => heard.Add(blur.curTime));
        float before = 0f;
        // A hundred steps of 0.02 make 2 seconds, past both lengths, so a second call would be
        // heard too. Until the callback fires, before holds the clock as it stood ahead of the
        // step.
        for (int i = 0; i < 100; i++)
        {
            if (heard.Count == 0) before = blur.curTime;
            _host.Step(0.02f);
        }
        Assert.Single(heard);
        Assert.InRange(heard[0], firesAt - 1e-4f, firesAt + 0.02f);
        Assert.True(before < firesAt, "fired late: the frame before was at " + before);
        Assert.True(blur.enabled); // only a script switches it off
    }

    [Fact]
    public void The_blur_strength_grows_at_its_speed_until_the_end_and_then_stays()
    {
        var blur = RadialBlur();
        blur.factorSpeed = 0.5f;
        blur.SetEnable(true, null);
        _host.Step(0.1f, 5);
        Assert.InRange(blur.curFactor, 0.25f - 1e-3f, 0.25f + 1e-3f);
        _host.Step(0.1f, 10);
        float atEnd = blur.curFactor;
        // Fifteen steps at 0.05 each would reach 0.75, so staying near 0.5 shows that growth ended
        // after about one second. The lower bound allows for one missing step.
        Assert.InRange(atEnd, 0.5f - 0.051f, 0.5f + 1e-3f);
        _host.Step(0.1f, 5);
        Assert.Equal(atEnd, blur.curFactor);
    }

    [Fact]
    public void The_growth_stops_at_the_blur_factor_and_a_zero_factor_keeps_the_strength_at_zero()
    {
        var blur = RadialBlur();
        blur.factorSpeed = 10f;
        blur.blurFactor = 0.3f;
        blur.SetEnable(true, null);
        _host.Step(0.02f, 20);
        // One step adds 10 * 0.02 = 0.2, so the strength goes 0.2, 0.4 and stops there, above the
        // limit of 0.3.
        Assert.InRange(blur.curFactor, 0.3f, 0.3f + 0.2f + 1e-4f); // the last step may pass it
        float stopped = blur.curFactor;
        _host.Step(0.02f, 5);
        Assert.Equal(stopped, blur.curFactor);

        blur.blurFactor = 0f;
        blur.SetEnable(true, null);
        _host.Step(0.02f, 20);
        Assert.Equal(0f, blur.curFactor);
    }

    [Fact]
    public void Switching_the_blur_on_again_restarts_it_and_off_stops_its_clock()
    {
        var blur = RadialBlur();
        blur.SetEnable(true, null);
        _host.Step(0.1f, 3);
        blur.SetEnable(false, null);
        float t = blur.curTime;
        _host.Step(0.1f, 3);
        Assert.Equal(t, blur.curTime);
        blur.SetEnable(true, null);
        // Switching off froze the clock at its value; only switching on sets clock and strength to
        // zero.
        Assert.Equal((0f, 0f), (blur.curTime, blur.curFactor));
    }
}
