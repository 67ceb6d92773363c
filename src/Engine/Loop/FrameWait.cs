using System.Diagnostics;

namespace Lanternfolk.Engine.Loop;

/// <summary>
/// Waits out the rest of a frame to the tick. A sleep of a fraction of a millisecond is cut to
/// whole milliseconds by the system (1.9 ms became 1 ms), so the wait sleeps whole milliseconds
/// while at least one and a quarter remain (a sleep overruns by a fraction of a millisecond) and
/// yields the processor for the last stretch.
/// </summary>
internal static class FrameWait
{
    /// <summary>Returns once <see cref="Stopwatch.GetTimestamp"/> has reached <paramref name="deadline"/>.</summary>
    public static void Until(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            int sleepMs = (int)((left * 1000.0 / Stopwatch.Frequency) - 0.25);
            if (sleepMs >= 1) Thread.Sleep(sleepMs);
            else Thread.Yield();
        }
    }

    /// <summary>The timestamp <paramref name="seconds"/> after <paramref name="from"/>.</summary>
    public static long After(long from, double seconds) => from + (long)(seconds * Stopwatch.Frequency);
}
