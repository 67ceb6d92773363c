namespace Lanternfolk.Engine.Platform;

public static partial class Application
{
    internal static bool s_isFocused = true;
    internal static bool s_isQuitting;

    /// <summary>Whether a frame loop is running.</summary>
    public static bool isPlaying => EngineHost.Current is not null;

    public static bool isFocused => s_isFocused;

    public static bool runInBackground { get; set; } = true;

    /// <summary>Same as <see cref="Time.targetFrameRate"/>.</summary>
    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>Asks the frame loop to stop after the current frame; the quit notices follow.</summary>
    public static void Quit() => EngineHost.Current?.Quit();

    internal static void ResetLoopState()
    {
        s_isFocused = true;
        s_isQuitting = false;
    }
}
