namespace Lanternfolk.Engine.Tests.Rendering3D;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -5f, 0.1f)]
    [InlineData(3f, 3.5f, 1f)]
    public void Approaches_the_target_without_passing_it_and_arrives(float from, float to, float smoothTime)
    {
        float v = 0f, x = from;
        float sign = MathF.Sign(to - from);
        for (int i = 0; i < 1000; i++)
        {
            float next = Mathf.SmoothDamp(x, to, ref v, smoothTime, float.PositiveInfinity, 0.02f);
            Assert.True(sign * (next - x) >= 0f, $"step {i} moved away from the target");
            Assert.True(sign * (to - next) >= -1e-5f, $"step {i} passed the target: {next}");
            x = next;
        }
        Assert.Equal(to, x, 3);
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void Covers_most_of_the_way_in_about_the_smoothing_time()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 50; i++) x = Mathf.SmoothDamp(x, 1f, ref v, 1f, float.PositiveInfinity, 0.02f);
        // A critically damped spring with time constant smoothTime/2 is at 1 - 3e^-2 ≈ 0.59 after smoothTime.
        Assert.InRange(x, 0.55f, 0.65f);
    }

    [Fact]
    public void The_speed_limit_holds()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 10; i++)
        {
            float next = Mathf.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 0.1f);
            Assert.True(next - x <= 5f * 0.1f * 1.5f, "moved faster than the limit allows");
            x = next;
        }
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(-170f, 170f)]
    public void Angles_take_the_short_way_round(float from, float to)
    {
        float v = 0f, a = from;
        float first = Mathf.SmoothDampAngle(a, to, ref v, 0.2f, float.PositiveInfinity, 0.02f);
        Assert.Equal(MathF.Sign(Mathf.DeltaAngle(from, to)), MathF.Sign(first - from));
        for (int i = 0; i < 500; i++) a = Mathf.SmoothDampAngle(a, to, ref v, 0.2f, float.PositiveInfinity, 0.02f);
        Assert.Equal(0f, Mathf.DeltaAngle(a, to), 2);
    }

    [Fact]
    public void Vectors_arrive_and_stop()
    {
        Vector3 v = Vector3.zero, p = new(1f, 2f, 3f), goal = new(-4f, 0f, 8f);
        float start = Vector3.Distance(p, goal), last = start;
        for (int i = 0; i < 400; i++)
        {
            p = Vector3.SmoothDamp(p, goal, ref v, 0.25f, float.PositiveInfinity, 0.02f);
            float d = Vector3.Distance(p, goal);
            Assert.True(d <= last + 1e-5f, "moved away from the goal");
            last = d;
        }
        Assert.True(last < 1e-3f, $"still {last} away");
    }
}
