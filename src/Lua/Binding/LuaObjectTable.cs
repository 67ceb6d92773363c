namespace Lanternfolk.Lua.Binding;

/// <summary>
/// Host objects that scripts hold, by slot. A userdata carries only its slot; a reference-type
/// object keeps one slot (and so one userdata) while scripts can reach it, which makes identity
/// comparison in scripts plain equality.
/// </summary>
internal sealed class LuaObjectTable
{
    private object?[] _objects = new object?[64];
    private LuaClassInfo?[] _classes = new LuaClassInfo?[64];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _slots.Count;

    public bool TryGetSlot(object o, out int slot) => _slots.TryGetValue(o, out slot);

    public int Add(object o, LuaClassInfo cls, bool identity)
    {
        int slot = _free.Count > 0 ? _free.Pop() : _next++;
        if (slot >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _classes, _classes.Length * 2);
        }
        _objects[slot] = o;
        _classes[slot] = cls;
        if (identity) _slots[o] = slot;
        return slot;
    }

    public object? Get(int slot, out LuaClassInfo? cls)
    {
        if ((uint)slot >= (uint)_objects.Length) { cls = null; return null; }
        cls = _classes[slot];
        return _objects[slot];
    }

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_objects.Length) return;
        object? o = _objects[slot];
        if (o is null) return;
        if (_slots.TryGetValue(o, out int s) && s == slot) _slots.Remove(o);
        _objects[slot] = null;
        _classes[slot] = null;
        _free.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        Array.Clear(_classes);
        _slots.Clear();
        _free.Clear();
        _next = 1;
    }
}
