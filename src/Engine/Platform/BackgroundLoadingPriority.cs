namespace Lanternfolk.Engine.Platform;

/// <summary>Share of frame time given to background loading; low keeps frames smooth.</summary>
public enum BackgroundLoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
