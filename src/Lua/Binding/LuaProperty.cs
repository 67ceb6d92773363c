namespace Lanternfolk.Lua.Binding;

/// <summary>A script-visible property: getter glue and, unless read-only, setter glue.</summary>
internal abstract class LuaProperty
{
    protected LuaProperty(LuaState state, string name)
    {
        State = state;
        Name = name;
    }

    public LuaState State { get; }
    public string Name { get; }
    public abstract bool CanWrite { get; }
    public abstract Type ValueType { get; }

    /// <summary>Receiver at 1; pushes the value, returns 1.</summary>
    public abstract int Get(IntPtr L);

    /// <summary>Receiver at 1, value at 2.</summary>
    public abstract void Set(IntPtr L);
}

internal sealed class LuaInstanceProperty<T, TV> : LuaProperty
{
    private readonly Func<T, TV> _get;
    private readonly Action<T, TV>? _set;

    public LuaInstanceProperty(LuaState state, string name, Func<T, TV> get, Action<T, TV>? set) : base(state, name)
    {
        _get = get;
        _set = set;
    }

    public override bool CanWrite => _set is not null;
    public override Type ValueType => typeof(TV);

    public override int Get(IntPtr L)
    {
        T self = LuaMarshal<T>.Get(State, L, 1);
        if (self is null) throw new LuaArgumentException("cannot read '" + Name + "' of a nil or destroyed object");
        return LuaMarshal<TV>.Push(State, L, _get(self));
    }

    public override void Set(IntPtr L)
    {
        T self = LuaMarshal<T>.Get(State, L, 1);
        if (self is null) throw new LuaArgumentException("cannot set '" + Name + "' of a nil or destroyed object");
        _set!(self, LuaMarshal<TV>.Get(State, L, 2));
    }
}

internal sealed class LuaStaticProperty<TV> : LuaProperty
{
    private readonly Func<TV> _get;
    private readonly Action<TV>? _set;

    public LuaStaticProperty(LuaState state, string name, Func<TV> get, Action<TV>? set) : base(state, name)
    {
        _get = get;
        _set = set;
    }

    public override bool CanWrite => _set is not null;
    public override Type ValueType => typeof(TV);

    public override int Get(IntPtr L) => LuaMarshal<TV>.Push(State, L, _get());

    public override void Set(IntPtr L) => _set!(LuaMarshal<TV>.Get(State, L, 2));
}
