using System.Text;

namespace Lanternfolk.Lua.Tests;

/// <summary>
/// Collects engine console lines written on the current thread while an action runs; lines of
/// other threads (tests running in parallel) pass through untouched.
/// </summary>
internal static class LogCapture
{
    [ThreadStatic] private static List<string>? t_lines;
    private static readonly object s_lock = new();
    private static bool s_installed;

    public static T Run<T>(Func<T> action, List<string> lines)
    {
        lock (s_lock)
        {
            if (!s_installed)
            {
                EngineLog.Console = new Forwarder(EngineLog.Console);
                s_installed = true;
            }
        }
        t_lines = lines;
        try { return action(); }
        finally { t_lines = null; }
    }

    public static void Run(Action action, List<string> lines) => Run(() => { action(); return 0; }, lines);

    private sealed class Forwarder(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => inner.Write(value);
        public override void WriteLine(string? value)
        {
            t_lines?.Add(value ?? "");
            inner.WriteLine(value);
        }
    }
}
