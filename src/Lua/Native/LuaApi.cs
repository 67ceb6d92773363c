using System.Runtime.InteropServices;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua.Native;

/// <summary>A native function scripts can call: gets the state, returns the number of results it pushed.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate int LuaFunction(IntPtr L);

/// <summary>Value types as the runtime reports them.</summary>
public enum LuaType
{
    None = LUA_TNONE,
    Nil = LUA_TNIL,
    Boolean = LUA_TBOOLEAN,
    LightUserData = LUA_TLIGHTUSERDATA,
    Number = LUA_TNUMBER,
    String = LUA_TSTRING,
    Table = LUA_TTABLE,
    Function = LUA_TFUNCTION,
    UserData = LUA_TUSERDATA,
    Thread = LUA_TTHREAD,
}

/// <summary>Results of loading and protected calls.</summary>
public enum LuaStatus
{
    OK = LUA_OK,
    Yield = 1,
    ErrRun = LUA_ERRRUN,
    ErrSyntax = LUA_ERRSYNTAX,
    ErrMem = LUA_ERRMEM,
    ErrErr = LUA_ERRERR,
}

/// <summary>Pseudo-indices of the registry and the globals table.</summary>
public static class LuaRegistry
{
    public const int Index = LUA_REGISTRYINDEX;
    public const int Globals = LUA_GLOBALSINDEX;
}

/// <summary>
/// The stack view native modules are written against: a state pointer with the operations the
/// modules use, over the same LuaJIT seam as the binding. Numbers are doubles as in Lua 5.1;
/// "integer" means a number with a whole value. A value, not an object: making one costs nothing.
/// </summary>
public readonly unsafe struct LuaApi : IDisposable
{
    public IntPtr Handle { get; }

    private LuaApi(IntPtr L) => Handle = L;

    public static LuaApi FromIntPtr(IntPtr L) => new(L);

    /// <summary>A new bare state (for tools and tests); the binding's states are made by <see cref="LuaState"/>.</summary>
    public static LuaApi NewState(bool openLibs = true)
    {
        IntPtr L = LuaLibrary.NewState();
        if (openLibs)
        {
            luaL_openlibs(L);
            InstallStackGrower(L);
        }
        return new LuaApi(L);
    }

    public void Close() { if (Handle != IntPtr.Zero) lua_close(Handle); }

    public void Dispose() => Close();

    public static int UpValueIndex(int i) => LuaNative.UpvalueIndex(i);

    // ---- stack ----------------------------------------------------------------------------------

    public int GetTop() => lua_gettop(Handle);
    public void SetTop(int idx) => lua_settop(Handle, idx);
    public void Pop(int n) => lua_settop(Handle, -n - 1);
    public void PushCopy(int idx) => lua_pushvalue(Handle, idx);
    public void Insert(int idx) => lua_insert(Handle, idx);
    public void Remove(int idx) => lua_remove(Handle, idx);
    public void Replace(int idx) => lua_replace(Handle, idx);
    public int AbsIndex(int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(Handle) + idx + 1;
    /// <summary>Room for <paramref name="n"/> more values; false when there is none. Never raises (see <see cref="LuaNative.CheckStack"/>).</summary>
    public bool CheckStack(int n) => LuaNative.CheckStack(Handle, n);

    // ---- reading --------------------------------------------------------------------------------

    public LuaType Type(int idx) => (LuaType)lua_type(Handle, idx);
    public string TypeName(LuaType t) => LuaState.TypeName((int)t);
    public bool IsNil(int idx) => lua_type(Handle, idx) == LUA_TNIL;
    public bool IsNoneOrNil(int idx) => lua_type(Handle, idx) <= LUA_TNIL;
    public bool IsNumber(int idx) { int ok; lua_tonumberx(Handle, idx, &ok); return ok != 0; }

    /// <summary>True for a number with a whole value in the 64-bit range (the runtime has no integer subtype).</summary>
    public bool IsInteger(int idx) => IsIntegral(Handle, idx);

    public double ToNumber(int idx) { int ok; return lua_tonumberx(Handle, idx, &ok); }

    /// <summary>The number truncated toward zero, as 5.1's <c>lua_tointeger</c>; 0 when not a number.</summary>
    public long ToInteger(int idx) => ToInt64(Handle, idx, out _);

    public double? ToNumberX(int idx)
    {
        int ok;
        double d = lua_tonumberx(Handle, idx, &ok);
        return ok != 0 ? d : null;
    }

    /// <summary>The value as a whole number (strings converted), or null when it is not one.</summary>
    public long? ToIntegerX(int idx)
    {
        int ok;
        double d = lua_tonumberx(Handle, idx, &ok);
        return ok != 0 && IsIntegral(d) ? (long)d : null;
    }

    public bool ToBoolean(int idx) => lua_toboolean(Handle, idx) != 0;
    public IntPtr ToUserData(int idx) => lua_touserdata(Handle, idx);
    public string? ToString(int idx) => ToStringValue(Handle, idx);
    public byte[]? ToBuffer(int idx) => ToBytes(Handle, idx);
    public long RawLen(int idx) => (long)LuaNative.RawLen(Handle, idx);
    public bool RawEqual(int a, int b) => lua_rawequal(Handle, a, b) != 0;
    /// <summary>The identity of a table, function, userdata or thread, for comparing by reference.</summary>
    public IntPtr ToPointer(int idx) => lua_topointer(Handle, idx);

    // ---- pushing --------------------------------------------------------------------------------

    public void PushNil() => lua_pushnil(Handle);
    public void PushNumber(double n) => lua_pushnumber(Handle, n);
    public void PushInteger(long n) => lua_pushnumber(Handle, n);
    public void PushBoolean(bool b) => lua_pushboolean(Handle, b ? 1 : 0);
    public void PushLightUserData(IntPtr p) => lua_pushlightuserdata(Handle, p);

    public void PushString(string? s)
    {
        if (s is null) lua_pushnil(Handle);
        else LuaNative.PushString(Handle, s);
    }

    public void PushBuffer(byte[] bytes) => PushBytes(Handle, bytes);

    /// <summary>Pushes a native function. The caller keeps the delegate alive (a static field).</summary>
    public void PushCFunction(LuaFunction fn) => PushCClosure(fn, 0);

    public void PushCClosure(LuaFunction fn, int n) => lua_pushcclosure_ptr(Handle, Marshal.GetFunctionPointerForDelegate(HostFrame(fn)), n);

    // Each native function runs marked as a host frame (see LuaHostFrames); the marking wrapper
    // lives exactly as long as the function it wraps.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaFunction, LuaFunction> s_hostFrames = new();

    private static LuaFunction HostFrame(LuaFunction fn) => s_hostFrames.GetValue(fn, static f => L =>
    {
        LuaHostFrames.Depth++;
        try { return f(L); }
        finally { LuaHostFrames.Depth--; }
    });

    // ---- tables ---------------------------------------------------------------------------------

    public void NewTable() => lua_createtable(Handle, 0, 0);
    public void CreateTable(int narr, int nrec) => lua_createtable(Handle, narr, nrec);

    public LuaType RawGet(int idx) { lua_rawget(Handle, idx); return (LuaType)lua_type(Handle, -1); }
    public void RawSet(int idx) => lua_rawset(Handle, idx);
    public LuaType RawGetInteger(int idx, long n) => (LuaType)RawGetI(Handle, idx, checked((int)n));
    public void RawSetInteger(int idx, long n) => lua_rawseti(Handle, idx, checked((int)n));
    public LuaType GetField(int idx, string key) => (LuaType)LuaNative.GetField(Handle, idx, key);
    public void SetField(int idx, string key) => LuaNative.SetField(Handle, idx, key);
    public LuaType GetGlobal(string name) => (LuaType)LuaNative.GetField(Handle, LUA_GLOBALSINDEX, name);

    /// <summary>As <see cref="GetGlobal(string)"/> with the name already as null-terminated UTF-8.</summary>
    public LuaType GetGlobal(byte[] nameZ) => (LuaType)LuaNative.GetGlobal(Handle, nameZ);
    public void SetGlobal(string name) => LuaNative.SetField(Handle, LUA_GLOBALSINDEX, name);
    public bool Next(int idx) => lua_next(Handle, idx) != 0;

    /// <summary>Pops the value on top into a new reference in the table at <paramref name="t"/> (the registry).</summary>
    public int Ref(int t) => luaL_ref(Handle, t);
    public void Unref(int t, int reference) => luaL_unref(Handle, t, reference);

    public void Register(string name, LuaFunction fn)
    {
        PushCFunction(fn);
        SetGlobal(name);
    }

    // ---- metatables and userdata ----------------------------------------------------------------

    public bool GetMetaTable(int idx) => lua_getmetatable(Handle, idx) != 0;
    public void SetMetaTable(int idx) => lua_setmetatable(Handle, idx);

    public bool NewMetaTable(string name)
    {
        fixed (byte* k = Utf8Z(name)) return luaL_newmetatable(Handle, k) != 0;
    }

    public IntPtr TestUserData(int idx, string name)
    {
        fixed (byte* k = Utf8Z(name)) return luaL_testudata(Handle, idx, k);
    }

    public IntPtr NewUserData(int size) => lua_newuserdata(Handle, (nuint)size);

    /// <summary>
    /// Pushes the table kept with the userdata at <paramref name="idx"/>, or nil when none was set.
    /// The runtime keeps it in the userdata's environment, which starts as the globals table:
    /// that reads as "none".
    /// </summary>
    public LuaType GetUserValue(int idx)
    {
        lua_getfenv(Handle, idx);
        if (lua_type(Handle, -1) != LUA_TTABLE || lua_rawequal(Handle, -1, LUA_GLOBALSINDEX) != 0)
        {
            lua_settop(Handle, -2);
            lua_pushnil(Handle);
            return LuaType.Nil;
        }
        return LuaType.Table;
    }

    /// <summary>Pops a table (or nil, which clears it) and keeps it with the userdata at <paramref name="idx"/>.</summary>
    public bool SetUserValue(int idx)
    {
        idx = AbsIndex(idx);
        int t = lua_type(Handle, -1);
        if (t == LUA_TNIL)
        {
            lua_settop(Handle, -2);
            lua_pushvalue(Handle, LUA_GLOBALSINDEX);
        }
        else if (t != LUA_TTABLE)
        {
            lua_settop(Handle, -2);
            return false;
        }
        return lua_setfenv(Handle, idx) != 0;
    }

    // ---- running --------------------------------------------------------------------------------

    public LuaStatus PCall(int nargs, int nresults, int errfunc) => (LuaStatus)lua_pcall(Handle, nargs, nresults, errfunc);

    /// <summary>Unprotected call: only for code that cannot fail, and never from a native function.</summary>
    public void Call(int nargs, int nresults) => lua_call(Handle, nargs, nresults);

    public LuaStatus LoadString(string chunk, string? name = null)
        => (LuaStatus)LoadBuffer(Handle, System.Text.Encoding.UTF8.GetBytes(chunk), name ?? chunk);

    /// <summary>Loads and runs a chunk; true when it failed (the message is on top), as the old binding had it.</summary>
    public bool DoString(string chunk)
    {
        var status = LoadString(chunk);
        if (status == LuaStatus.OK) status = PCall(0, LUA_MULTRET, 0);
        return status != LuaStatus.OK;
    }

    public void OpenLibs()
    {
        luaL_openlibs(Handle);
        InstallStackGrower(Handle);
    }
}
