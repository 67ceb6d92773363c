using System.Reflection;

namespace Lanternfolk.Engine.Tasks;

/// <summary>Delayed calls by method name (<see cref="MonoBehaviour.Invoke"/>), run with the frame's tasks.</summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public Action? Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new(16);
    private static bool s_dirty;

    public static void Reset()
    {
        s_entries.Clear();
        s_dirty = false;
    }

    public static void Add(MonoBehaviour owner, string methodName, float delay, float repeat)
    {
        MethodInfo? m = MethodCache.Find(owner.GetType(), methodName, 0);
        if (m is null)
        {
            EngineLog.Error("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        Action? call = m.ReturnType == typeof(void) ? (Action)m.CreateDelegate(typeof(Action), owner) : null;
        s_entries.Add(new Entry { Owner = owner, Name = methodName, Method = m, Call = call, Due = Time.timeAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    /// <summary>Calls every delayed method that is due (scaled time); repeating ones are rescheduled.</summary>
    public static void RunDue()
    {
        int n = s_entries.Count;
        double now = Time.timeAsDouble;
        for (int i = 0; i < n; i++)
        {
            var e = s_entries[i];
            if (e.Cancelled || now < e.Due) continue;
            if (e.Owner.m_destroyed) { e.Cancelled = true; s_dirty = true; continue; }
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Cancelled = true; s_dirty = true; }
            try
            {
                if (e.Call is not null) e.Call();
                else e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (!s_dirty) return;
        s_dirty = false;
        s_entries.RemoveAll(static e => e.Cancelled);
    }

    public static void CancelAll(MonoBehaviour owner) => Cancel(owner, null);

    public static void Cancel(MonoBehaviour owner, string? name)
    {
        foreach (var e in s_entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name) && !e.Cancelled)
            {
                e.Cancelled = true;
                s_dirty = true;
            }
    }

    public static bool IsInvoking(MonoBehaviour owner, string? name)
    {
        foreach (var e in s_entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }
}
