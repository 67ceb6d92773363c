using Lanternfolk.Engine;

namespace Lanternfolk.Shell.Tests;

/// <summary>Collects engine console lines while alive. Only inside a non-parallel collection.</summary>
public sealed class ShellLogCapture : IDisposable
{
    private readonly TextWriter _previous;
    private readonly bool _previousEnabled;
    private readonly StringWriter _writer = new();

    public ShellLogCapture()
    {
        _previous = EngineLog.Console;
        _previousEnabled = EngineLog.ConsoleEnabled;
        EngineLog.Console = TextWriter.Synchronized(_writer);
        EngineLog.ConsoleEnabled = true;
    }

    public string Text => _writer.ToString();

    public string[] Lines => Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose()
    {
        EngineLog.Console = _previous;
        EngineLog.ConsoleEnabled = _previousEnabled;
    }
}
