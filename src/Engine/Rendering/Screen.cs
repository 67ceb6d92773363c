namespace Lanternfolk.Engine;

/// <summary>The drawing surface: size in pixels (the window, or the headless frame), density and safe area.</summary>
public static class Screen
{
    internal static int s_width = 1280, s_height = 720;

    public static int width => s_width;
    public static int height => s_height;

    public static float dpi { get; internal set; } = 96f;

    /// <summary>The part of the screen clear of notches and rounded corners; all of it on desktops.</summary>
    public static Rect safeArea => new(0f, 0f, s_width, s_height);

    public static bool fullScreen { get; set; }

    /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    internal static void SetSize(int w, int h)
    {
        s_width = Math.Max(1, w);
        s_height = Math.Max(1, h);
    }
}
