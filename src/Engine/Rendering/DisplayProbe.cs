namespace Lanternfolk.Engine.Rendering;

/// <summary>Whether a window can be opened here, and if not, why, in words the program can show.</summary>
public static class DisplayProbe
{
    /// <summary>True when a display is reachable in principle; otherwise <paramref name="reason"/> says why.</summary>
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? x = Environment.GetEnvironmentVariable("DISPLAY");
            string? w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(w))
            {
                reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run with --headless, or under xvfb-run)";
                return false;
            }
        }
        reason = "";
        return true;
    }
}
