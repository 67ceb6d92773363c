namespace Lanternfolk.Engine;

/// <summary>Scene fog, applied by the renderer to scene cameras (not UI).</summary>
public static class FogSettings
{
    public static bool enabled { get; set; }
    public static FogMode mode { get; set; } = FogMode.ExponentialSquared;
    public static Color color { get; set; } = Color.gray;
    public static float density { get; set; } = 0.01f;
    public static float startDistance { get; set; }
    public static float endDistance { get; set; } = 300f;
}
