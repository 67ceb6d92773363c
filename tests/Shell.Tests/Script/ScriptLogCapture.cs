using System.Text;
using Lanternfolk.Engine;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>
/// Collects engine console lines written on the current thread while an action runs; lines of
/// other threads pass through untouched.
/// </summary>
internal static class ScriptLogCapture
{
    [ThreadStatic] private static List<string>? t_lines;
    private static readonly object s_lock = new();
    private static bool s_installed;

    public static List<string> Run(Action action)
    {
        lock (s_lock)
        {
            if (!s_installed)
            {
                EngineLog.Console = new Forwarder(EngineLog.Console);
                s_installed = true;
            }
        }
        var lines = new List<string>();
        t_lines = lines;
        try { action(); }
        finally { t_lines = null; }
        return lines;
    }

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
