namespace Lanternfolk.Engine.UI;

/// <summary>A callback in a widget's notification list (button clicks, value changes, submits).</summary>
public sealed class EventDelegate
{
    public delegate void Callback();

    public Callback? callback;

    /// <summary>Removed from its list after it has run once.</summary>
    public bool oneShot;

    public EventDelegate() { }
    public EventDelegate(Callback call) { callback = call; }

    public bool isValid => callback is not null;

    public void Execute()
    {
        try { callback?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Runs every callback of the list in order (one-shot ones are removed afterwards).</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count;)
        {
            var d = list[i];
            d.Execute();
            if (i >= list.Count) break;
            if (ReferenceEquals(list[i], d) && d.oneShot) list.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>Replaces the list's callbacks with <paramref name="call"/> alone.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Callback call)
    {
        list.Clear();
        var d = new EventDelegate(call);
        list.Add(d);
        return d;
    }

    public static EventDelegate Add(List<EventDelegate> list, Callback call, bool oneShot = false)
    {
        foreach (var d in list)
            if (d.callback == call) return d;
        var n = new EventDelegate(call) { oneShot = oneShot };
        list.Add(n);
        return n;
    }

    public static bool Remove(List<EventDelegate> list, Callback call)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].callback == call) { list.RemoveAt(i); return true; }
        return false;
    }
}
