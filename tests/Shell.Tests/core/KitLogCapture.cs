using Lanternfolk.Engine;
using Lanternfolk.Shell.Core;
using System.Text;

namespace Lanternfolk.Shell.Tests.Core;

/// <summary>
/// Copies engine console lines into a buffer while alive (the console keeps printing). Tests
/// look for lines naming something unique to them, so lines of other tests do no harm.
/// </summary>
internal sealed class KitLogCapture : IDisposable
{
    private readonly TextWriter _previous;
    private readonly Tee _tee;

    public KitLogCapture()
    {
        _previous = EngineLog.Console;
        _tee = new Tee(_previous);
        EngineLog.Console = _tee;
    }

    public string[] Lines
    {
        get { lock (_tee.Lines) return _tee.Lines.ToArray(); }
    }

    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToArray();

    public void Dispose() => EngineLog.Console = _previous;

    private sealed class Tee(TextWriter inner) : TextWriter
    {
        public readonly List<string> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            lock (Lines) Lines.Add(value ?? "");
            inner.WriteLine(value);
        }
    }
}

/// <summary>Tests that redirect the engine console run one at a time.</summary>
[CollectionDefinition(KitConsoleCollection.Name)]
public sealed class KitConsoleCollection
{
    public const string Name = "Shell core console capture";
}
