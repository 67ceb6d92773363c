namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// The scene fog that 3D drawing applies: on/off, mode, colour and distances. Kept here for the
/// renderer and the scene code that switches it; the 2D draw list does not use it.
/// </summary>
public static class FogSettings
{
    public static bool fog { get; set; }
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;

    /// <summary>Light every 3D surface gets besides the directional light.</summary>
    public static Color ambientLight { get; set; } = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>Fog strength at a distance from the camera: 0 none, 1 only the fog colour.</summary>
    public static float FogAmount(float distance)
    {
        if (!fog) return 0f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance > fogStartDistance
                ? Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance))
                : (distance >= fogEndDistance ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }

    internal static void Reset()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.4f, 0.4f, 0.4f, 1f);
    }
}
