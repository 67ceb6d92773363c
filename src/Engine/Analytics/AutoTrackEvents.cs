namespace Lanternfolk.Engine.Analytics;

/// <summary>Events the analytics service records by itself once switched on.</summary>
[Flags]
public enum AutoTrackEvents
{
    None = 0,
    /// <summary>The application started or came back to the foreground.</summary>
    AppStart = 1 << 0,
    /// <summary>The application went to the background or quit, with the time spent.</summary>
    AppEnd = 1 << 1,
    /// <summary>An exception nobody caught.</summary>
    AppCrash = 1 << 2,
    /// <summary>The first start in this data folder.</summary>
    AppInstall = 1 << 3,
    /// <summary>A scene was shown.</summary>
    AppViewScreen = 1 << 4,
    All = AppStart | AppEnd | AppCrash | AppInstall | AppViewScreen,
}
