using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Diagnostics;

/// <summary>
/// The engine console: three output channels (information, warning, error) plus exceptions and
/// assertions, and a hook that subscribers receive as (message, stack trace, type).
/// Lines written on other threads reach the console at once but reach the hook on the main thread.
/// </summary>
public static class EngineLog
{
    public delegate void LogCallback(string message, string stackTrace, LogType type);

    /// <summary>Receivers of every logged message, always called on the main thread.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Where console lines go; tests and the headless host may redirect it.</summary>
    public static TextWriter Console { get; set; } = System.Console.Error;

    /// <summary>When false, lines still reach the hook but are not printed.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    private static readonly object s_consoleLock = new();

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    public static void Exception(Exception e) => Write(LogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    public static void Write(LogType type, string message, string? stackTrace)
    {
        message ??= "";
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? CaptureStack() : "";
        if (ConsoleEnabled)
        {
            lock (s_consoleLock)
            {
                var tag = type switch
                {
                    LogType.Log => "[info] ",
                    LogType.Warning => "[warning] ",
                    LogType.Error => "[error] ",
                    LogType.Assert => "[assert] ",
                    _ => "[exception] ",
                };
                try { Console.WriteLine(tag + message); } catch (ObjectDisposedException) { }
            }
        }
        if (MessageReceived is null) return;
        if (MainThreadQueue.IsMainThread) Deliver(message, stackTrace, type);
        else MainThreadQueue.Post(() => Deliver(message, stackTrace, type));
    }

    private static void Deliver(string message, string stackTrace, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, type); }
            catch (Exception e)
            {
                // A failing receiver must not take the others down, nor log through itself again.
                if (ConsoleEnabled)
                    lock (s_consoleLock) Console.WriteLine("[exception] log receiver failed: " + e.Message);
            }
        }
    }

    private static string CaptureStack()
    {
        var st = new System.Diagnostics.StackTrace(2, false);
        return st.ToString();
    }
}
