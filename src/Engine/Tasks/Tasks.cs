using System.Collections;
using static Lanternfolk.Engine.Tasks.Coroutine;

namespace Lanternfolk.Engine.Tasks;

/// <summary>The scheduler of frame-resumed tasks. Every entry point runs on the main thread.</summary>
internal static class Tasks
{
    private static readonly List<Coroutine> s_running = new(64);
    private static bool s_dirty;

    public static int Count => s_running.Count;

    public static void Reset()
    {
        s_running.Clear();
        s_dirty = false;
    }

    public static void MarkDirty() => s_dirty = true;

    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        owner.m_hadTasks = true;
        s_running.Add(c);
        Advance(c);
        return c;
    }

    private static void Advance(Coroutine c)
    {
        if (c.m_done) return;
        bool more;
        try { more = c.m_routine!.MoveNext(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            more = false;
        }
        if (c.m_done) return;
        if (!more)
        {
            c.m_done = true;
            s_dirty = true;
            // The task waiting for this one goes on at once, as if the two were one routine.
            var w = c.m_waiter;
            c.m_waiter = null;
            if (w is not null && !w.m_done && w.m_wait == WaitKind.Task && ReferenceEquals(w.m_waitOn, c)) Advance(w);
            return;
        }
        SetWait(c, c.m_routine!.Current);
    }

    private static void SetWait(Coroutine c, object? y)
    {
        c.m_waitOn = null;
        switch (y)
        {
            case null:
                c.m_wait = WaitKind.Frames;
                c.m_resumeFrame = Time.frameCount + 1;
                break;
            case WaitForSeconds ws:
                c.m_wait = WaitKind.Seconds;
                c.m_resumeAt = Time.timeAsDouble + ws.seconds;
                break;
            case WaitForSecondsRealtime wr:
                c.m_wait = WaitKind.RealSeconds;
                c.m_resumeAt = Time.realtimeSinceStartupAsDouble + wr.waitTime;
                break;
            case WaitForFrames wf:
                c.m_wait = WaitKind.Frames;
                c.m_resumeFrame = Time.frameCount + wf.frames;
                break;
            case WaitForEndOfFrame:
                c.m_wait = WaitKind.EndOfFrame;
                c.m_resumeFrame = Time.frameCount;
                break;
            case WaitForFixedUpdate:
                c.m_wait = WaitKind.FixedUpdate;
                break;
            case AsyncOperation op:
                c.m_wait = WaitKind.Operation;
                c.m_waitOn = op;
                c.m_resumeFrame = Time.frameCount + 1;
                break;
            case Coroutine other:
                c.m_wait = WaitKind.Task;
                c.m_waitOn = other;
                c.m_resumeFrame = Time.frameCount + 1;
                other.m_waiter ??= c;
                break;
            case CustomYieldInstruction custom:
                c.m_wait = WaitKind.Custom;
                c.m_waitOn = custom;
                c.m_resumeFrame = Time.frameCount + 1;
                break;
            case IEnumerator nested:
                // A yielded routine runs as a task of its own; this one resumes when it ends.
                c.m_wait = WaitKind.Task;
                c.m_resumeFrame = Time.frameCount + 1;
                var child = new Coroutine(c.m_owner, nested, null);
                c.m_waitOn = child;
                s_running.Add(child);
                Advance(child);
                // A routine that ended without yielding lets this one go on next frame (no unbounded recursion).
                if (!child.m_done) child.m_waiter = c;
                break;
            default:
                c.m_wait = WaitKind.Frames;
                c.m_resumeFrame = Time.frameCount + 1;
                break;
        }
    }

    /// <summary>Frame step 6: resumes tasks whose frame, time, operation or task wait is over.</summary>
    public static void ResumeFrameTasks()
    {
        int n = s_running.Count;
        int frame = Time.frameCount;
        double now = Time.timeAsDouble, real = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < n; i++)
        {
            var c = s_running[i];
            if (c.m_done) continue;
            bool ready = c.m_wait switch
            {
                WaitKind.Frames => frame >= c.m_resumeFrame,
                WaitKind.Seconds => now >= c.m_resumeAt,
                WaitKind.RealSeconds => real >= c.m_resumeAt,
                WaitKind.Operation => frame >= c.m_resumeFrame && ((AsyncOperation)c.m_waitOn!).isDone,
                WaitKind.Task => frame >= c.m_resumeFrame && ((Coroutine)c.m_waitOn!).m_done,
                WaitKind.Custom => frame >= c.m_resumeFrame && !((CustomYieldInstruction)c.m_waitOn!).keepWaiting,
                _ => false,
            };
            if (ready) Advance(c);
        }
        Compact();
    }

    /// <summary>Frame step 10, first half: resumes tasks waiting for the end of this frame.</summary>
    public static void ResumeEndOfFrame() => ResumeKind(WaitKind.EndOfFrame);

    /// <summary>After each fixed step's notices.</summary>
    public static void ResumeFixed() => ResumeKind(WaitKind.FixedUpdate);

    private static void ResumeKind(WaitKind kind)
    {
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = s_running[i];
            if (!c.m_done && c.m_wait == kind) Advance(c);
        }
    }

    public static void StopAll(MonoBehaviour owner)
    {
        if (!owner.m_hadTasks) return;
        var list = s_running;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].m_owner, owner)) list[i].Stop();
    }

    public static void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        var list = s_running;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].m_owner, owner) && ReferenceEquals(list[i].m_routine, routine)) list[i].Stop();
    }

    public static void Stop(MonoBehaviour owner, string methodName)
    {
        var list = s_running;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].m_owner, owner) && list[i].m_methodName == methodName) list[i].Stop();
    }

    /// <summary>Drops finished tasks, keeping the rest in start order.</summary>
    public static void Compact()
    {
        if (!s_dirty) return;
        s_dirty = false;
        var list = s_running;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (!c.m_done) list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
