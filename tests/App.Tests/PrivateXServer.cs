using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanternfolk.App.Tests;

/// <summary>An Xvfb server on a free display number, for running the program in a real window.</summary>
internal sealed partial class PrivateXServer : IDisposable
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int sig);

    // A lock naming a dead process is left by a server that was killed outright: clear it.
    private static bool IsTaken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && (Signal(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3))
                return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private readonly Process _process;

    public string Display { get; }

    private PrivateXServer(Process p, string display)
    {
        _process = p;
        Display = display;
    }

    public static PrivateXServer Start(int width, int height)
    {
        for (int n = 150 + Environment.ProcessId % 100; n < 500; n++)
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
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;
            return new PrivateXServer(p, ":" + n);
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        // A polite end lets the server remove its own lock file.
        if (!_process.HasExited)
        {
            Signal(_process.Id, 15);
            if (!_process.WaitForExit(5000)) { _process.Kill(); _process.WaitForExit(5000); }
        }
        _process.Dispose();
    }
}
