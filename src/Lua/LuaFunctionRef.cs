using Lanternfolk.Lua.Binding;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

/// <summary>
/// A held script function. <see cref="reference"/> is its registry number, greater than 0 while
/// held. Every call is protected: a script error comes back as <see cref="LuaScriptException"/>
/// with the traceback and the stack as it was. The reference does not keep its state open;
/// once the state is closed, calls raise <see cref="LuaException"/> without touching it.
/// Release it explicitly (<see cref="Dispose"/>); one dropped unreleased is freed by the owning
/// state at its next step.
/// </summary>
public sealed class LuaFunctionRef : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaFunctionRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaFunctionRef()
    {
        int r = _ref;
        if (r > 0 && !_state.IsClosed) _state.QueueRelease(r);
    }

    /// <summary>Registry number; 0 once released.</summary>
    public int reference => _ref;

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => _ref > 0 && !_state.IsClosed;

    public LuaState State => _state;

    private IntPtr Begin(out int top)
    {
        Lanternfolk.Engine.Threading.MainThread.EnsureOwner(_state.ownerThread, "LuaFunctionRef call");
        if (_ref <= 0) throw new LuaException("the script function reference has been released");
        if (_state.IsClosed) throw new LuaException("the script state of this function reference is closed");
        IntPtr L = _state.Handle;
        _state.DrainReleases(L);
        top = lua_gettop(L);
        EnsureStack(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    public void Call()
    {
        IntPtr L = Begin(out int top);
        _state.PCallNoResults(L, top, 0);
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr L = Begin(out int top);
        int n = PushArg(L, top, a1);
        _state.PCallNoResults(L, top, n);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(out int top);
        int n = PushArg(L, top, a1);
        n += PushArg(L, top, a2);
        _state.PCallNoResults(L, top, n);
    }

    /// <summary>Protected call with any arguments (null is nil); returns every result.</summary>
    public object?[] PCall(params object?[] args) => PCall(args.AsSpan());

    public object?[] PCall(ReadOnlySpan<object?> args)
    {
        IntPtr L = Begin(out int top);
        try
        {
            EnsureStack(L, args.Length + 2);
            for (int i = 0; i < args.Length; i++)
            {
                object? a = args[i];
                if (a is null) lua_pushnil(L);
                else _state.PushObject(L, a);
            }
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return _state.PCallCollect(L, top, args.Length);
    }

    /// <summary>Calls and reads the first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<TR>()
    {
        IntPtr L = Begin(out int top);
        return First<TR>(L, top, 0);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        IntPtr L = Begin(out int top);
        int n = PushArg(L, top, a1);
        return First<TR>(L, top, n);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(out int top);
        int n = PushArg(L, top, a1);
        n += PushArg(L, top, a2);
        return First<TR>(L, top, n);
    }

    private int PushArg<T>(IntPtr L, int top, T value)
    {
        try { return LuaMarshal<T>.Push(_state, L, value); }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    private TR First<TR>(IntPtr L, int top, int nargs)
    {
        try
        {
            if (_state.ScriptPCall(L, nargs, 1, top + 1) != LUA_OK) throw _state.PopError(L, top);
            try { return LuaMarshal<TR>.Get(_state, L, top + 2); }
            catch (LuaArgumentException e) { throw new LuaException("script function result: " + e.Message); }
            finally { lua_settop(L, top); }
        }
        finally { _state.EndCall(); }
    }

    /// <summary>Pushes the function for a call made by the binding.</summary>
    internal void PushOn(LuaState state, IntPtr L)
    {
        if (!ReferenceEquals(state, _state)) throw new LuaException("a script function of another state cannot cross");
        if (_ref <= 0) throw new LuaException("the script function reference has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Releases the reference. Harmless twice and after the state closed.</summary>
    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && !_state.IsClosed) _state.Unref(r);
    }
}
