namespace Lanternfolk.Lua.Binding;

/// <summary>A form that takes any number of arguments as host values (for parameter lists of any length).</summary>
internal sealed class LuaVarargsOverload<TR> : LuaOverload
{
    private readonly Func<object?[], TR>? _func;
    private readonly Action<object?[]>? _action;

    public LuaVarargsOverload(Func<object?[], TR> f) : base(false, typeof(TR), typeof(object[])) => _func = f;
    public LuaVarargsOverload(Action<object?[]> f) : base(false, null, typeof(object[])) => _action = f;

    public override int ParamCount => -1;

    public override int Score(LuaState s, IntPtr L) => 1;

    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = s.ToObject(L, i + 1);
        if (_action is not null)
        {
            _action(args);
            return 0;
        }
        return LuaMarshal<TR>.Push(s, L, _func!(args));
    }
}
