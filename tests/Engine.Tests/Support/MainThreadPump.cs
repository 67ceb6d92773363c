using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Tests;

/// <summary>Plays the frame loop's part for tests: drains the main-thread queue until a condition holds.</summary>
public static class MainThreadPump
{
    /// <summary>Drains the queue at least once, then until <paramref name="done"/> holds.</summary>
    public static void Until(Func<bool> done, int timeoutMs = 15000)
    {
        MainThreadQueue.Drain();
        Wait.Until(done, "condition while pumping the main thread", TimeSpan.FromMilliseconds(timeoutMs), () => MainThreadQueue.Drain());
    }
}
