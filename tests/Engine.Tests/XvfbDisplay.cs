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
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        var (p, n) = XServerLocks.StartServer(97 + Environment.ProcessId % 50, 400, width, height);
        SetDisplay(":" + n);
        return new XvfbDisplay(p, n, previous);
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
