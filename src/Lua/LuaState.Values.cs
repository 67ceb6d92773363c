using Lanternfolk.Lua.Binding;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

public sealed unsafe partial class LuaState
{
    internal readonly LuaObjectTable Objects = new();
    private readonly Dictionary<Type, LuaClassInfo> _classes = new();

    // Every registration in order, for describing what scripts can reach.
    private readonly List<LuaClassInfo> _registered = new();
    private readonly List<LuaEnumDescription> _enums = new();
    private readonly Dictionary<Type, LuaClassInfo?> _resolved = new();

    private static readonly object s_true = true, s_false = false;

    // Results are mostly small whole numbers (codes, counts, flags); their boxes are shared.
    private static readonly object[] s_smallNumbers = Enumerable.Range(-128, 1152).Select(i => (object)(double)i).ToArray();

    private static object BoxNumber(double d)
    {
        if (d >= -128 && d < 1024)
        {
            int i = (int)d;
            if (i == d && (i != 0 || !double.IsNegative(d))) return s_smallNumbers[i + 128];
        }
        return d;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Box
    {
        public int Slot;
        public int Cookie;
    }

    /// <summary>The registered class that serves objects of this runtime type (its own or a base's), or null.</summary>
    internal LuaClassInfo? ClassOf(Type t)
    {
        if (_resolved.TryGetValue(t, out var c)) return c;
        for (var b = t; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out c)) break;
        _resolved[t] = c;
        return c;
    }

    internal string ScriptNameOf(Type t) => ClassOf(t)?.Name ?? t.Name;

    /// <summary>Pushes any host value: null as nil, numbers, strings, byte arrays as strings, references, sequences, registered objects.</summary>
    internal void PushObject(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: Native.LuaNative.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: Native.LuaNative.PushBytes(L, bytes); return;
            case LuaFunctionRef fn: fn.PushOn(this, L); return;
            case LuaTableRef tb: tb.PushOn(this, L); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(v)); return;
            case ulong ul: lua_pushinteger(L, (long)ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case Delegate del when del.Target is LuaDelegateTarget target: target.Function.PushOn(this, L); return;
        }
        if (v is ValueType && LuaValueTypes.TryPushBoxed(L, v)) return;
        var cls = ClassOf(v.GetType());
        if (cls is not null) { PushInstance(L, v, cls); return; }
        if (v is System.Collections.IList list)
        {
            lua_createtable(L, list.Count, 0);
            lua_checkstack(L, 3);
            for (int k = 0; k < list.Count; k++)
            {
                PushObject(L, list[k]);
                lua_rawseti(L, -2, k + 1);
            }
            return;
        }
        throw new LuaException($"values of type {v.GetType().FullName} are not exposed to scripts");
    }

    private void PushInstance(IntPtr L, object o, LuaClassInfo cls)
    {
        if (cls.IsDestroyed(o)) { lua_pushnil(L); return; }
        bool identity = !o.GetType().IsValueType;
        int slot;
        if (identity && Objects.TryGetSlot(o, out slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
            if (RawGetI(L, -1, slot) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            // The old userdata was collected and waits for its finaliser: give the slot a new one.
            lua_pop(L, 2);
        }
        else slot = Objects.Add(o, cls, identity);
        var box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Slot = slot;
        box->Cookie = Cookie;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }

    /// <summary>Reads this state's object userdata; false for any other value.</summary>
    internal bool TryGetInstance(IntPtr L, int idx, out object? o, out bool destroyed)
    {
        o = null;
        destroyed = false;
        if (!TryGetSlot(L, idx, out int slot)) return false;
        object? obj = Objects.Get(slot, out var cls);
        if (obj is null) { destroyed = true; return true; }
        if (cls is not null && cls.IsDestroyed(obj)) { destroyed = true; return true; }
        o = obj;
        return true;
    }

    internal bool TryGetSlot(IntPtr L, int idx, out int slot)
    {
        slot = 0;
        if (lua_type(L, idx) != LUA_TUSERDATA || RawLen(L, idx) != (nuint)sizeof(Box)) return false;
        var box = (Box*)lua_touserdata(L, idx);
        if (box->Cookie != Cookie) return false;
        slot = box->Slot;
        return true;
    }

    /// <summary>Reads any Lua value as a host value (numbers as double, as the 5.1 runtime had them).</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? s_true : s_false;
            case LUA_TNUMBER:
                {
                    int ok;
                    return BoxNumber(lua_tonumberx(L, idx, &ok));
                }
            case LUA_TSTRING: return ToStringValue(L, idx);
            case LUA_TFUNCTION: return NewFunctionRef(L, idx);
            case LUA_TTABLE: return NewTableRef(L, idx);
            case LUA_TUSERDATA: return TryGetInstance(L, idx, out var o, out _) ? o : null;
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    internal LuaFunctionRef NewFunctionRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunctionRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaTableRef NewTableRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTableRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Finaliser of an object userdata: frees its slot unless a newer userdata took it.</summary>
    internal void CollectInstance(IntPtr L)
    {
        if (!TryGetSlot(L, 1, out int slot)) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
        int t = RawGetI(L, -1, slot);
        bool mine = t == LUA_TNIL || lua_rawequal(L, -1, 1) != 0;
        lua_pop(L, 2);
        if (mine) Objects.Free(slot);
    }

    /// <summary>Number of host objects scripts can currently reach (for diagnostics and tests).</summary>
    public int ExposedObjectCount => Objects.Count;
}
