using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanternfolk.Tests.Shared;

/// <summary>
/// Display-number bookkeeping for the private Xvfb servers window tests start. A number is taken
/// while its lock file names a live process; a server killed outright leaves its lock and socket
/// behind, and those are cleared so the number can be used again.
/// </summary>
internal static partial class XServerLocks
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int sig);

    private const int SIGTERM = 15, ESRCH = 3;

    public static bool IsTaken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && (Signal(pid, 0) == 0 || Marshal.GetLastPInvokeError() != ESRCH))
                return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    // One start at a time in this process, so two tests never pick the same free number.
    private static readonly object s_startLock = new();

    /// <summary>
    /// Starts Xvfb on the first free display number from <paramref name="first"/> below
    /// <paramref name="end"/> that it then holds; the server and its number.
    /// </summary>
    public static (Process server, int number) StartServer(int first, int end, int width, int height)
    {
        lock (s_startLock)
        {
            for (int n = first; n < end; n++)
            {
                if (IsTaken(n)) continue;
                var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                var p = Process.Start(psi)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // Lost a race for this number (another run's server holds it): try the next.
                if (WaitUntilOwned(n, p, TimeSpan.FromSeconds(10))) return (p, n);
                p.Dispose();
            }
        }
        throw new InvalidOperationException("no free X display number");
    }

    /// <summary>
    /// Waits until the server on display <paramref name="n"/> is up; true only when <paramref name="p"/>
    /// is the one holding that number (its pid in the lock file). A server that lost the number to
    /// another one (from another test run) is stopped, so the caller tries the next number.
    /// </summary>
    private static bool WaitUntilOwned(int n, Process p, TimeSpan timeout)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (File.Exists(socket) && File.Exists(lockFile))
            {
                int pid = 0;
                try { int.TryParse(File.ReadAllText(lockFile).Trim(), out pid); }
                catch (IOException) { }
                if (pid == p.Id) return true;
                if (pid > 0) break;
            }
            Thread.Sleep(50);
        }
        if (!p.HasExited) { try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { } }
        return false;
    }

    /// <summary>Asks the server to end, so it removes its own lock file; kills it when it does not.</summary>
    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        Signal(p.Id, SIGTERM);
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }
}
