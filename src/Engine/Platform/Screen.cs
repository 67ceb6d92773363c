namespace Lanternfolk.Engine;

/// <summary>
/// The display the game draws on. The rendering backend reports the real size through
/// <see cref="SetDisplayMetrics"/>; headless hosts keep the default or pick one.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static int s_width = DefaultWidth;
    private static int s_height = DefaultHeight;
    private static Rect? s_safeArea;
    private static Rect[] s_cutouts = [];

    /// <summary>Raised when the program asks for another resolution; the window backend resizes its window.</summary>
    public static event Action<int, int, bool>? resolutionRequested;

    public static int width => s_width;
    public static int height => s_height;

    /// <summary>Dots per inch of the display (desktop default 96).</summary>
    public static float dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on a desktop.</summary>
    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, s_width, s_height);

    /// <summary>Areas cut out of the display (none on a desktop).</summary>
    public static Rect[] cutouts => s_cutouts;

    public static bool fullScreen { get; set; }

    /// <summary>Preference key of the desktop's stand-in for the device's system brightness setting (0–255).</summary>
    public const string SystemBrightnessPrefKey = "screen_brightness";

    private static float s_brightness = 1f;

    /// <summary>
    /// Brightness of the game's own window, 0 (dark) to 1 (as the system shows it). A desktop cannot
    /// dim its display for one window, so below 1 a screen-wide black overlay is drawn over the frame.
    /// </summary>
    public static float brightness
    {
        get => s_brightness;
        set => s_brightness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The device's system brightness setting, 0–255; on a desktop a stored preference (full when unset).</summary>
    public static int systemBrightness
    {
        get => Math.Clamp(PlayerPrefs.GetInt(SystemBrightnessPrefKey, 255), 0, 255);
        set => PlayerPrefs.SetInt(SystemBrightnessPrefKey, Math.Clamp(value, 0, 255));
    }

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds of inactivity before the display sleeps, or one of the <see cref="SleepTimeout"/> values.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Asks for a new resolution. Applied at once; a window backend follows through <see cref="resolutionRequested"/>.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        SetDisplayMetrics(width, height);
        Screen.fullScreen = fullScreen;
        resolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>
    /// Reports the display's size, and optionally a safe area and cut-outs (a simulated phone).
    /// A null safe area means the whole screen.
    /// </summary>
    public static void SetDisplayMetrics(int width, int height, Rect? safeArea = null, Rect[]? cutouts = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        s_width = width;
        s_height = height;
        s_safeArea = safeArea;
        s_cutouts = cutouts ?? [];
    }

    /// <summary>The rendering backend's report of a new surface size (a window resize).</summary>
    internal static void SetSize(int w, int h)
    {
        s_width = Math.Max(1, w);
        s_height = Math.Max(1, h);
    }
}
