namespace Lanternfolk.Engine.Tween;

/// <summary>The shakes' source of randomness; seedable so a run can be repeated.</summary>
internal static class TweenRandom
{
    private static Random s_random = new();

    internal static void Seed(int seed) => s_random = new Random(seed);

    internal static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);
}
