using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Picks a render quality level from the device (graphics vendor, cores, graphics and system
/// memory) and applies it with the frame rate and the number of parallel file copies.
/// </summary>
public static class DeviceRenderQualitySetting
{
    private const int IntelVendorId = 0x8086;

    public static QualityLevel curLevel = QualityLevel.Good;

    public static void ModifySettingsBasedOnPerformance() => SetQualitySettings(GetDevicePerformanceLevel());

    /// <summary>The level this device is judged to carry (never 0, 1 or 5).</summary>
    public static int GetDevicePerformanceLevel() =>
        LevelFor(SystemInfo.graphicsDeviceVendorID, SystemInfo.processorCount, SystemInfo.graphicsMemorySize, SystemInfo.systemMemorySize);

    /// <summary>First match wins; memory sizes in megabytes, bounds strictly above.</summary>
    public static int LevelFor(int vendorId, int processorCount, int graphicsMemoryMb, int systemMemoryMb)
    {
        if (vendorId == IntelVendorId) return 2;
        if (processorCount <= 4) return 2;
        if (graphicsMemoryMb > 2048 && systemMemoryMb > 6144) return 4;
        if (graphicsMemoryMb > 2048 && systemMemoryMb > 4096) return 3;
        if (graphicsMemoryMb > 2048) return 2;
        if (graphicsMemoryMb > 1024 && systemMemoryMb > 4096) return 3;
        return 2;
    }

    /// <summary>
    /// Stores the level (one outside 0..5 as <see cref="QualityLevel.Good"/>) and gives the engine the
    /// stored level, so an unknown number never reaches it; then the configured frame rate and the
    /// parallel copies for the level.
    /// </summary>
    public static void SetQualitySettings(int qualityLevel)
    {
        curLevel = qualityLevel is >= 0 and <= 5 ? (QualityLevel)qualityLevel : QualityLevel.Good;
        QualitySettings.SetQualityLevel((int)curLevel);
        if (GameBasicConfig.instance is { } config) Time.targetFrameRate = config.frameRate;
        DecompressionQuality.Apply((int)curLevel);
    }

    public static QualityLevel GetQuality() => curLevel;
}
