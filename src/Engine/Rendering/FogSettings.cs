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

    internal static void Reset()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
    }
}
