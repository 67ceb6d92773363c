namespace LibVokPathFinding;

/// <summary>
/// The search's sorted open list: an array with a moving head, so that taking the first entry is
/// free and an insertion shifts whichever side of the insertion point is shorter. It keeps its
/// storage between searches.
/// </summary>
internal sealed class AStarOpenList
{
    private AStarNode?[] _items = new AStarNode?[256];
    private int _head;
    private int _count;

    public int Count => _count;

    public AStarNode this[int index] => _items[_head + index]!;

    public AStarNode First => _items[_head]!;

    public void Add(AStarNode node) => Insert(_count, node);

    public void Insert(int index, AStarNode node)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_head > 0 && index < _count / 2)
        {
            Array.Copy(_items, _head, _items, _head - 1, index);
            _head--;
            _items[_head + index] = node;
        }
        else
        {
            if (_head + _count == _items.Length) MakeRoomAtTail();
            int at = _head + index;
            Array.Copy(_items, at, _items, at + 1, _count - index);
            _items[at] = node;
        }
        _count++;
    }

    public void RemoveFirst()
    {
        if (_count == 0) throw new InvalidOperationException("the open list is empty");
        _items[_head] = null;
        _count--;
        _head = _count == 0 ? 0 : _head + 1;
    }

    public void Clear()
    {
        Array.Clear(_items, _head, _count);
        _head = 0;
        _count = 0;
    }

    private void MakeRoomAtTail()
    {
        if (_head > 0 && _count < _items.Length * 3 / 4)
        {
            Array.Copy(_items, _head, _items, 0, _count);
            Array.Clear(_items, _count, _head);
            _head = 0;
            return;
        }
        var grown = new AStarNode?[_items.Length * 2];
        Array.Copy(_items, _head, grown, 0, _count);
        _items = grown;
        _head = 0;
    }
}
