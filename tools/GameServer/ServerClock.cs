namespace Lanternfolk.GameServer;

/// <summary>The server's clock as frames carry it: Unix seconds and the microseconds within.</summary>
public static class ServerClock
{
    public static (int Sec, int Usec) Now()
    {
        long ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        return ((int)(ticks / TimeSpan.TicksPerSecond), (int)(ticks % TimeSpan.TicksPerSecond / 10));
    }
}
