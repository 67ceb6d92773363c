namespace LibVokPathFinding;

/// <summary>
/// The search's sorted open list of (f, entry number) pairs: an array with a moving head, so that
/// taking the first pair is free and an insertion shifts whichever side of the insertion point is
/// shorter. The ordering value sits beside the entry, so the binary search reads one array. It
/// keeps its storage between searches.
/// </summary>
internal sealed class AStarOpenList
{
    internal struct Item
    {
        public float f;
        public int entry;
    }

    private Item[] _items = new Item[256];
    private int _head;
    private int _count;

    public int Count => _count;

    /// <summary>The ordering value of the pair at <paramref name="index"/>.</summary>
    public float F(int index) => _items[_head + index].f;

    public int FirstEntry => _items[_head].entry;

    /// <summary>The entry number of the pair at <paramref name="index"/>.</summary>
    public int EntryAt(int index) => _items[_head + index].entry;

    public void Add(float f, int entry) => Insert(_count, f, entry);

    public void Insert(int index, float f, int entry)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var items = _items;
        if (_head > 0 && index < _count / 2)
        {
            Array.Copy(items, _head, items, _head - 1, index);
            _head--;
            ref var slot = ref items[_head + index];
            slot.f = f;
            slot.entry = entry;
        }
        else
        {
            if (_head + _count == items.Length) items = MakeRoomAtTail();
            int at = _head + index;
            Array.Copy(items, at, items, at + 1, _count - index);
            ref var slot = ref items[at];
            slot.f = f;
            slot.entry = entry;
        }
        _count++;
    }

    public void RemoveFirst()
    {
        if (_count == 0) throw new InvalidOperationException("the open list is empty");
        _count--;
        _head = _count == 0 ? 0 : _head + 1;
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    private Item[] MakeRoomAtTail()
    {
        if (_head > 0 && _count < _items.Length * 3 / 4)
        {
            Array.Copy(_items, _head, _items, 0, _count);
            _head = 0;
            return _items;
        }
        var grown = new Item[_items.Length * 2];
        Array.Copy(_items, _head, grown, 0, _count);
        _items = grown;
        _head = 0;
        return grown;
    }
}
