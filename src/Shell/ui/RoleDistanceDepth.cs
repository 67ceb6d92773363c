namespace Lanternfolk.Shell.UI;

/// <summary>How far a character is for its head-up boards: a depth step per tenth of a unit, and the shrink that goes with it.</summary>
public static class RoleDistanceDepth
{
    /// <summary>The integer part of 10 × the distance.</summary>
    public static int Depth(Vector3 camera, Vector3 role) => (int)(10.0 * Vector3.Distance(camera, role));

    /// <summary>1 up to <paramref name="defaultDepth"/>, falling linearly to <paramref name="minScale"/> over <paramref name="maxDepth"/>.</summary>
    public static float Scale(int d, float minScale, float defaultDepth, float maxDepth)
    {
        float t = maxDepth <= 0f ? (d > defaultDepth ? 1f : 0f) : Math.Clamp((d - defaultDepth) / maxDepth, 0f, 1f);
        return 1f + (minScale - 1f) * t;
    }
}
