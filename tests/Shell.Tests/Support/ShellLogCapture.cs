using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Tests.Core;

namespace Lanternfolk.Shell.Tests;

/// <summary>
/// Collects engine console lines while alive, through the shared tee, with the logger at its
/// most verbose so information lines are seen in release builds too.
/// </summary>
public sealed class ShellLogCapture : IDisposable
{
    private readonly KitLogCapture _capture = new();

    public ShellLogCapture() => GLogger.level = LogLevel.DEBUG;

    public string Text => string.Join("\n", _capture.Lines);

    public string[] Lines => _capture.Lines.Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    public void Dispose() => _capture.Dispose();
}
