using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanternfolk.Lua.Native;

/// <summary>
/// The thin seam to the native Lua 5.4 library that KeraLua ships. The binding's call path goes
/// through these raw entry points with the stack pointer it was handed (which may be a coroutine),
/// instead of through a wrapper object bound to the main thread. Entry points that neither
/// allocate, raise nor call back are marked to skip the GC transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_OK = 0;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    // Safe without the transition: the binding never marks stack slots to-be-closed, so no
    // metamethod can run, and nothing is allocated.
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);

    // These may allocate (and so run finalisers) or call metamethods.
    // Grows the stack with the allocator only (no collection step) and reports failure instead of raising.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_getglobal(IntPtr L, byte* name);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_callk(IntPtr L, int nargs, int nresults, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    [SkipLocalsInit]
    public static void PushString(IntPtr L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushBytes(L, buf[..n]);
        }
        else PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted in place), or null.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Null-terminated UTF-8 for the field-name entry points.</summary>
    public static byte[] Utf8Z(string s)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    public static int GetField(IntPtr L, int idx, byte[] keyZ)
    {
        fixed (byte* k = keyZ) return lua_getfield(L, idx, k);
    }

    public static int GetGlobal(IntPtr L, byte[] nameZ)
    {
        fixed (byte* k = nameZ) return lua_getglobal(L, k);
    }

    public static void SetField(IntPtr L, int idx, string key)
    {
        fixed (byte* k = Utf8Z(key)) lua_setfield(L, idx, k);
    }

    public static int GetField(IntPtr L, int idx, string key)
    {
        fixed (byte* k = Utf8Z(key)) return lua_getfield(L, idx, k);
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        fixed (byte* p = code)
        fixed (byte* n = Utf8Z(chunkName))
            return luaL_loadbufferx(L, p, (nuint)code.Length, n, null);
    }
}
