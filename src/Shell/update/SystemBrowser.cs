using System.Diagnostics;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Opens an address in the system's web browser. Only absolute http and https addresses are
/// opened: the address comes from a downloaded file, and any other scheme (file:, a local
/// program, a custom handler) would let that file start something on the device.
/// </summary>
public static class SystemBrowser
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens <paramref name="url"/> when it is a web address; false (logged) otherwise or when no browser starts.</summary>
    public static bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            GLogger.LogError("SystemBrowser: not a web address, not opened: {0}", url);
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // The address goes as one argument, never through a shell.
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            GLogger.LogError("SystemBrowser: could not open {0}: {1}", url, e.Message);
            return false;
        }
    }
}
