using System.Text;

namespace Lanternfolk.Tests.Shared;

/// <summary>
/// Copies engine console lines into a buffer while alive (the console keeps printing). One shared
/// tee stays installed in front of the console and feeds every live capture, so captures of tests
/// running side by side do not undo each other. It sees the lines of every thread, so a test looks
/// for lines naming something unique to it; lines of other tests do no harm.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly object s_lock = new();
    private static readonly List<LogCapture> s_live = new();
    private static Tee? s_tee;

    private readonly List<string> _lines = new();

    /// <summary>
    /// What a verbose capture does first: a test project whose logger filters lines by level sets it
    /// to open the logger fully, so information lines are seen in release builds too.
    /// </summary>
    public static Action? MakeVerbose { get; set; }

    public LogCapture(bool verbose = false)
    {
        if (verbose) MakeVerbose?.Invoke();
        lock (s_lock)
        {
            if (s_tee is null || !ReferenceEquals(EngineLog.Console, s_tee))
            {
                s_tee = new Tee(EngineLog.Console);
                EngineLog.Console = s_tee;
            }
            s_live.Add(this);
        }
    }

    /// <summary>The lines so far, trimmed, blank ones left out.</summary>
    public string[] Lines
    {
        get { lock (s_lock) return _lines.Select(l => l.Trim()).Where(l => l.Length > 0).ToArray(); }
    }

    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToArray();

    /// <summary>The lines so far as one text, a line each.</summary>
    public string Text
    {
        get { lock (s_lock) return string.Join("\n", _lines); }
    }

    /// <summary>Runs <paramref name="action"/> and gives the lines written meanwhile.</summary>
    public static List<string> Run(Action action, bool verbose = false)
    {
        using var capture = new LogCapture(verbose);
        action();
        return capture.Lines.ToList();
    }

    /// <summary>Runs <paramref name="action"/>, adding the lines written meanwhile to <paramref name="lines"/>.</summary>
    public static T Run<T>(Func<T> action, List<string> lines)
    {
        using var capture = new LogCapture();
        try { return action(); }
        finally { lines.AddRange(capture.Lines); }
    }

    public static void Run(Action action, List<string> lines) => Run(() => { action(); return 0; }, lines);

    public void Dispose()
    {
        lock (s_lock) s_live.Remove(this);
    }

    /// <summary>
    /// Makes every console line block in the tee until disposed, so a test can catch a thread in
    /// the middle of logging. Keep it short: other tests' lines wait too. Dispose on the same thread.
    /// </summary>
    public static IDisposable HoldWriters()
    {
        Monitor.Enter(s_lock);
        return new Hold();
    }

    private sealed class Hold : IDisposable
    {
        private bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            Monitor.Exit(s_lock);
        }
    }

    private sealed class Tee(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => inner.Write(value);

        public override void Write(string? value) => inner.Write(value);

        public override void WriteLine(string? value)
        {
            lock (s_lock)
                foreach (LogCapture c in s_live) c._lines.Add(value ?? "");
            inner.WriteLine(value);
        }
    }
}
