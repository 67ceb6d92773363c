using System.Runtime.InteropServices;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// Keeps .NET exceptions and Lua errors apart. A module function never raises from managed code:
/// <c>lua_error</c> would longjmp over the managed frame, which leaves the runtime's thread state
/// broken (the host dies on a later call). Instead a failing function returns a private marker and
/// the message, and the small Lua function that scripts actually call (<see cref="GuardTop"/>)
/// raises the error from Lua.
/// </summary>
public static class ModuleGuard
{
    private static readonly IntPtr s_failure = Marshal.AllocHGlobal(1);
    private static readonly IntPtr s_factoryKey = Marshal.AllocHGlobal(1);

    // Level 2 names the line that called the module function (the guard is reached by a tail call),
    // as luaL_error does in the C libraries; called straight from pcall there is no line to name.
    private const string FactoryChunk = """
        local failure, error, select = ...
        return function(f)
          local function check(...)
            if (...) == failure then error((select(2, ...)), 2) end
            return ...
          end
          return function(...) return check(f(...)) end
        end
        """;

    public static LuaFunction Wrap(Func<LuaApi, int> body) => p =>
    {
        var L = LuaApi.FromIntPtr(p);
        if (L.Handle == IntPtr.Zero) return 0;
        int n = Run(L, body);
        if (n >= 0) return n;
        L.PushLightUserData(s_failure);
        L.Insert(-2);
        return 2;
    };

    /// <summary>
    /// Replaces the function at the top of the stack with its Lua guard, which raises the failures
    /// <see cref="Wrap"/> reports. Every function handed to scripts goes through here.
    /// </summary>
    public static void GuardTop(LuaApi L)
    {
        int fn = L.GetTop();
        L.PushLightUserData(s_factoryKey);
        if (L.RawGet(LuaRegistry.Index) != LuaType.Function)
        {
            L.Pop(1);
            if (L.LoadString(FactoryChunk, "=guard") != LuaStatus.OK)
            {
                L.SetTop(fn);
                return;
            }
            L.PushLightUserData(s_failure);
            L.GetGlobal("error");
            L.GetGlobal("select");
            if (L.PCall(3, 1, 0) != LuaStatus.OK)
            {
                L.SetTop(fn);
                return;
            }
            L.PushLightUserData(s_factoryKey);
            L.PushCopy(-2);
            L.RawSet(LuaRegistry.Index);
        }
        L.PushCopy(fn);
        if (L.PCall(1, 1, 0) == LuaStatus.OK) L.Replace(fn);
        L.SetTop(fn);
    }

    /// <summary>Pushes a C function (or closure over <paramref name="upvalues"/> values) already guarded.</summary>
    public static void PushGuarded(LuaApi L, LuaFunction fn, int upvalues = 0)
    {
        if (upvalues == 0) L.PushCFunction(fn);
        else L.PushCClosure(fn, upvalues);
        GuardTop(L);
    }

    /// <summary>As <see cref="Wrap"/>, but a failure returns nil and the message instead of raising.</summary>
    public static LuaFunction WrapSafe(Func<LuaApi, int> body) => p =>
    {
        var L = LuaApi.FromIntPtr(p);
        if (L.Handle == IntPtr.Zero) return 0;
        int n = Run(L, body);
        if (n >= 0) return n;
        L.PushNil();
        L.Insert(-2);
        return 2;
    };

    private static int Run(LuaApi L, Func<LuaApi, int> body)
    {
        int top = L.GetTop();
        string message;
        try
        {
            return body(L);
        }
        catch (LuaModuleException e)
        {
            message = e.Message;
        }
        catch (InsufficientExecutionStackException)
        {
            message = "nesting too deep for the native stack";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            message = e.GetType().Name + ": " + e.Message;
        }
        L.SetTop(top);
        LuaRaw.PushText(L, message);
        return -1;
    }

    public static LuaModuleException ArgError(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    public static LuaModuleException TypeError(LuaApi L, int arg, string function, string expected) =>
        ArgError(arg, function, $"{expected} expected, got {TypeNameAt(L, arg)}");

    public static string TypeNameAt(LuaApi L, int index)
    {
        var t = L.Type(index);
        return t == LuaType.None ? "no value" : L.TypeName(t);
    }

    public static ReadOnlySpan<byte> CheckBytes(LuaApi L, int arg, string function)
    {
        var t = L.Type(arg);
        if (t != LuaType.String && t != LuaType.Number) throw TypeError(L, arg, function, "string");
        return LuaRaw.ToSpan(L, arg);
    }

    public static string CheckText(LuaApi L, int arg, string function)
    {
        var t = L.Type(arg);
        if (t != LuaType.String && t != LuaType.Number) throw TypeError(L, arg, function, "string");
        return LuaRaw.ToText(L, arg);
    }

    public static long CheckInteger(LuaApi L, int arg, string function)
    {
        if (L.IsInteger(arg)) return L.ToInteger(arg);
        if (L.Type(arg) == LuaType.Number)
        {
            double d = L.ToNumber(arg);
            if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
            throw ArgError(arg, function, "number has no integer representation");
        }
        if (L.Type(arg) == LuaType.String)
        {
            var v = L.ToIntegerX(arg);
            if (v.HasValue) return v.Value;
        }
        throw TypeError(L, arg, function, "number");
    }

    public static long OptInteger(LuaApi L, int arg, string function, long fallback) =>
        L.IsNoneOrNil(arg) ? fallback : CheckInteger(L, arg, function);

    public static double CheckNumber(LuaApi L, int arg, string function)
    {
        if (L.Type(arg) == LuaType.Number) return L.ToNumber(arg);
        if (L.Type(arg) == LuaType.String)
        {
            var v = L.ToNumberX(arg);
            if (v.HasValue) return v.Value;
        }
        throw TypeError(L, arg, function, "number");
    }

    /// <summary>Ensures room for <paramref name="slots"/> more stack values, failing cleanly instead of overflowing.</summary>
    public static void EnsureStack(LuaApi L, int slots)
    {
        if (!L.CheckStack(slots)) throw new LuaModuleException("stack overflow (too many nested values)");
    }
}
