using System.Reflection;
using Lanternfolk.Lua.Binding;

namespace Lanternfolk.Lua;

/// <summary>
/// Conversions from a script function to host callbacks. <c>Action</c>, <c>Action&lt;T1&gt;</c>,
/// <c>Action&lt;T1,T2&gt;</c>, <c>Func&lt;TR&gt;</c>, <c>Func&lt;T1,TR&gt;</c> and
/// <c>Func&lt;T1,T2,TR&gt;</c> convert on their own; any other delegate type is registered once
/// with a factory that wraps the reference, e.g.
/// <c>LuaDelegates.Register&lt;EventDelegate.Callback&gt;(f =&gt; () =&gt; f.Call())</c>.
/// The callback holds the reference; calling it after the state closed raises <see cref="LuaException"/>.
/// </summary>
public static class LuaDelegates
{
    public static void Register<TDelegate>(Func<LuaFunctionRef, TDelegate> factory) where TDelegate : Delegate
        => LuaDelegates<TDelegate>.Factory = factory;
}

/// <summary>The conversion to one delegate type, found once per type.</summary>
internal static class LuaDelegates<TD> where TD : Delegate
{
    public static Func<LuaFunctionRef, TD>? Factory = Default();

    private static Func<LuaFunctionRef, TD>? Default()
    {
        var t = typeof(TD);
        if (t == typeof(Action)) return (Func<LuaFunctionRef, TD>)(object)new Func<LuaFunctionRef, Action>(f => new LuaDelegateTarget(f).Call0);
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        string? name = def == typeof(Action<>) ? nameof(LuaDelegateTarget.MakeAction1)
            : def == typeof(Action<,>) ? nameof(LuaDelegateTarget.MakeAction2)
            : def == typeof(Func<>) ? nameof(LuaDelegateTarget.MakeFunc0)
            : def == typeof(Func<,>) ? nameof(LuaDelegateTarget.MakeFunc1)
            : def == typeof(Func<,,>) ? nameof(LuaDelegateTarget.MakeFunc2)
            : null;
        if (name is null) return null;
        var m = typeof(LuaDelegateTarget).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(args);
        return (Func<LuaFunctionRef, TD>)m.CreateDelegate(typeof(Func<LuaFunctionRef, TD>));
    }
}
