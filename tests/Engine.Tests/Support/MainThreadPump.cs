using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Tests;

/// <summary>Plays the frame loop's part for tests: drains the main-thread queue until a condition holds.</summary>
public static class MainThreadPump
{
    public static void Until(Func<bool> done, int timeoutMs = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            MainThreadQueue.Drain();
            if (done()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached while pumping the main thread");
            Thread.Sleep(1);
        }
    }
}
