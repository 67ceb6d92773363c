using System.Text;

namespace Lanternfolk.Shell.Tests.Core;

/// <summary>
/// Copies engine console lines into a buffer while alive (the console keeps printing). One shared
/// tee stays installed in front of the console and feeds every live capture, so captures of
/// tests running side by side do not undo each other. Tests look for lines naming something
/// unique to them, so lines of other tests do no harm.
/// </summary>
internal sealed class KitLogCapture : IDisposable
{
    private static readonly object s_lock = new();
    private static readonly List<KitLogCapture> s_live = new();
    private static Tee? s_tee;

    private readonly List<string> _lines = new();

    public KitLogCapture()
    {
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

    public string[] Lines
    {
        get { lock (s_lock) return _lines.ToArray(); }
    }

    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToArray();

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

        public override void WriteLine(string? value)
        {
            lock (s_lock)
                foreach (KitLogCapture c in s_live) c._lines.Add(value ?? "");
            inner.WriteLine(value);
        }
    }
}
