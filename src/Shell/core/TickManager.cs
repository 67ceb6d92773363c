namespace CoreScripts.Utils;

/// <summary>
/// Frame timers driven by the game control. Removal is lazy: an entry marks itself invalid and is
/// dropped during the next backwards walk, so unregistering inside a callback never disturbs the walk.
/// </summary>
public sealed class TickManager
{
    private readonly List<Tick> _timers = new();

    // Made by the shell runtime.
    internal TickManager()
    {
    }

    /// <summary>The shell runtime's timer manager.</summary>
    public static TickManager GetIns() => Lanternfolk.Shell.Core.ShellRuntime.current.timers;

    /// <summary>Number of entries still held (including ones marked invalid but not yet dropped).</summary>
    public int Count => _timers.Count;

    public void Register(Tick? t)
    {
        if (t is null) return;
        _timers.Add(t);
    }

    public void UnRegister(Tick? t)
    {
        if (t is null) return;
        t.isValid = false;
    }

    /// <summary>
    /// Walks from the last entry to the first: an entry may remove itself, and entries registered
    /// during the walk are appended behind it and first run on the next frame.
    /// </summary>
    public void Update(float delay)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (i >= _timers.Count) continue;
            Tick t = _timers[i];
            if (!t.isValid)
            {
                _timers.RemoveAt(i);
                continue;
            }
            if (!t.isPause) t.Update(delay);
        }
    }

    /// <summary>Drops every entry; used when the process-wide state is reset (tests, restart).</summary>
    public void Clear() => _timers.Clear();
}
