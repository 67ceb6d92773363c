namespace Lanternfolk.Engine.Platform;

public static partial class Application
{
    /// <summary>How much of each frame background loads (bundles, scenes) may take.</summary>
    public static BackgroundLoadingPriority backgroundLoadingPriority { get; set; } = BackgroundLoadingPriority.Normal;
}
