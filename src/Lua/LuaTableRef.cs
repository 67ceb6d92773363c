using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

/// <summary>A held script table, read and written by key. Same lifetime rules as <see cref="LuaFunctionRef"/>.</summary>
public sealed class LuaTableRef : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaTableRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaTableRef()
    {
        int r = _ref;
        if (r > 0 && !_state.IsClosed) _state.QueueRelease(r);
    }

    public int reference => _ref;
    public bool IsAlive => _ref > 0 && !_state.IsClosed;

    private IntPtr Begin(out int top)
    {
        if (_ref <= 0) throw new LuaException("the script table reference has been released");
        if (_state.IsClosed) throw new LuaException("the script state of this table reference is closed");
        IntPtr L = _state.Handle;
        top = lua_gettop(L);
        EnsureStack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    /// <summary>Raw field access (no metamethods).</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = Begin(out int top);
            PushString(L, key);
            lua_rawget(L, -2);
            try { return _state.ToObject(L, -1); }
            finally { lua_settop(L, top); }
        }
        set
        {
            IntPtr L = Begin(out int top);
            try
            {
                PushString(L, key);
                _state.PushObject(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    public object? this[int index]
    {
        get
        {
            IntPtr L = Begin(out int top);
            lua_rawgeti(L, -1, index);
            try { return _state.ToObject(L, -1); }
            finally { lua_settop(L, top); }
        }
        set
        {
            IntPtr L = Begin(out int top);
            try
            {
                _state.PushObject(L, value);
                lua_rawseti(L, -2, index);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The raw length (the sequence's border).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Begin(out int top);
            int n = (int)RawLen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>Values 1..Length as host values.</summary>
    public object?[] ToArray()
    {
        IntPtr L = Begin(out int top);
        try
        {
            int n = (int)RawLen(L, -1);
            var a = new object?[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, top + 1, i + 1);
                a[i] = _state.ToObject(L, -1);
                lua_pop(L, 1);
            }
            return a;
        }
        finally { lua_settop(L, top); }
    }

    internal void PushOn(LuaState state, IntPtr L)
    {
        if (!ReferenceEquals(state, _state)) throw new LuaException("a script table of another state cannot cross");
        if (_ref <= 0) throw new LuaException("the script table reference has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && !_state.IsClosed) _state.Unref(r);
    }
}
