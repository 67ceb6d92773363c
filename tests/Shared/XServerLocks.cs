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

    /// <summary>Asks the server to end, so it removes its own lock file; kills it when it does not.</summary>
    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        Signal(p.Id, SIGTERM);
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }
}
