using System.Collections;

namespace Lanternfolk.Engine.Tasks;

/// <summary>A running frame-resumed task. Yield it from another task to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour m_owner;
    internal readonly IEnumerator? m_routine;
    internal readonly string? m_methodName;
    internal WaitKind m_wait;
    internal double m_resumeAt;
    internal int m_resumeFrame;
    internal object? m_waitOn;
    internal bool m_done;
    internal Coroutine? m_waiter;

    internal Coroutine(MonoBehaviour owner, IEnumerator? routine, string? methodName)
    {
        m_owner = owner;
        m_routine = routine;
        m_methodName = methodName;
    }

    internal static Coroutine Finished(MonoBehaviour owner) => new(owner, null, null) { m_done = true };

    /// <summary>Whether the task ran to its end or was stopped.</summary>
    public bool isDone => m_done;

    internal void Stop()
    {
        if (m_done) return;
        m_done = true;
        m_waitOn = null;
        Tasks.MarkDirty();
    }

    internal enum WaitKind : byte
    {
        Frames,
        Seconds,
        RealSeconds,
        EndOfFrame,
        FixedUpdate,
        Operation,
        Task,
        Custom,
    }
}
