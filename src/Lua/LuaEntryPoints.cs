using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lanternfolk.Lua.Binding;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

/// <summary>
/// The native entry points scripts call into. None of them raises a Lua error itself: a failure
/// returns the state's error token and the message, and the Lua-side wrapper raises it, so no
/// native error jump ever crosses a managed frame. Nothing may escape as a host exception either.
/// Upvalue 1 of each closure is a handle to its target (a state, a method group, a property).
/// </summary>
internal static unsafe class LuaEntryPoints
{
    private static T Target<T>(IntPtr L) where T : class
        => (T)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    // Script → host → script recursion is bounded by the script runtime's count of nested calls,
    // not by bytes: on a thread with a small stack (or with larger unoptimised frames) the managed
    // stack runs out first, and that ends the process. Each entry that runs host code checks for
    // room first and turns a thread near its limit into an ordinary script error.
    private static bool NearStackLimit(LuaState s, IntPtr L, out int result)
    {
        if (RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            result = 0;
            return false;
        }
        result = Fail(s, L, new LuaException("stack overflow (script and host calls nested too deeply)"));
        return true;
    }

    internal static int Fail(LuaState s, IntPtr L, Exception e)
    {
        try
        {
            string msg = e switch
            {
                LuaArgumentException a => a.Message,
                LuaScriptException ls => ls.LuaMessage,
                LuaException le => le.Message,
                _ => e.GetType().Name + ": " + e.Message,
            };
            if (e is not LuaArgumentException) s.LastHostError = e;
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaState.ErrToken);
            PushString(L, msg);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    public static int CallGroup(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return CallGroupBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int CallGroupBody(IntPtr L)
    {
        LuaMethodGroup? g = null;
        try
        {
            g = Target<LuaMethodGroup>(L);
            if (NearStackLimit(g.State, L, out int refused)) return refused;
            return g.Invoke(L);
        }
        catch (Exception e)
        {
            if (g is null) return 0;
            return Fail(g.State, L, e is LuaArgumentException ? new LuaArgumentException(e.Message + " calling '" + g.Name + "'") : e);
        }
    }

    [UnmanagedCallersOnly]
    public static int PropGet(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return PropGetBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int PropGetBody(IntPtr L)
    {
        LuaProperty? p = null;
        try
        {
            p = Target<LuaProperty>(L);
            if (NearStackLimit(p.State, L, out int refused)) return refused;
            return p.Get(L);
        }
        catch (Exception e)
        {
            return p is null ? 0 : Fail(p.State, L, e);
        }
    }

    [UnmanagedCallersOnly]
    public static int PropSet(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return PropSetBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int PropSetBody(IntPtr L)
    {
        LuaProperty? p = null;
        try
        {
            p = Target<LuaProperty>(L);
            if (NearStackLimit(p.State, L, out int refused)) return refused;
            p.Set(L);
            return 0;
        }
        catch (Exception e)
        {
            return p is null ? 0 : Fail(p.State, L, e is LuaArgumentException a ? new LuaArgumentException("cannot set '" + p.Name + "': " + a.Message) : e);
        }
    }

    [UnmanagedCallersOnly]
    public static int Gc(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return GcBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int GcBody(IntPtr L)
    {
        try { Target<LuaState>(L).CollectInstance(L); }
        catch { }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int Eq(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return EqBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int EqBody(IntPtr L)
    {
        try
        {
            var s = Target<LuaState>(L);
            bool eq = s.TryGetInstance(L, 1, out var a, out _) && s.TryGetInstance(L, 2, out var b, out _)
                && a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
            lua_pushboolean(L, eq ? 1 : 0);
            return 1;
        }
        catch
        {
            lua_pushboolean(L, 0);
            return 1;
        }
    }

    [UnmanagedCallersOnly]
    public static int ToStr(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return ToStrBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int ToStrBody(IntPtr L)
    {
        try
        {
            var s = Target<LuaState>(L);
            string text = s.TryGetInstance(L, 1, out var o, out bool destroyed) && o is not null
                ? s.ScriptNameOf(o.GetType()) + ": " + RuntimeHelpers.GetHashCode(o).ToString("x8")
                : destroyed ? "destroyed object" : "userdata";
            PushString(L, text);
            return 1;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>IsNull(v): true for nil and for a destroyed engine object.</summary>
    [UnmanagedCallersOnly]
    public static int IsNull(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return IsNullBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int IsNullBody(IntPtr L)
    {
        try
        {
            var s = Target<LuaState>(L);
            int t = lua_type(L, 1);
            bool isNull = t <= LUA_TNIL || (t == LUA_TUSERDATA && s.TryGetInstance(L, 1, out var o, out bool destroyed) && (destroyed || o is null));
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        catch
        {
            lua_pushboolean(L, 0);
            return 1;
        }
    }

    /// <summary>package.searchers entry: finds "a.b" as "a/b.lua" through the file source.</summary>
    [UnmanagedCallersOnly]
    public static int Searcher(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return SearcherBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int SearcherBody(IntPtr L)
    {
        LuaState? s = null;
        try
        {
            s = Target<LuaState>(L);
            string name = ToStringValue(L, 1) ?? "";
            string file = LuaFileSource.ModuleFileName(name);
            byte[]? code = s.ReadSource(file);
            if (code is null)
            {
                PushString(L, "\n\tno file '" + file + "' in the script source");
                return 1;
            }
            if (LoadBuffer(L, StripBom(code), "@" + file, s.AllowBytecode) != LUA_OK)
                return Fail(s, L, new LuaArgumentException("error loading module '" + name + "' from '" + file + "':\n\t" + ToStringValue(L, -1)));
            PushString(L, file);
            return 2;
        }
        catch (Exception e)
        {
            return s is null ? 0 : Fail(s, L, e);
        }
    }

    /// <summary>loadfile(name): the chunk read through the file source, or nil and a message.</summary>
    [UnmanagedCallersOnly]
    public static int LoadFileFn(IntPtr L)
    {
        Native.LuaHostFrames.Depth++;
        try { return LoadFileFnBody(L); }
        finally { Native.LuaHostFrames.Depth--; }
    }

    private static int LoadFileFnBody(IntPtr L)
    {
        LuaState? s = null;
        try
        {
            s = Target<LuaState>(L);
            string? name = ToStringValue(L, 1);
            if (name is null) return Fail(s, L, new LuaArgumentException("bad argument #1 to 'loadfile' (file name expected)"));
            byte[]? code = s.ReadSource(name);
            if (code is null)
            {
                lua_pushnil(L);
                PushString(L, "cannot open " + name);
                return 2;
            }
            if (LoadBuffer(L, StripBom(code), "@" + name, s.AllowBytecode) != LUA_OK)
            {
                lua_pushnil(L);
                lua_insert(L, -2);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return s is null ? 0 : Fail(s, L, e);
        }
    }

    private static ReadOnlySpan<byte> StripBom(byte[] code)
        => code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? code.AsSpan(3) : code;
}
