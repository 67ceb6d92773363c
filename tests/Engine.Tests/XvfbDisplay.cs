using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanternfolk.Engine.Tests;

/// <summary>A private X server for window tests; points this process's DISPLAY at it while alive.</summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process _process;
    private readonly string? _previousDisplay;

    public int Number { get; }

    private XvfbDisplay(Process process, int number, string? previous)
    {
        _process = process;
        Number = number;
        _previousDisplay = previous;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int sig);

    private const int SIGTERM = 15;

    /// <summary>
    /// A display number is taken while its lock file names a live process. A server that was killed
    /// outright leaves its lock and socket behind; those are cleared so the number can be used.
    /// </summary>
    internal static bool IsTaken(int n)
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

    /// <summary>Asks the server to end, so it removes its own lock file; kills it when it does not.</summary>
    internal static void Stop(Process p)
    {
        if (p.HasExited) return;
        Signal(p.Id, SIGTERM);
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }

    private static void SetDisplay(string? value)
    {
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", value, 1);
    }

    public static XvfbDisplay Start(int width = 640, int height = 480)
    {
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        for (int n = 97 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (IsTaken(n)) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue; // lost a race for this number: try the next
            if (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                p.Kill();
                throw new InvalidOperationException("Xvfb did not come up on :" + n);
            }
            SetDisplay(":" + n);
            return new XvfbDisplay(p, n, previous);
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        SetDisplay(_previousDisplay);
        try
        {
            Stop(_process);
        }
        finally { _process.Dispose(); }
    }
}
