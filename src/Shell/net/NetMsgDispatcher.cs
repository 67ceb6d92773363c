namespace Lanternfolk.Shell.Net;

/// <summary>
/// Host-side listeners per message key, offered every event before the scripts see it.
/// Main thread only. Lists are replaced rather than changed, so a listener that adds or removes
/// listeners while being called does not disturb the dispatch in progress.
/// </summary>
public class NetMsgDispatcher
{
    private readonly Dictionary<string, Action<NetMsg>[]> _listeners = new(StringComparer.Ordinal);

    public void AddEventListener(string type, Action<NetMsg> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_listeners.TryGetValue(type, out var list)) list = [];
        if (Array.IndexOf(list, handler) >= 0) return;
        _listeners[type] = [.. list, handler];
    }

    public void RemoveEventListener(string type, Action<NetMsg> handler)
    {
        if (type is null || handler is null || !_listeners.TryGetValue(type, out var list)) return;
        int i = Array.LastIndexOf(list, handler);
        if (i < 0) return;
        _listeners[type] = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
    }

    /// <summary>Removes, from every key, the listeners bound to <paramref name="target"/>.</summary>
    public void RemoveEventListener(object target)
    {
        if (target is null) return;
        foreach (var key in _listeners.Keys.ToArray())
        {
            var list = _listeners[key];
            if (Array.Exists(list, h => ReferenceEquals(h.Target, target)))
                _listeners[key] = Array.FindAll(list, h => !ReferenceEquals(h.Target, target));
        }
    }

    public virtual void RemoveAllListener() => _listeners.Clear();

    /// <summary>Calls the listeners of <paramref name="msg"/>'s key, the last added first.</summary>
    public virtual void DispatchMsg(NetMsg? msg)
    {
        if (msg is null || !_listeners.TryGetValue(msg.type, out var list)) return;
        for (int i = list.Length - 1; i >= 0; i--) list[i](msg);
    }

    /// <summary>Listeners registered under <paramref name="type"/>.</summary>
    public int ListenerCount(string type) => _listeners.TryGetValue(type, out var list) ? list.Length : 0;
}
