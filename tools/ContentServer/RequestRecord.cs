using System.Collections;

namespace Lanternfolk.ContentServer;

/// <summary>
/// The most recent requests, oldest first, for tests and diagnostics: a ring of fixed capacity,
/// so a long-running server's record never grows. Enumerating takes a snapshot.
/// </summary>
public sealed class RequestRecord : IReadOnlyCollection<ServedRequest>
{
    private readonly ServedRequest[] _ring;
    private readonly object _lock = new();
    private int _next;
    private int _count;
    private long _total;

    public RequestRecord(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new ServedRequest[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Requests held now (at most <see cref="Capacity"/>).</summary>
    public int Count
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>Requests recorded since the start, those that have left the ring included.</summary>
    public long Total
    {
        get { lock (_lock) return _total; }
    }

    public void Add(ServedRequest request)
    {
        lock (_lock)
        {
            _ring[_next] = request;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            _total++;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            Array.Clear(_ring);
            _next = _count = 0;
        }
    }

    public ServedRequest[] ToArray()
    {
        lock (_lock)
        {
            var copy = new ServedRequest[_count];
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) copy[i] = _ring[(start + i) % _ring.Length];
            return copy;
        }
    }

    public IEnumerator<ServedRequest> GetEnumerator() => ((IEnumerable<ServedRequest>)ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
