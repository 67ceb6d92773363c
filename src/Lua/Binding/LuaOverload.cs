namespace Lanternfolk.Lua.Binding;

/// <summary>One callable form of a script-visible method: its parameter types and typed glue.</summary>
internal abstract class LuaOverload
{
    private readonly Type[] _types;

    protected LuaOverload(bool self, Type? resultType, params Type[] types)
    {
        Self = self;
        _types = types;
        ResultType = resultType;
        ResultCount = resultType is null ? 0
            : resultType.IsGenericType && resultType.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal) ? -1
            : 1;
    }

    /// <summary>Host parameter types, the receiver first for instance forms.</summary>
    public IReadOnlyList<Type> ParameterTypes => _types;

    /// <summary>Host result type; null for none.</summary>
    public Type? ResultType { get; }

    /// <summary>Values the form returns to the script: 0, 1, or -1 for several.</summary>
    public int ResultCount { get; }

    /// <summary>Lua arguments the form takes, the receiver included; -1 for any number.</summary>
    public virtual int ParamCount => _types.Length;

    /// <summary>The first parameter is the receiver and may not be nil or destroyed.</summary>
    protected bool Self { get; }

    /// <summary>Whether this is an instance form (its first parameter the receiver).</summary>
    public bool IsInstanceForm => Self;

    public bool SameSignature(LuaOverload o) => _types.AsSpan().SequenceEqual(o._types);

    /// <summary>How well the arguments on the stack fit; 0 when they do not.</summary>
    public abstract int Score(LuaState s, IntPtr L);

    /// <summary>Reads the arguments, calls, pushes the results and returns their count.</summary>
    public abstract int Invoke(LuaState s, IntPtr L, int n);

    protected static LuaArgumentException SelfMissing()
        => new("the object is nil or destroyed (call methods with ':')");
}
