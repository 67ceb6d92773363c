using System.Diagnostics;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.App.Tests;

/// <summary>An Xvfb server on a free display number, for running the program in a real window.</summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process _process;

    public string Display { get; }

    private PrivateXServer(Process p, string display)
    {
        _process = p;
        Display = display;
    }

    public static PrivateXServer Start(int width, int height)
    {
        lock (XServerLocks.StartLock)
            return StartFree(width, height);
    }

    private static PrivateXServer StartFree(int width, int height)
    {
        for (int n = 150 + Environment.ProcessId % 100; n < 500; n++)
        {
            if (XServerLocks.IsTaken(n)) continue;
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
            if (!XServerLocks.WaitUntilOwned(n, p, TimeSpan.FromSeconds(10))) continue;
            return new PrivateXServer(p, ":" + n);
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        XServerLocks.Stop(_process);
        _process.Dispose();
    }
}
