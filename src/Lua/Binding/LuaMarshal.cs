using System.Reflection;
using System.Runtime.CompilerServices;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua.Binding;

internal delegate T LuaGetter<T>(LuaState s, IntPtr L, int idx);
internal delegate int LuaPusher<T>(LuaState s, IntPtr L, T value);
internal delegate int LuaScorer(LuaState s, IntPtr L, int idx);

/// <summary>
/// How values of one host type cross to and from Lua. Chosen once per type when first used;
/// the call path only invokes the chosen delegates. Scores: 0 does not fit, 1 fits by
/// conversion or as nil, 2 fits exactly (3 for the exact registered class).
/// </summary>
internal static class LuaMarshal<T>
{
    public static readonly LuaGetter<T> Get;
    public static readonly LuaPusher<T> Push;
    public static readonly LuaScorer Score;

    static LuaMarshal()
    {
        var (g, p, s) = LuaMarshalFactory.Create(typeof(T));
        Get = (LuaGetter<T>)g;
        Push = (LuaPusher<T>)p;
        Score = s;
    }
}

internal static unsafe class LuaMarshalFactory
{
    public static (Delegate get, Delegate push, LuaScorer score) Create(Type t)
    {
        if (t == typeof(bool)) return (new LuaGetter<bool>(GetBool), new LuaPusher<bool>(PushBool), ScoreBool);
        if (t == typeof(int)) return (new LuaGetter<int>((s, L, i) => (int)GetInteger(L, i)), new LuaPusher<int>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(long)) return (new LuaGetter<long>((s, L, i) => GetInteger(L, i)), new LuaPusher<long>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(uint)) return (new LuaGetter<uint>((s, L, i) => (uint)GetInteger(L, i)), new LuaPusher<uint>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(ulong)) return (new LuaGetter<ulong>((s, L, i) => (ulong)GetInteger(L, i)), new LuaPusher<ulong>((s, L, v) => { lua_pushinteger(L, (long)v); return 1; }), ScoreNumber);
        if (t == typeof(short)) return (new LuaGetter<short>((s, L, i) => (short)GetInteger(L, i)), new LuaPusher<short>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(ushort)) return (new LuaGetter<ushort>((s, L, i) => (ushort)GetInteger(L, i)), new LuaPusher<ushort>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(byte)) return (new LuaGetter<byte>((s, L, i) => (byte)GetInteger(L, i)), new LuaPusher<byte>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(sbyte)) return (new LuaGetter<sbyte>((s, L, i) => (sbyte)GetInteger(L, i)), new LuaPusher<sbyte>((s, L, v) => { lua_pushinteger(L, v); return 1; }), ScoreNumber);
        if (t == typeof(double)) return (new LuaGetter<double>((s, L, i) => GetNumber(L, i)), new LuaPusher<double>((s, L, v) => { lua_pushnumber(L, v); return 1; }), ScoreNumber);
        if (t == typeof(float)) return (new LuaGetter<float>((s, L, i) => (float)GetNumber(L, i)), new LuaPusher<float>((s, L, v) => { lua_pushnumber(L, v); return 1; }), ScoreNumber);
        if (t == typeof(string)) return (new LuaGetter<string?>(GetString), new LuaPusher<string?>(PushString), ScoreString);
        if (t == typeof(byte[])) return (new LuaGetter<byte[]?>(GetBytes), new LuaPusher<byte[]?>(PushBytes), ScoreString);
        if (t == typeof(object)) return (new LuaGetter<object?>((s, L, i) => s.ToObject(L, i)), new LuaPusher<object?>((s, L, v) => { s.PushObject(L, v); return 1; }), (s, L, i) => 1);
        if (t == typeof(LuaFunctionRef)) return (new LuaGetter<LuaFunctionRef?>(GetFunctionRef), new LuaPusher<LuaFunctionRef?>((s, L, v) => { s.PushObject(L, v); return 1; }), ScoreFunction);
        if (t == typeof(LuaTableRef)) return (new LuaGetter<LuaTableRef?>(GetTableRef), new LuaPusher<LuaTableRef?>((s, L, v) => { s.PushObject(L, v); return 1; }), ScoreTable);
        if (LuaValueTypes.TryCreate(t, out var valuePair)) return valuePair;
        if (t.IsEnum) return Generic(nameof(EnumPair), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Generic(nameof(NullablePair), inner);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(ArrayPair), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Generic(nameof(ListPair), t.GetGenericArguments()[0]);
        if (typeof(Delegate).IsAssignableFrom(t)) return Generic(nameof(DelegatePair), t);
        if (t.IsGenericType && t.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            var args = t.GetGenericArguments();
            string name = args.Length switch { 2 => nameof(Tuple2Pair), 3 => nameof(Tuple3Pair), 4 => nameof(Tuple4Pair), _ => throw new LuaException($"tuples of {args.Length} results are not supported") };
            return Generic(name, args);
        }
        if (t == typeof(void)) throw new LuaException("void is not a value type for scripts");
        return Generic(nameof(ClassPair), t);
    }

    private static (Delegate, Delegate, LuaScorer) Generic(string method, params Type[] args)
    {
        var m = typeof(LuaMarshalFactory).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        return ((Delegate, Delegate, LuaScorer))m.Invoke(null, null)!;
    }

    // ---- primitives ------------------------------------------------------------------------------

    internal static LuaArgumentException TypeError(IntPtr L, int idx, string expected)
        => new($"bad argument #{idx} ({expected} expected, got {LuaState.TypeName(lua_type(L, idx))})");

    private static bool GetBool(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        if (t <= LUA_TNIL) return false;
        throw TypeError(L, i, "boolean");
    }

    private static int PushBool(LuaState s, IntPtr L, bool v) { lua_pushboolean(L, v ? 1 : 0); return 1; }

    private static int ScoreBool(LuaState s, IntPtr L, int i) => lua_type(L, i) switch { LUA_TBOOLEAN => 2, LUA_TNIL => 1, _ => 0 };

    internal static long GetInteger(IntPtr L, int i)
    {
        // Numbers are doubles: fractions passed where integers are meant are truncated, as the
        // runtime's own lua_tointeger does (NaN reads as 0, out-of-range values saturate).
        long v = Native.LuaNative.ToInt64(L, i, out bool isNumber);
        if (isNumber) return v;
        throw TypeError(L, i, "number");
    }

    internal static double GetNumber(IntPtr L, int i)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok != 0) return d;
        throw TypeError(L, i, "number");
    }

    private static int ScoreNumber(LuaState s, IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER ? 2 : 0;

    private static string? GetString(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return ToStringValue(L, i);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, i, "string");
    }

    private static int PushString(LuaState s, IntPtr L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else Native.LuaNative.PushString(L, v);
        return 1;
    }

    private static int ScoreString(LuaState s, IntPtr L, int i) => lua_type(L, i) switch { LUA_TSTRING => 2, LUA_TNUMBER => 1, LUA_TNIL => 1, _ => 0 };

    private static byte[]? GetBytes(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return ToBytes(L, i);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, i, "string");
    }

    private static int PushBytes(LuaState s, IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else Native.LuaNative.PushBytes(L, v);
        return 1;
    }

    private static LuaFunctionRef? GetFunctionRef(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION) return s.NewFunctionRef(L, i);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, i, "function");
    }

    private static int ScoreFunction(LuaState s, IntPtr L, int i) => lua_type(L, i) switch { LUA_TFUNCTION => 2, LUA_TNIL => 1, _ => 0 };

    private static LuaTableRef? GetTableRef(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE) return s.NewTableRef(L, i);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, i, "table");
    }

    private static int ScoreTable(LuaState s, IntPtr L, int i) => lua_type(L, i) switch { LUA_TTABLE => 2, LUA_TNIL => 1, _ => 0 };

    // ---- enums -----------------------------------------------------------------------------------

    private static (Delegate, Delegate, LuaScorer) EnumPair<TE>() where TE : struct, Enum
        => (new LuaGetter<TE>((s, L, i) => FromInt64<TE>(GetInteger(L, i))),
            new LuaPusher<TE>((s, L, v) => { lua_pushinteger(L, ToInt64(v)); return 1; }),
            ScoreNumber);

    private static TE FromInt64<TE>(long v) where TE : struct, Enum
    {
        switch (Unsafe.SizeOf<TE>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, TE>(ref b); }
            case 2: { short b = (short)v; return Unsafe.As<short, TE>(ref b); }
            case 4: { int b = (int)v; return Unsafe.As<int, TE>(ref b); }
            default: return Unsafe.As<long, TE>(ref v);
        }
    }

    private static long ToInt64<TE>(TE v) where TE : struct, Enum => Unsafe.SizeOf<TE>() switch
    {
        1 => typeof(TE).GetEnumUnderlyingType() == typeof(sbyte) ? Unsafe.As<TE, sbyte>(ref v) : Unsafe.As<TE, byte>(ref v),
        2 => typeof(TE).GetEnumUnderlyingType() == typeof(short) ? Unsafe.As<TE, short>(ref v) : Unsafe.As<TE, ushort>(ref v),
        4 => typeof(TE).GetEnumUnderlyingType() == typeof(int) ? Unsafe.As<TE, int>(ref v) : Unsafe.As<TE, uint>(ref v),
        _ => Unsafe.As<TE, long>(ref v),
    };

    // ---- nullable values -------------------------------------------------------------------------

    private static (Delegate, Delegate, LuaScorer) NullablePair<TV>() where TV : struct
        => (new LuaGetter<TV?>((s, L, i) => lua_type(L, i) <= LUA_TNIL ? null : LuaMarshal<TV>.Get(s, L, i)),
            new LuaPusher<TV?>((s, L, v) =>
            {
                if (v is { } x) return LuaMarshal<TV>.Push(s, L, x);
                lua_pushnil(L);
                return 1;
            }),
            (s, L, i) => lua_type(L, i) == LUA_TNIL ? 1 : LuaMarshal<TV>.Score(s, L, i));

    // ---- sequences -------------------------------------------------------------------------------

    private static (Delegate, Delegate, LuaScorer) ArrayPair<TE>()
        => (new LuaGetter<TE[]?>((s, L, i) =>
            {
                int t = lua_type(L, i);
                if (t <= LUA_TNIL) return null;
                if (t != LUA_TTABLE) throw TypeError(L, i, "table");
                int abs = i < 0 ? lua_gettop(L) + i + 1 : i;
                int n = (int)RawLen(L, abs);
                var a = new TE[n];
                EnsureStack(L, 2);
                for (int k = 0; k < n; k++)
                {
                    lua_rawgeti(L, abs, k + 1);
                    try { a[k] = LuaMarshal<TE>.Get(s, L, lua_gettop(L)); }
                    finally { lua_pop(L, 1); }
                }
                return a;
            }),
            new LuaPusher<TE[]?>((s, L, v) =>
            {
                if (v is null) { lua_pushnil(L); return 1; }
                lua_createtable(L, v.Length, 0);
                EnsureStack(L, 3);
                for (int k = 0; k < v.Length; k++)
                {
                    LuaMarshal<TE>.Push(s, L, v[k]);
                    lua_rawseti(L, -2, k + 1);
                }
                return 1;
            }),
            ScoreTable);

    private static (Delegate, Delegate, LuaScorer) ListPair<TE>()
        => (new LuaGetter<List<TE>?>((s, L, i) => LuaMarshal<TE[]>.Get(s, L, i) is { } a ? new List<TE>(a) : null),
            new LuaPusher<List<TE>?>((s, L, v) =>
            {
                if (v is null) { lua_pushnil(L); return 1; }
                lua_createtable(L, v.Count, 0);
                EnsureStack(L, 3);
                for (int k = 0; k < v.Count; k++)
                {
                    LuaMarshal<TE>.Push(s, L, v[k]);
                    lua_rawseti(L, -2, k + 1);
                }
                return 1;
            }),
            ScoreTable);

    // ---- several results -------------------------------------------------------------------------

    private static LuaGetter<TT> NoGet<TT>() => (s, L, i) => throw new LuaArgumentException("a result list is not an argument type");

    private static (Delegate, Delegate, LuaScorer) Tuple2Pair<T1, T2>()
        => (NoGet<ValueTuple<T1, T2>>(), new LuaPusher<ValueTuple<T1, T2>>((s, L, v) =>
            LuaMarshal<T1>.Push(s, L, v.Item1) + LuaMarshal<T2>.Push(s, L, v.Item2)), (s, L, i) => 0);

    private static (Delegate, Delegate, LuaScorer) Tuple3Pair<T1, T2, T3>()
        => (NoGet<ValueTuple<T1, T2, T3>>(), new LuaPusher<ValueTuple<T1, T2, T3>>((s, L, v) =>
            LuaMarshal<T1>.Push(s, L, v.Item1) + LuaMarshal<T2>.Push(s, L, v.Item2) + LuaMarshal<T3>.Push(s, L, v.Item3)), (s, L, i) => 0);

    private static (Delegate, Delegate, LuaScorer) Tuple4Pair<T1, T2, T3, T4>()
        => (NoGet<ValueTuple<T1, T2, T3, T4>>(), new LuaPusher<ValueTuple<T1, T2, T3, T4>>((s, L, v) =>
            LuaMarshal<T1>.Push(s, L, v.Item1) + LuaMarshal<T2>.Push(s, L, v.Item2) + LuaMarshal<T3>.Push(s, L, v.Item3) + LuaMarshal<T4>.Push(s, L, v.Item4)), (s, L, i) => 0);

    // ---- delegates -------------------------------------------------------------------------------

    private static (Delegate, Delegate, LuaScorer) DelegatePair<TD>() where TD : Delegate
        => (new LuaGetter<TD?>((s, L, i) =>
            {
                int t = lua_type(L, i);
                if (t <= LUA_TNIL) return null;
                if (t == LUA_TUSERDATA && s.TryGetInstance(L, i, out object? o, out _) && o is TD d) return d;
                if (t != LUA_TFUNCTION) throw TypeError(L, i, "function");
                var make = LuaDelegates<TD>.Factory ?? throw new LuaArgumentException($"no conversion from a script function to {typeof(TD).Name} is registered");
                return make(s.NewFunctionRef(L, i));
            }),
            new LuaPusher<TD?>((s, L, v) => { s.PushObject(L, v); return 1; }),
            (s, L, i) => lua_type(L, i) switch
            {
                LUA_TFUNCTION => 2,
                LUA_TNIL => 1,
                LUA_TUSERDATA => s.TryGetInstance(L, i, out object? o, out _) && o is TD ? 2 : 0,
                _ => 0,
            });

    // ---- registered classes ----------------------------------------------------------------------

    private static (Delegate, Delegate, LuaScorer) ClassPair<TC>()
        => (new LuaGetter<TC>((s, L, i) =>
            {
                int t = lua_type(L, i);
                if (t <= LUA_TNIL)
                {
                    if (default(TC) is null) return default!;
                    throw TypeError(L, i, typeof(TC).Name);
                }
                if (t == LUA_TUSERDATA && s.TryGetInstance(L, i, out object? o, out bool destroyed))
                {
                    if (o is TC c) return c;
                    if (destroyed && default(TC) is null) return default!;
                }
                throw TypeError(L, i, s.ScriptNameOf(typeof(TC)));
            }),
            new LuaPusher<TC>((s, L, v) => { s.PushObject(L, v); return 1; }),
            (s, L, i) =>
            {
                int t = lua_type(L, i);
                if (t == LUA_TNIL) return default(TC) is null ? 1 : 0;
                if (t != LUA_TUSERDATA || !s.TryGetInstance(L, i, out object? o, out _)) return 0;
                return o is null ? 1 : o.GetType() == typeof(TC) ? 3 : o is TC ? 2 : 0;
            });
}
