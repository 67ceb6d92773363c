using KeraLua;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// Wraps module functions so no .NET exception crosses a native Lua frame: failures are turned into
/// a message on the stack and raised by <c>lua_error</c> as the very last act of the function Lua
/// called, after every managed try region has been left.
/// </summary>
public static class ModuleGuard
{
    public static LuaFunction Wrap(Func<KeraLua.Lua, int> body) => p =>
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        int n = Run(L, body);
        return n >= 0 ? n : L.Error();
    };

    /// <summary>As <see cref="Wrap"/>, but a failure returns nil and the message instead of raising.</summary>
    public static LuaFunction WrapSafe(Func<KeraLua.Lua, int> body) => p =>
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        int n = Run(L, body);
        if (n >= 0) return n;
        L.PushNil();
        L.Insert(-2);
        return 2;
    };

    private static int Run(KeraLua.Lua L, Func<KeraLua.Lua, int> body)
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

    public static LuaModuleException TypeError(KeraLua.Lua L, int arg, string function, string expected) =>
        ArgError(arg, function, $"{expected} expected, got {TypeNameAt(L, arg)}");

    public static string TypeNameAt(KeraLua.Lua L, int index)
    {
        var t = L.Type(index);
        return t == LuaType.None ? "no value" : L.TypeName(t);
    }

    public static ReadOnlySpan<byte> CheckBytes(KeraLua.Lua L, int arg, string function)
    {
        var t = L.Type(arg);
        if (t != LuaType.String && t != LuaType.Number) throw TypeError(L, arg, function, "string");
        return LuaRaw.ToSpan(L, arg);
    }

    public static string CheckText(KeraLua.Lua L, int arg, string function)
    {
        var t = L.Type(arg);
        if (t != LuaType.String && t != LuaType.Number) throw TypeError(L, arg, function, "string");
        return LuaRaw.ToText(L, arg);
    }

    public static long CheckInteger(KeraLua.Lua L, int arg, string function)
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

    public static long OptInteger(KeraLua.Lua L, int arg, string function, long fallback) =>
        L.IsNoneOrNil(arg) ? fallback : CheckInteger(L, arg, function);

    public static double CheckNumber(KeraLua.Lua L, int arg, string function)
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
    public static void EnsureStack(KeraLua.Lua L, int slots)
    {
        if (!L.CheckStack(slots)) throw new LuaModuleException("stack overflow (too many nested values)");
    }
}
