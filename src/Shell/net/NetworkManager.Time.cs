namespace Lanternfolk.Shell.Net;

// Server clock: headers carry seconds and microseconds since 1970-01-01 08:00 local wall-clock
// time; every received header re-measures the offset between the server's clock and ours.
public partial class NetworkManager
{
    public static readonly DateTime UnixEoich = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Local);

    private static long s_c2sDeltaTicks;

    /// <summary>Local wall-clock time; tests replace it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>Server clock minus local clock. Written by the receive thread, read by senders.</summary>
    public static TimeSpan C2SDeltaTime
    {
        get => new(Volatile.Read(ref s_c2sDeltaTicks));
        set => Volatile.Write(ref s_c2sDeltaTicks, value.Ticks);
    }

    public static void UpdateDeltaTime(long nTime, long uTick)
    {
        DateTime server = GetDateTime(nTime, uTick);
        C2SDeltaTime = server - LocalNow();
    }

    public static void LocalTimeToServerTime(DateTime LocalTime, out int tvsec, out int tvusec)
    {
        DateTime t = LocalTime + C2SDeltaTime;
        long d = (t - UnixEoich).Ticks;
        tvsec = unchecked((int)(d / TimeSpan.TicksPerSecond));
        tvusec = unchecked((int)(d % TimeSpan.TicksPerSecond / 10));
    }

    public static DateTime GetDateTime(long nTime, long uTick) =>
        UnixEoich + TimeSpan.FromTicks(nTime * TimeSpan.TicksPerSecond + uTick * 10);
}
