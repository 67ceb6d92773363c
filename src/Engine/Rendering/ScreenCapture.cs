namespace Lanternfolk.Engine.Rendering;

/// <summary>Screenshots of the rendered frame, written as PNG at the end of the frame's render step.</summary>
public static class ScreenCapture
{
    internal static string? s_pending;

    /// <summary>Asks for the current frame's image to be written to <paramref name="filename"/> as PNG.</summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        s_pending = filename;
    }

    /// <summary>The file of the last screenshot written, and whether it was.</summary>
    public static string? lastScreenshotPath { get; internal set; }
    public static bool lastScreenshotWritten { get; internal set; }

    internal static void Reset()
    {
        s_pending = null;
        lastScreenshotPath = null;
        lastScreenshotWritten = false;
    }
}
