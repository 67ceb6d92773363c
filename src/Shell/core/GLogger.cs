using System.Globalization;
using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The shell's logging facade: a level filter in front of the engine console, an optional
/// collector that copies warnings and errors into files below the data folder, and a stopwatch
/// that adds named time gaps into one line.
/// </summary>
public partial class GLogger
{
    private static volatile LogLevel s_level = Application.isDebugBuild ? LogLevel.DEBUG : LogLevel.INFO;

    /// <summary>The threshold; the build configuration sets it at start-up.</summary>
    public static LogLevel level
    {
        get => s_level;
        set => s_level = value;
    }

    public static bool isDebugBuild => Application.isDebugBuild;

    // ---- level-filtered output -------------------------------------------------------------

    public static void LogFatal(object? message)
    {
        if (s_level > LogLevel.OFF) EngineLog.Error(message);
    }

    public static void LogFatal(string format, params object?[] args)
    {
        if (s_level > LogLevel.OFF) EngineLog.Error(Format(format, args));
    }

    public static void LogError(object? message)
    {
        if (s_level > LogLevel.FATAL) EngineLog.Error(message);
    }

    public static void LogError(string format, params object?[] args)
    {
        if (s_level > LogLevel.FATAL) EngineLog.Error(Format(format, args));
    }

    public static void LogWarning(object? message)
    {
        if (s_level > LogLevel.ERROR) EngineLog.Warning(message);
    }

    public static void LogWarning(string format, params object?[] args)
    {
        if (s_level > LogLevel.ERROR) EngineLog.Warning(Format(format, args));
    }

    public static void Log(object? message)
    {
        if (s_level > LogLevel.INFO) EngineLog.Info(message);
    }

    public static void Log(string message)
    {
        if (s_level > LogLevel.INFO) EngineLog.Info(message);
    }

    public static void Log(string format, params object?[] args)
    {
        if (s_level > LogLevel.INFO) EngineLog.Info(Format(format, args));
    }

    private static string Format(string format, object?[] args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    // ---- stopwatch --------------------------------------------------------------------------

    private static long s_lastTime;
    private static long s_startTime;
    private static readonly StringBuilder s_times = new();
    private static readonly object s_timesLock = new();

    /// <summary>Source of "milliseconds since start-up"; tests replace it.</summary>
    internal static Func<long> NowMilliseconds = () => Environment.TickCount64 - s_processStart;
    private static readonly long s_processStart = Environment.TickCount64;

    /// <summary>Milliseconds since the previous call, recorded under <paramref name="dec"/>.</summary>
    public static long SetTimeGap(string dec)
    {
        lock (s_timesLock)
        {
            long now = NowMilliseconds();
            long diff = now - s_lastTime;
            if (s_lastTime != 0) s_times.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1},", dec, diff);
            else s_startTime = now;
            s_lastTime = now;
            return diff;
        }
    }

    /// <summary>The stopwatch line; resets the stopwatch.</summary>
    public static string GetTimes()
    {
        lock (s_timesLock)
        {
            long now = NowMilliseconds();
            string r = string.Format(CultureInfo.InvariantCulture, "{0},startTime={1},endTime={2},useSumTime:{3}",
                s_times.ToString(), s_startTime, now, now - s_startTime);
            s_times.Clear();
            s_lastTime = 0;
            s_startTime = 0;
            return r;
        }
    }

    public static void TimesShow() => LogWarning(GetTimes());
}
