using System.Globalization;

namespace Lanternfolk.Shell.Core;

/// <summary>Second and millisecond counts as clock texts for scripts (local wall-clock time, no time zone).</summary>
public class TimeUtil
{
    public static readonly DateTime _beginDateTime = new(1970, 1, 1, 0, 0, 0);
    public const float ONE_MS_IN_SECOND = 0.001f;
    public const int MILLISECOND = 1000, SECOND = 60, MINUTE = 60, HOUR = 24;

    private static string D2(long v) => v.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from 1970-01-01 to the local wall-clock time now.</summary>
    public static long GetTime() => (long)(DateTime.Now - _beginDateTime).TotalSeconds;

    public static string GetTimeStr() => GetTime().ToString(CultureInfo.InvariantCulture);

    public static string GetTimeForStr(string str, string format)
        => ((long)(DateTime.ParseExact(str, format, CultureInfo.CurrentCulture) - _beginDateTime).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    public static string GetStrForTime(string str, string format)
        => _beginDateTime.AddSeconds(long.Parse(str, CultureInfo.InvariantCulture)).ToString(format, CultureInfo.CurrentCulture);

    public static string SecondToMinute(long time) => (time / 60).ToString(CultureInfo.InvariantCulture) + ":" + D2(time % 60);

    public static string MsToHourString(long ms) => (ms / 3600000).ToString(CultureInfo.InvariantCulture) + ":" + D2(ms % 3600000 / 60000);

    public static int SecondToHour(long ms) => (int)(ms / 3600000);

    public static int SecondToMinuteInt(long ms) => (int)(ms / 60000);

    public static string SecondToHourString(long s) => (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + D2(s % 3600 / 60);

    public static string SecondToHourMinSecString(long s) => D2(s / 3600) + ":" + D2(s % 3600 / 60) + ":" + D2(s % 60);
}
