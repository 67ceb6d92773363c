namespace Lanternfolk.Shell.Net;

/// <summary>
/// Process-wide free list of received-message events. Every server message passes through one,
/// so they are reused; the pool keeps at most 129.
/// </summary>
public static class NetMsgPool
{
    public const int maxNum = 128;

    // Its own lock: each connection manager guards its queue with its own lock, and tools or
    // tests may run several managers in one process.
    private static readonly List<NetProtobufMsg> _pool = new();

    public static int Count
    {
        get { lock (_pool) return _pool.Count; }
    }

    public static NetProtobufMsg GetInstance()
    {
        lock (_pool)
        {
            int last = _pool.Count - 1;
            if (last < 0) return new NetProtobufMsg();
            var m = _pool[last];
            _pool.RemoveAt(last);
            return m;
        }
    }

    public static void ReturnInstance(NetProtobufMsg? netEvent)
    {
        if (netEvent is null) return;
        netEvent.Clear();
        lock (_pool)
        {
            if (_pool.Count <= maxNum && !_pool.Contains(netEvent)) _pool.Add(netEvent);
        }
    }

    public static void Clear()
    {
        lock (_pool)
        {
            foreach (var m in _pool) m.Clear();
            _pool.Clear();
        }
    }
}
