using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua.Binding;

/// <summary>
/// The overloads registered under one script name. The form is chosen by the number of
/// arguments, then, among forms of that count, by how well the Lua types fit.
/// </summary>
internal sealed class LuaMethodGroup
{
    private LuaOverload[] _overloads = Array.Empty<LuaOverload>();

    public LuaMethodGroup(LuaState state, string name, bool instance, int tableRef)
    {
        State = state;
        Name = name;
        Instance = instance;
        TableRef = tableRef;
    }

    /// <summary>Registry reference of the table holding the group's function.</summary>
    public int TableRef { get; }

    /// <summary>Handle the group's native closure finds it by.</summary>
    public IntPtr Handle { get; set; }

    /// <summary>The only form, when there is just one.</summary>
    public LuaOverload? Single => _overloads.Length == 1 ? _overloads[0] : null;

    public IReadOnlyList<LuaOverload> Overloads => _overloads;

    public LuaState State { get; }
    public string Name { get; }
    public bool Instance { get; }

    public void Add(LuaOverload o)
    {
        foreach (var e in _overloads)
            if (e.SameSignature(o))
                throw new LuaException($"'{Name}' already has a form with these parameter types");
        var a = new LuaOverload[_overloads.Length + 1];
        _overloads.CopyTo(a, 0);
        a[^1] = o;
        _overloads = a;
        if (a.Length <= 2) State.InstallGroup(this);
    }

    public int Invoke(IntPtr L)
    {
        var list = _overloads;
        int n = lua_gettop(L);
        if (list.Length == 1) return list[0].Invoke(State, L, n);
        LuaOverload? best = null, any = null;
        int bestScore = 0, sameCount = 0;
        foreach (var o in list)
        {
            if (o.ParamCount != n)
            {
                if (o.ParamCount < 0) any = o;
                continue;
            }
            sameCount++;
            int s = o.Score(State, L);
            if (s > bestScore) { best = o; bestScore = s; }
        }
        best ??= any;
        if (best is not null) return best.Invoke(State, L, n);
        int shown = Instance ? n - 1 : n;
        throw new LuaArgumentException(sameCount == 0
            ? $"no form of '{Name}' takes {shown} argument{(shown == 1 ? "" : "s")}"
            : $"the arguments to '{Name}' ({Describe(L, n)}) fit none of its forms");
    }

    private string Describe(IntPtr L, int n)
    {
        var parts = new string[Instance ? n - 1 : n];
        for (int i = Instance ? 2 : 1, j = 0; i <= n; i++, j++) parts[j] = LuaState.TypeName(lua_type(L, i));
        return string.Join(", ", parts);
    }
}
