using System.Diagnostics;
using System.Runtime.InteropServices;
using Lanternfolk.Tests.Shared;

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

    private static void SetDisplay(string? value)
    {
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", value, 1);
    }

    public static XvfbDisplay Start(int width = 640, int height = 480)
    {
        lock (XServerLocks.StartLock)
            return StartFree(width, height);
    }

    private static XvfbDisplay StartFree(int width, int height)
    {
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        for (int n = 97 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (XServerLocks.IsTaken(n)) continue;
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
            // Lost a race for this number (another run's server holds it): try the next.
            if (!XServerLocks.WaitUntilOwned(n, p, TimeSpan.FromSeconds(10))) continue;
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
            XServerLocks.Stop(_process);
        }
        finally { _process.Dispose(); }
    }
}
