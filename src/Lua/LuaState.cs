using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

/// <summary>
/// One LuaJIT script state: the standard libraries with the small 5.1 compatibility layer, a file source
/// for entry files and <c>require</c>, native modules by name, exposed host classes, function
/// references and protected calls. Everything here runs on the thread that owns the state.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private IntPtr _L;

    /// <summary>The thread that made the state (the main thread in the shell); only it may run scripts in it.</summary>
    internal readonly int ownerThread = Environment.CurrentManagedThreadId;
    private GCHandle _self;
    private readonly List<Delegate> _keepAlive = new();
    private readonly List<GCHandle> _handles = new();
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly Dictionary<string, GlobalName> _dottedNames = new(StringComparer.Ordinal);

    // Registry references to the binding's helpers.
    internal int WrapRef, WrapFixedRef, IndexRef, NewIndexRef, CallNewRef, TracebackRef, CacheRef, GetRef;
    internal IntPtr SelfHandle;

    /// <summary>First result of a guarded host function that failed; the message follows it.</summary>
    internal static readonly unsafe IntPtr ErrToken = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc(1);
    internal readonly int Cookie;
    internal Exception? LastHostError;

    /// <summary>Creates a state with the standard libraries, the 5.1 layer and the file-source loader.</summary>
    public LuaState() : this(true) { }

    /// <param name="openLibs">False leaves the libraries to <see cref="OpenLibs"/>.</param>
    public LuaState(bool openLibs) : this(openLibs, allowFfi: false) { }

    /// <param name="openLibs">False leaves the libraries to <see cref="OpenLibs"/>.</param>
    /// <param name="allowFfi">Keeps LuaJIT's <c>ffi</c> module: for our own tools on trusted scripts only.</param>
    /// <param name="allowBytecode">Loads precompiled chunks too: for our own tools on trusted scripts only.</param>
    public LuaState(bool openLibs, bool allowFfi, bool allowBytecode = false)
    {
        AllowFfi = allowFfi;
        AllowBytecode = allowBytecode;
        _L = Native.LuaLibrary.NewState();
        _budget = Native.LuaMemoryBudget.Install(_L);
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        SelfHandle = GCHandle.ToIntPtr(_self);
        Cookie = Random.Shared.Next(1, int.MaxValue);
        if (openLibs) OpenLibs();
    }

    private Native.LuaMemoryBudget.Budget* _budget;

    /// <summary>
    /// The most bytes the script heap may hold while scripts run (0, the default: no limit beyond
    /// the machine's). A script that needs more gets the error "not enough memory"; host functions
    /// called from scripts are never refused.
    /// </summary>
    public long MemoryLimit
    {
        get => _budget == null ? 0 : _budget->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_budget == null) throw Closed();
            _budget->Limit = value;
        }
    }

    /// <summary>Bytes the script heap holds now.</summary>
    public long MemoryUsed => _budget == null ? 0 : _budget->Total;

    /// <summary>The native state pointer; zero once closed.</summary>
    public IntPtr Handle => _L;

    /// <summary>The stack view of this state, for native modules written against it.</summary>
    public Native.LuaApi Lua => Native.LuaApi.FromIntPtr(Live());

    /// <summary>True once closed, or once a close was asked for while a script call is still running.</summary>
    public bool IsClosed => _L == IntPtr.Zero || _closePending;

    private int _depth;
    private bool _closePending;

    /// <summary>A protected call that runs script code; a close asked for meanwhile waits for the outermost one.</summary>
    internal int ScriptPCall(IntPtr L, int nargs, int nresults, int msgh)
    {
        // No managed exception passes through lua_pcall (every host function catches its own), so
        // the counts need no finally.
        _depth++;
        _budget->ScriptDepth++;
        int status = lua_pcall(L, nargs, nresults, msgh);
        _depth--;
        _budget->ScriptDepth--;
        return status;
    }

    /// <summary>Ends a host call: performs a close that was asked for while scripts were running.</summary>
    internal void EndCall()
    {
        if (_depth == 0 && _closePending) Close();
    }

    /// <summary>This state's own file source; when null the process-wide <see cref="LuaFileSource.Instance"/> serves.</summary>
    public LuaFileSource? FileSource { get; set; }

    private bool _libsOpen;

    /// <summary>Standard libraries (with LuaJIT's own "bit" and "jit"), the 5.1 layer and the file-source loader. Idempotent.</summary>
    public void OpenLibs()
    {
        IntPtr L = Live();
        if (_libsOpen) return;
        _libsOpen = true;
        luaL_openlibs(L);
        InstallStackGrower(L);
        InstallHelpers(L);
        RunInternal(L, LuaBootstrap.Compat51, "=compat", 0);
        InstallLoader(L);
        ConfineJit(L);
        // Scripts arrive with downloaded content: they may read and write files like the game
        // does, but never start programs on the player's machine.
        RunInternal(L, "os.execute = nil io.popen = nil", "=sandbox", 0);
        if (!AllowBytecode) RunInternal(L, LuaBootstrap.TextChunksOnly, "=textonly", 0, ErrToken);
        RunInternal(L, LuaBootstrap.Finalizers, "=finalizers", 0);
        // print writes through the C library's stdout, which is fully buffered when the output is a
        // pipe: a script's lines would reach a log reader only at exit, after the host's own lines.
        RunInternal(L, "if io and io.stdout then io.stdout:setvbuf('line') end", "=stdout", 0);
        RegisterHiddenClasses();
        ClearStack();
    }

    private void InstallHelpers(IntPtr L)
    {
        RunInternal(L, LuaBootstrap.Helpers, "=binding", 5, ErrToken);
        WrapFixedRef = luaL_ref(L, LUA_REGISTRYINDEX);
        CallNewRef = luaL_ref(L, LUA_REGISTRYINDEX);
        NewIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        IndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, -1);
        SetField(L, LUA_REGISTRYINDEX, WrapKey);
        WrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        GetField(L, -1, "debug");
        GetField(L, -1, "traceback");
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 2);
        // Weak-valued: a script's last reference to an object's userdata may go away.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RunInternal(L, "return function(t, k) return t[k] end", "=get", 1);
        GetRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void InstallLoader(IntPtr L)
    {
        // Scripts load only through the file source and the preloaded natives: no path search on
        // disk and no native libraries opened by name.
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        GetField(L, -1, "package");
        GetField(L, -1, "loaders");
        lua_rawgeti(L, -1, 1);                    // the preload loader stays first
        lua_createtable(L, 2, 0);
        lua_insert(L, -2);
        lua_rawseti(L, -2, 1);
        PushEntry(L, &LuaEntryPoints.Searcher, SelfHandle);
        CallWrap(L);
        lua_rawseti(L, -2, 2);
        SetField(L, -3, "loaders");               // package.loaders = new list
        lua_pop(L, 1);
        PushString(L, "");
        SetField(L, -2, "path");
        PushString(L, "");
        SetField(L, -2, "cpath");
        lua_pushnil(L);
        SetField(L, -2, "loadlib");
        lua_pop(L, 2);
        PushEntry(L, &LuaEntryPoints.LoadFileFn, SelfHandle);
        CallWrap(L);
        SetGlobalFromTop(L, "loadfile");
        RunInternal(L, "local loadfile = loadfile; dofile = function(name) local f = assert(loadfile(name)); return f() end", "=dofile", 0);
        PushEntry(L, &LuaEntryPoints.IsNull, SelfHandle);
        SetGlobalFromTop(L, "IsNull");
    }

    /// <summary>
    /// LuaJIT preloads its foreign-function interface, which calls any C function in the process;
    /// content from the network never gets it. With <see cref="AllowFfi"/> (our own tools only) it
    /// stays. <c>jit.util</c> (bytecode and machine-code introspection) goes with it; the rest of
    /// <c>jit</c> (status, on/off, options) stays for content that tunes or reports the compiler.
    /// </summary>
    private void ConfineJit(IntPtr L)
    {
        if (AllowFfi) return;
        RunInternal(L, """
            local preload, loaded = package.preload, package.loaded
            preload.ffi = nil
            loaded.ffi = nil
            preload["jit.util"] = nil
            loaded["jit.util"] = nil
            """, "=confine", 0);
        // The preload table the loaders read may be the registry's own copy.
        GetField(L, LUA_REGISTRYINDEX, "_PRELOAD");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushnil(L);
            SetField(L, -2, "ffi");
            lua_pushnil(L);
            SetField(L, -2, "jit.util");
        }
        lua_pop(L, 1);
    }

    /// <summary>True when this state keeps LuaJIT's <c>ffi</c> module: a developer switch for our own tools, never for content.</summary>
    public bool AllowFfi { get; }

    /// <summary>
    /// True when this state loads precompiled chunks (LuaJIT bytecode, which LuaJIT does not
    /// verify): a developer switch for our own tools, never for content. Off, every loader
    /// (the host's, <c>load</c>, <c>loadstring</c>, <c>loadfile</c>, <c>dofile</c>, <c>require</c>)
    /// takes source text only.
    /// </summary>
    public bool AllowBytecode { get; }

    /// <summary>Drops every value left on the stack.</summary>
    public void ClearStack() => lua_settop(Live(), 0);

    /// <summary>Values currently on the stack; 0 between calls.</summary>
    public int StackTop => lua_gettop(Live());

    // ---- native modules -------------------------------------------------------------------------

    /// <summary>
    /// Makes a native module available to <c>require(name)</c> through <c>package.preload</c>.
    /// The opener gets the state (<c>LuaApi.FromIntPtr</c>) with the module name as argument
    /// and returns its module table. The delegate is kept alive as long as the state.
    /// </summary>
    public void RegisterModule(string name, Native.LuaFunction open)
    {
        ArgumentNullException.ThrowIfNull(open);
        IntPtr L = Live();
        _keepAlive.Add(open);
        GetField(L, LUA_REGISTRYINDEX, "_PRELOAD");
        Native.LuaApi.FromIntPtr(L).PushCFunction(open);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>Keeps a delegate handed to native code alive for the state's lifetime.</summary>
    public void KeepAlive(Delegate d) => _keepAlive.Add(d);

    /// <summary>
    /// For native functions written against the raw stack: return this instead of raising
    /// (<c>return LuaState.ReturnError(L, "bad value");</c>) from a function pushed with
    /// <see cref="PushGuardedFunction"/>; the wrapper raises the message at the script's line.
    /// A native error jump (<c>lua_error</c>) must never cross a managed frame, and this avoids it.
    /// </summary>
    public static int ReturnError(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrToken);
        PushString(L, message);
        return 2;
    }

    /// <summary>Pushes <paramref name="function"/> wrapped so that <see cref="ReturnError"/> raises. Keep the delegate alive (a static field).</summary>
    public static void PushGuardedFunction(IntPtr L, Native.LuaFunction function)
    {
        Native.LuaApi.FromIntPtr(L).PushCFunction(function);
        GetField(L, LUA_REGISTRYINDEX, WrapKey);
        lua_insert(L, -2);
        lua_call(L, 1, 1);
    }

    internal const string WrapKey = "lanternfolk.wrap";

    // ---- running code ---------------------------------------------------------------------------

    /// <summary>Runs a script file read through the file source. Raises <see cref="LuaScriptException"/>.</summary>
    public object?[] DoFile(string fileName)
    {
        Lanternfolk.Engine.Threading.MainThread.EnsureOwner(ownerThread, "LuaState.DoFile");
        Live();
        byte[] code = ReadSource(fileName) ?? throw new LuaException($"script file '{fileName}' not found");
        return DoBuffer(code, "@" + fileName);
    }

    public object?[] DoString(string code, string chunkName = "chunk")
        => DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=" + chunkName);

    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        Lanternfolk.Engine.Threading.MainThread.EnsureOwner(ownerThread, "LuaState.DoBuffer");
        IntPtr L = Live();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        if (LoadBuffer(L, StripBom(code), chunkName, AllowBytecode) != LUA_OK)
        {
            string msg = ToStringValue(L, -1) ?? "load failed";
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        return PCallCollect(L, top, 0);
    }

    /// <summary>Runs <c>require(name)</c> and returns what it returned.</summary>
    public object? Require(string moduleName)
    {
        IntPtr L = Live();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        GetField(L, -1, "_G");
        GetField(L, -1, "require");
        lua_insert(L, top + 2);        // traceback, require, _LOADED, _G
        lua_settop(L, top + 2);
        PushString(L, moduleName);
        var r = PCallCollect(L, top, 1);
        return r.Length > 0 ? r[0] : null;
    }

    internal byte[]? ReadSource(string fileName) => (FileSource ?? LuaFileSource.Instance)?.ReadFile(fileName);

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> code)
        => code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? code[3..] : code;

    // Runs binding-internal code; it must not fail.
    private void RunInternal(IntPtr L, string code, string name, int nresults, IntPtr arg = default)
    {
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), name) != LUA_OK)
            throw new LuaException("binding bootstrap failed to load: " + ToStringValue(L, -1));
        int nargs = 0;
        if (arg != default) { lua_pushlightuserdata(L, arg); nargs = 1; }
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK)
        {
            string msg = ToStringValue(L, -1) ?? "";
            lua_settop(L, top);
            throw new LuaException("binding bootstrap failed: " + msg);
        }
    }

    // ---- globals and lookups --------------------------------------------------------------------

    /// <summary>
    /// The function at a dotted global path ("SocketClientLua.OnReceiveMessage"), or null when any
    /// part is missing or the value is not a function; with <paramref name="logMissing"/> a
    /// missing function is logged. The caller owns the reference and releases it.
    /// </summary>
    public LuaFunctionRef? GetFunction(string name, bool logMissing = true)
    {
        IntPtr L = Live();
        try
        {
            if (!PushDotted(L, name, logMissing)) return null;
            return new LuaFunctionRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally { EndCall(); }
    }

    /// <summary>
    /// Pushes the function at a dotted path and returns true, or pushes nothing and returns false.
    /// A lookup that raises (a strict globals table, a host class without the member) restores
    /// the stack and raises <see cref="LuaScriptException"/>; the caller ends the call.
    /// </summary>
    internal bool PushDotted(IntPtr L, string name, bool logMissing, int errorTop = -1)
    {
        int top = lua_gettop(L);
        // Room for the lookup (a value, a key and a metatable): a native function's frame or the
        // host's top level has it unless many values are already on the stack.
        if (!CheckStack(L, 4)) throw new LuaException("script stack overflow");
        return PushDottedInRoom(L, name, logMissing, errorTop < 0 ? top : errorTop, top);
    }

    /// <summary>
    /// <see cref="PushDotted"/> with the stack top known and room for four values made. Each part
    /// is first read raw, with the interned key kept in the registry: a value that is there is the
    /// answer whatever the table's metatable says, and reading it neither allocates nor runs
    /// script code. Only a missing part of a table with a metatable (or of a userdata) is read
    /// through its metamethods, inside a protected call.
    /// </summary>
    private bool PushDottedInRoom(IntPtr L, string name, bool logMissing, int errorTop, int top)
    {
        GlobalName g = DottedName(L, name);
        lua_rawgeti_inroom(L, LUA_REGISTRYINDEX, g.KeyRefs[0]);
        lua_rawget_inroom(L, LUA_GLOBALSINDEX);
        int t = lua_type(L, -1);
        if (t == LUA_TNIL && lua_getmetatable_inroom(L, LUA_GLOBALSINDEX) != 0)
        {
            lua_settop(L, top);
            PushGlobals(L);
            lua_getmetatable(L, -1);
            IndexTopProtected(L, LUA_TTABLE, g.Parts[0], errorTop);
            t = lua_type(L, -1);
        }
        int i = 1;
        for (; i < g.Parts.Length; i++)
        {
            if (t == LUA_TTABLE)
            {
                lua_rawgeti_inroom(L, LUA_REGISTRYINDEX, g.KeyRefs[i]);
                lua_rawget_inroom(L, -2);
                if (lua_type(L, -1) != LUA_TNIL || lua_getmetatable_inroom(L, -2) == 0)
                {
                    lua_remove(L, -2);
                    t = lua_type(L, -1);
                    continue;
                }
                lua_remove(L, -2);          // the nil: the metatable stays on top for the protected read
                IndexTopProtected(L, t, g.Parts[i], errorTop);
            }
            else if (t == LUA_TUSERDATA) IndexTopProtected(L, t, g.Parts[i], errorTop);
            else break;
            t = lua_type(L, -1);
        }
        if (i == g.Parts.Length && t == LUA_TFUNCTION) return true;
        lua_settop(L, top);
        if (logMissing) EngineLog.Warning($"script function '{name}' not found");
        return false;
    }

    /// <summary>
    /// Replaces the table or userdata on top (of type <paramref name="type"/>) with its field
    /// <paramref name="keyZ"/>. A plain table is read directly; anything that may run a metamethod
    /// is read inside a protected call, since an error raised there would otherwise end the process.
    /// On an error the stack goes back to <paramref name="restoreTop"/> and the error is raised.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void IndexTop(IntPtr L, int type, byte[] keyZ, int restoreTop)
    {
        if (type == LUA_TTABLE && lua_getmetatable(L, -1) == 0)
        {
            GetField(L, -1, keyZ);
            lua_remove(L, -2);
        }
        else IndexTopProtected(L, type, keyZ, restoreTop);
    }

    /// <summary>The protected part of <see cref="IndexTop"/>; a table's metatable, pushed by the test, is still on top.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void IndexTopProtected(IntPtr L, int type, byte[] keyZ, int restoreTop)
    {
        if (type == LUA_TTABLE) lua_pop(L, 1);
        if (!CheckStack(L, 4))
        {
            lua_settop(L, restoreTop);
            throw new LuaException("script stack overflow");
        }
        int handler = lua_gettop(L) + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, GetRef);
        lua_pushvalue(L, handler - 1);
        PushBytes(L, keyZ.AsSpan(0, keyZ.Length - 1));
        if (ScriptPCall(L, 2, 1, handler) != LUA_OK)
        {
            var error = PopError(L, restoreTop);
            EndCall();
            throw error;
        }
        lua_copy(L, -1, handler - 1);
        lua_settop(L, handler - 1);
    }

    /// <summary>
    /// A global path the host looks up: its parts as null-terminated UTF-8 and, for each part, a
    /// registry reference to the interned key string. Only the keys are kept, never the values,
    /// so a script that reassigns a global is seen at the next lookup.
    /// </summary>
    private sealed class GlobalName(byte[][] parts, int[] keyRefs)
    {
        public readonly byte[][] Parts = parts;
        public readonly int[] KeyRefs = keyRefs;
    }

    private string? _lastName;
    private GlobalName? _lastGlobal;

    private GlobalName DottedName(IntPtr L, string name)
    {
        // Callers mostly repeat one literal name; compare the reference before hashing.
        if (ReferenceEquals(name, _lastName)) return _lastGlobal!;
        if (!_dottedNames.TryGetValue(name, out var g))
        {
            // Callers use a fixed set of names; a runaway set starts the cache again.
            if (_dottedNames.Count >= 4096)
            {
                foreach (var old in _dottedNames.Values)
                    foreach (int r in old.KeyRefs) luaL_unref(L, LUA_REGISTRYINDEX, r);
                _dottedNames.Clear();
                _lastName = null;
            }
            var split = name.Split('.');
            var parts = new byte[split.Length][];
            var refs = new int[split.Length];
            for (int i = 0; i < split.Length; i++)
            {
                parts[i] = Utf8Z(split[i]);
                PushBytes(L, parts[i].AsSpan(0, parts[i].Length - 1));
                refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            g = new GlobalName(parts, refs);
            _dottedNames[name] = g;
        }
        _lastName = name;
        _lastGlobal = g;
        return g;
    }

    /// <summary>Reads a global (dotted paths allowed) as a host value.</summary>
    public object? GetGlobal(string name)
    {
        IntPtr L = Live();
        byte[][] parts = DottedName(L, name).Parts;
        int top = lua_gettop(L);
        try
        {
            PushGlobals(L);
            foreach (var p in parts)
            {
                int t = lua_type(L, -1);
                if (t != LUA_TTABLE && t != LUA_TUSERDATA) { lua_settop(L, top); return null; }
                IndexTop(L, t, p, top);
            }
            object? v = ToObject(L, -1);
            lua_settop(L, top);
            return v;
        }
        finally { EndCall(); }
    }

    /// <summary>Sets a plain global to a host value.</summary>
    public void SetGlobal(string name, object? value)
    {
        IntPtr L = Live();
        PushObject(L, value);
        SetGlobalFromTop(L, name);
    }

    private static void SetGlobalFromTop(IntPtr L, string name)
    {
        PushGlobals(L);
        lua_insert(L, -2);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Calls the global function at a dotted path in protected mode with the given arguments
    /// (null is nil) and returns its results, or null when there is no such function (logged).
    /// Takes no reference: the function is looked up and called straight from the stack.
    /// </summary>
    public object?[]? CallGlobal(string name, params object?[] args) => CallGlobal(name, args.AsSpan());

    public object?[]? CallGlobal(string name, ReadOnlySpan<object?> args) => CallGlobal(name, true, args);

    /// <summary>As <see cref="CallGlobal(string, object?[])"/>; a missing function is logged only with <paramref name="logMissing"/>.</summary>
    public object?[]? CallGlobal(string name, bool logMissing, ReadOnlySpan<object?> args)
    {
        Lanternfolk.Engine.Threading.MainThread.EnsureOwner(ownerThread, "LuaState.CallGlobal");
        IntPtr L = Live();
        DrainReleases(L);
        int top = lua_gettop(L);
        // Room for the handler, the lookup and the arguments; the pushes below go into it.
        if (top + args.Length + 4 > LUA_MINSTACK && !CheckStack(L, args.Length + 4))
        {
            EndCall();
            throw new LuaException("script stack overflow");
        }
        lua_rawgeti_inroom(L, LUA_REGISTRYINDEX, TracebackRef);
        if (!PushDottedInRoom(L, name, logMissing, top, top + 1)) { lua_settop(L, top); EndCall(); return null; }
        try
        {
            // Nil arguments are left to the stack top moves, which fill the slots they skip with nil.
            int pos = top + 2, pushed = pos;
            for (int i = 0; i < args.Length; i++)
            {
                object? a = args[i];
                if (a is null) { pos++; continue; }
                if (pos != pushed) lua_settop(L, pos);
                pos++;
                pushed = pos;
                if (a is double d) lua_pushnumber_inroom(L, d);
                else if (a is int n) lua_pushnumber_inroom(L, n);
                else PushObject(L, a);
            }
            if (pos != pushed) lua_settop(L, pos);
        }
        catch
        {
            lua_settop(L, top);
            EndCall();
            throw;
        }
        return PCallCollect(L, top, args.Length);
    }


    /// <summary>
    /// Protected call of the function below <paramref name="nargs"/> arguments, with the traceback
    /// handler at <paramref name="top"/>+1. Restores the stack to <paramref name="top"/> and either
    /// returns the results or raises the script error with its traceback.
    /// </summary>
    internal object?[] PCallCollect(IntPtr L, int top, int nargs)
    {
        try
        {
            int status = ScriptPCall(L, nargs, LUA_MULTRET, top + 1);
            if (status != LUA_OK) throw PopError(L, top);
            int n = lua_gettop(L) - top - 1;
            object?[] results = n == 0 ? Array.Empty<object?>() : new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
            lua_settop(L, top);
            return results;
        }
        finally { EndCall(); }
    }

    /// <summary>Protected call that keeps no results; restores the stack either way.</summary>
    internal void PCallNoResults(IntPtr L, int top, int nargs)
    {
        try
        {
            int status = ScriptPCall(L, nargs, 0, top + 1);
            if (status != LUA_OK) throw PopError(L, top);
            lua_settop(L, top);
        }
        finally { EndCall(); }
    }

    internal LuaScriptException PopError(IntPtr L, int top)
    {
        string msg = lua_type(L, -1) == LUA_TSTRING || lua_type(L, -1) == LUA_TNUMBER
            ? ToStringValue(L, -1) ?? "" : "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
        lua_settop(L, top);
        var host = LastHostError;
        LastHostError = null;
        return new LuaScriptException(msg, host);
    }

    // ---- references -----------------------------------------------------------------------------

    /// <summary>Queues a registry slot for release by the owning thread (finalisers run elsewhere).</summary>
    internal void QueueRelease(int reference)
    {
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    private int _pendingCount;

    internal void Unref(int reference)
    {
        if (_L != IntPtr.Zero && reference > 0) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    internal void DrainReleases(IntPtr L)
    {
        if (Volatile.Read(ref _pendingCount) == 0) return;
        while (_pendingReleases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>Per-frame housekeeping: releases queued references and reports a stack left unbalanced.</summary>
    public void Step()
    {
        IntPtr L = Live();
        DrainReleases(L);
        int top = lua_gettop(L);
        if (top != 0)
        {
            EngineLog.Warning($"script stack not balanced: {top} values left; cleared");
            lua_settop(L, 0);
        }
    }

    /// <summary>Runs a full garbage collection of the script heap.</summary>
    public void Collect() => lua_gc(Live(), LUA_GCCOLLECT, 0);

    // ---- lifetime -------------------------------------------------------------------------------

    internal IntPtr Live() => _L != IntPtr.Zero && !_closePending ? _L : throw Closed();

    internal static LuaException Closed() => new("the script state is closed");

    /// <summary>Closes the state: every reference taken from it goes dead without touching it again.</summary>
    public void Close()
    {
        if (_L == IntPtr.Zero) return;
        if (_depth > 0)
        {
            // A script asked for this through the host: the native state is still running it.
            _closePending = true;
            return;
        }
        _closePending = false;
        // Finalisers of script objects call back into this state while it closes.
        lua_close(_L);
        _L = IntPtr.Zero;
        Native.LuaMemoryBudget.Free(_budget);
        _budget = null;
        Objects.Clear();
        foreach (var h in _handles) h.Free();
        _handles.Clear();
        if (_self.IsAllocated) _self.Free();
        _keepAlive.Clear();
        _pendingReleases.Clear();
        _dottedNames.Clear();
        _lastName = null;
        _lastGlobal = null;
    }

    public void Dispose() => Close();

    internal GCHandle NewHandle(object target)
    {
        var h = GCHandle.Alloc(target);
        _handles.Add(h);
        return h;
    }

    internal static void PushEntry(IntPtr L, delegate* unmanaged<IntPtr, int> fn, IntPtr upvalue)
    {
        lua_pushlightuserdata(L, upvalue);
        lua_pushcclosure(L, fn, 1);
    }

    /// <summary>Replaces the function on top with its error-raising wrapper.</summary>
    internal void CallWrap(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
        lua_insert(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            throw new LuaException("binding wrap failed: " + ToStringValue(L, -1));
    }

    /// <summary>Replaces the function on top with a fixed-arity wrapper (one form, at most one result).</summary>
    internal void CallWrapFixed(IntPtr L, int nparams, int nresults)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapFixedRef);
        lua_insert(L, -2);
        lua_pushinteger(L, nparams);
        lua_pushinteger(L, nresults);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
            throw new LuaException("binding wrap failed: " + ToStringValue(L, -1));
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
