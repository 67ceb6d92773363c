using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanternfolk.Lua.Native;

/// <summary>
/// The thin seam to LuaJIT 2.1 (the Lua 5.1 C API plus LuaJIT's 5.2 extras). The binding's call
/// path goes through these raw entry points with the stack pointer it was handed (which may be a
/// coroutine). Entry points that neither allocate, raise nor call back are marked to skip the GC
/// transition. Nothing above this seam and <see cref="LuaApi"/> calls the library directly.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>The name the imports use; <see cref="LuaLibrary"/> resolves it to the installed or shipped file.</summary>
    public const string Lib = "luajit-5.1";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>Free slots a native function is given above its arguments; the host at top level has at least as many.</summary>
    public const int LUA_MINSTACK = 20;
    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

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

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    // No metamethod runs and nothing is allocated when the stack top moves: the binding only raises
    // the top within the room it was given, so the stack never grows here.
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_objlen"), SuppressGCTransition] private static partial nuint lua_objlen_raw(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    // A push past the stack's current size grows it through the allocator, which is managed code
    // (LuaMemoryBudget) and must not be entered from a call that skipped the GC transition (the
    // runtime stops the process), so every push keeps the transition.
    [LibraryImport(Lib)] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib)] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib)] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib)] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_getfenv(IntPtr L, int idx);

    // The same pushes without the transition, for hot paths that made room with lua_checkstack
    // just before: a push into room already there never reaches the allocator.
    [LibraryImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition] public static partial void lua_pushnil_inroom(IntPtr L);
    [LibraryImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition] public static partial void lua_pushnumber_inroom(IntPtr L, double n);
    [LibraryImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition] public static partial void lua_rawgeti_inroom(IntPtr L, int idx, int n);
    [LibraryImport(Lib, EntryPoint = "lua_getmetatable"), SuppressGCTransition] public static partial int lua_getmetatable_inroom(IntPtr L, int idx);
    // A raw read replaces the key on top with the value: it neither allocates nor runs a metamethod.
    [LibraryImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition] public static partial void lua_rawget_inroom(IntPtr L, int idx);

    // These may allocate (and so run a collection step and finalisers), call metamethods or raise.
    // Growing the stack may raise "stack overflow" near the limit, so host functions only call it
    // where a failure lands in a protected call or at the host's top level (see LuaState).
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure")] public static partial void lua_pushcclosure_ptr(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setfenv(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_call(IntPtr L, int nargs, int nresults);
    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);
    [LibraryImport(Lib)] public static partial IntPtr luaL_testudata(IntPtr L, int idx, byte* tname);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // State lifetime and the allocator.
    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>The most values one function's frame may hold (LuaJIT's LUAI_MAXCSTACK).</summary>
    public const int LUAI_MAXCSTACK = 8000;

    /// <summary>Registry key of the stack grower <see cref="InstallStackGrower"/> puts in.</summary>
    private static readonly byte[] s_growKey = Utf8Z("lanternfolk.growstack");

    // Grows the running thread's stack by pushing n nils from a Lua frame (unpack checks the room
    // first and raises "too many results to unpack" when there is none): inside a protected call,
    // where an overflow of the whole stack is an ordinary error.
    private const string StackGrower = "local unpack, empty = unpack, {} return function(n) unpack(empty, 1, n) end";

    /// <summary>Puts the stack grower in the registry; needs the base library. Every state of ours gets one.</summary>
    public static void InstallStackGrower(IntPtr L)
    {
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(StackGrower), "=growstack") == LUA_OK && lua_pcall(L, 0, 1, 0) == LUA_OK)
            fixed (byte* k = s_growKey) lua_setfield(L, LUA_REGISTRYINDEX, k);
        lua_settop(L, top);
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more values; false when there is none. Unlike
    /// <c>lua_checkstack</c>, which raises "stack overflow" when the thread's whole stack is at
    /// its limit (an error jump that would cross the managed frame calling it and end the
    /// process), this never raises: room already there is taken as it is, a frame past
    /// LUAI_MAXCSTACK is refused up front, and growing runs inside a protected call. It leaves
    /// a little more room than asked, so the next check has space to push the grower.
    /// </summary>
    public static bool CheckStack(IntPtr L, int n)
    {
        if (n <= 0) return true;
        int top = lua_gettop(L);
        // A native function gets LUA_MINSTACK free slots above its arguments, the host's top level as many.
        if (top + n <= LUA_MINSTACK) return true;
        if (top + n + 4 > LUAI_MAXCSTACK) return false;
        int t;
        fixed (byte* k = s_growKey) { lua_getfield(L, LUA_REGISTRYINDEX, k); t = lua_type(L, -1); }
        if (t != LUA_TFUNCTION)
        {
            // A bare state without the base library: LuaJIT's own check.
            lua_settop(L, top);
            return lua_checkstack(L, n) != 0;
        }
        lua_pushnumber(L, n + 4);
        bool ok = lua_pcall(L, 1, 0, 0) == LUA_OK;
        lua_settop(L, top);
        return ok;
    }

    /// <summary><see cref="CheckStack"/> that raises <see cref="LuaException"/> "script stack overflow" when there is no room.</summary>
    public static void EnsureStack(IntPtr L, int n)
    {
        if (!CheckStack(L, n)) throw new LuaException("script stack overflow");
    }

    /// <summary>Length of a string, table or userdata; 0 for anything else (numbers are not converted in place).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nuint RawLen(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t == LUA_TTABLE || t == LUA_TUSERDATA ? lua_objlen_raw(L, idx) : 0;
    }

    /// <summary>Pushes <c>t[n]</c> of the table at <paramref name="idx"/> without metamethods; returns the value's type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RawGetI(IntPtr L, int idx, int n)
    {
        lua_rawgeti(L, idx, n);
        return lua_type(L, -1);
    }

    /// <summary>True for a number with a whole value that a 64-bit integer holds: what 5.1 code treats as an integer.</summary>
    public static bool IsIntegral(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        return IsIntegral(d);
    }

    public static bool IsIntegral(double d) => Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18;

    /// <summary>The number at <paramref name="idx"/> truncated toward zero (5.1's <c>lua_tointeger</c>); NaN reads as 0, the rest saturates.</summary>
    public static long ToInt64(IntPtr L, int idx, out bool isNumber)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        isNumber = ok != 0;
        if (!isNumber || double.IsNaN(d)) return 0;
        if (d >= 9.2233720368547758e18) return long.MaxValue;
        if (d <= -9.2233720368547758e18) return long.MinValue;
        return (long)d;
    }

    public static void PushGlobals(IntPtr L) => lua_pushvalue(L, LUA_GLOBALSINDEX);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte dummy = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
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

    /// <summary>Pushes <c>t[k]</c> (metamethods may run) and returns the value's type.</summary>
    public static int GetField(IntPtr L, int idx, byte[] keyZ)
    {
        fixed (byte* k = keyZ) lua_getfield(L, idx, k);
        return lua_type(L, -1);
    }

    /// <summary>Pushes the global <paramref name="nameZ"/> and returns its type.</summary>
    public static int GetGlobal(IntPtr L, byte[] nameZ) => GetField(L, LUA_GLOBALSINDEX, nameZ);

    public static void SetField(IntPtr L, int idx, string key)
    {
        fixed (byte* k = Utf8Z(key)) lua_setfield(L, idx, k);
    }

    public static int GetField(IntPtr L, int idx, string key)
    {
        fixed (byte* k = Utf8Z(key)) lua_getfield(L, idx, k);
        return lua_type(L, -1);
    }

    /// <summary>
    /// Loads a chunk of script source text. LuaJIT does not verify precompiled chunks (bytecode):
    /// a crafted one reads and writes memory at will, so they load only with
    /// <paramref name="allowBinary"/> (our own tools); otherwise one is refused with a syntax
    /// error that says so, before LuaJIT sees it.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName, bool allowBinary = false)
    {
        if (!allowBinary && code.Length > 0 && code[0] == BinaryChunkMark)
        {
            PushString(L, BinaryChunkRefused(chunkName));
            return LUA_ERRSYNTAX;
        }
        byte dummy = 0;
        fixed (byte* p = code)
        fixed (byte* n = Utf8Z(chunkName))
        fixed (byte* m = allowBinary ? "bt\0"u8 : "t\0"u8)
            return luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)code.Length, n, m);
    }

    /// <summary>The first byte of every precompiled chunk ("\27").</summary>
    public const byte BinaryChunkMark = 0x1B;

    /// <summary>The message a refused precompiled chunk gets; the chunk name as the runtime shows it.</summary>
    public static string BinaryChunkRefused(string chunkName)
    {
        string shown = chunkName.Length > 0 && (chunkName[0] == '@' || chunkName[0] == '=') ? chunkName[1..] : chunkName;
        return shown + ": " + BinaryChunkText;
    }

    // The script-side loaders (LuaBootstrap.TextChunksOnly) say the same.
    public const string BinaryChunkText = "precompiled (binary) chunks are not accepted, only script source text";
}
