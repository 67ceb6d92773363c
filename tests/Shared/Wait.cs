using System.Diagnostics;

namespace Lanternfolk.Tests.Shared;

/// <summary>Waiting for work on other threads (servers, sockets, the worker thread) without a fixed sleep.</summary>
public static class Wait
{
    /// <summary>
    /// Polls <paramref name="condition"/> until it holds, running <paramref name="between"/> (a frame,
    /// a queue drain) between polls; fails naming <paramref name="what"/> when <paramref name="timeout"/>
    /// (real time, 10 s unless given) runs out first.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Action? between = null) =>
        Until(condition, () => what, timeout, between);

    /// <summary>As above, with a description made when the wait fails (so it can say what did happen).</summary>
    public static void Until(Func<bool> condition, Func<string> what, TimeSpan? timeout = null, Action? between = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException(what() + ": not reached within " + limit.TotalSeconds + " s");
            between?.Invoke();
            Thread.Sleep(between is null ? 5 : 1);
        }
    }
}
