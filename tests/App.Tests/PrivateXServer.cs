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
        var (p, n) = XServerLocks.StartServer(150 + Environment.ProcessId % 100, 500, width, height);
        return new PrivateXServer(p, ":" + n);
    }

    public void Dispose()
    {
        XServerLocks.Stop(_process);
        _process.Dispose();
    }
}
