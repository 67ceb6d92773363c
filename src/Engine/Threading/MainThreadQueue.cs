using System.Collections.Concurrent;

namespace Lanternfolk.Engine.Threading;

/// <summary>
/// The one hand-off point from other threads to the main thread. Anything posted here runs
/// at the start of the next frame, in the order it was posted.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_actions = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The thread that owns scene objects, scripts, UI and preferences.</summary>
    public static int MainThreadId => s_mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Called by whoever drives the frame loop, from the thread that will drain the queue.</summary>
    public static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_actions.Enqueue(action);
    }

    public static int Count => s_actions.Count;

    /// <summary>Runs everything queued so far. Actions queued while draining wait for the next drain.</summary>
    public static int Drain()
    {
        int n = s_actions.Count, ran = 0;
        while (ran < n && s_actions.TryDequeue(out var a))
        {
            ran++;
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return ran;
    }
}
