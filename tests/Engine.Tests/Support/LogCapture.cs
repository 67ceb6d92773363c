namespace Lanternfolk.Engine.Tests;

/// <summary>Collects engine console lines while alive. Only inside <see cref="MainThreadCollection"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TextWriter _previous;
    private readonly bool _previousEnabled;
    private readonly StringWriter _writer = new();

    public LogCapture()
    {
        _previous = EngineLog.Console;
        _previousEnabled = EngineLog.ConsoleEnabled;
        EngineLog.Console = TextWriter.Synchronized(_writer);
        EngineLog.ConsoleEnabled = true;
    }

    public string Text => _writer.ToString();

    public void Dispose()
    {
        EngineLog.Console = _previous;
        EngineLog.ConsoleEnabled = _previousEnabled;
    }
}
