using System.Runtime.CompilerServices;

namespace Lanternfolk.Engine.Threading;

/// <summary>
/// Checks that a call runs on the main thread, the one that owns scene objects, scripts, UI and
/// preferences. A Debug build checks every guarded call; a Release build skips the check after one
/// read of a static counter, unless a test switched the checks on for its own flow of execution.
/// </summary>
public static class MainThread
{
#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    // Flows (a test and the threads it starts) that asked for the checks in a Release build.
    private static int s_checkedFlows;
    private static readonly AsyncLocal<bool> s_flowChecked = new();

    public static bool IsMainThread => MainThreadQueue.IsMainThread;

    /// <summary>Throws <see cref="WrongThreadException"/> when called off the main thread (checked builds and flows only).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Ensure(string what)
    {
        if (!DebugBuild && Volatile.Read(ref s_checkedFlows) == 0) return;
        Check(what);
    }

    /// <summary>
    /// As <see cref="Ensure"/> for an object owned by one thread (a script state is used on the thread
    /// that made it, the main thread in the shell): throws when called from any other thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EnsureOwner(int ownerThreadId, string what)
    {
        if (!DebugBuild && Volatile.Read(ref s_checkedFlows) == 0) return;
        Check(ownerThreadId, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Check(string what) => Check(MainThreadQueue.MainThreadId, what);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Check(int expectedThreadId, string what)
    {
        if (!DebugBuild && !s_flowChecked.Value) return;
        int current = Environment.CurrentManagedThreadId;
        if (current == expectedThreadId) return;
        throw new WrongThreadException(what, expectedThreadId, current);
    }

    /// <summary>
    /// Switches the checks on, in any build, for the calling flow and the threads it starts until
    /// the scope is disposed; other flows keep their build's setting.
    /// </summary>
    internal static IDisposable CheckThisFlow()
    {
        s_flowChecked.Value = true;
        Interlocked.Increment(ref s_checkedFlows);
        return new FlowScope();
    }

    private sealed class FlowScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            s_flowChecked.Value = false;
            Interlocked.Decrement(ref s_checkedFlows);
        }
    }
}
