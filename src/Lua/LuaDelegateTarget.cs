namespace Lanternfolk.Lua;

/// <summary>
/// The object a converted callback is bound to: it holds the script function, and lets the
/// binding hand the same function back to scripts when the callback crosses again.
/// </summary>
public sealed class LuaDelegateTarget
{
    public LuaDelegateTarget(LuaFunctionRef function) => Function = function;

    public LuaFunctionRef Function { get; }

    public void Call0() => Function.Call();
    public void Call1<T1>(T1 a1) => Function.Call(a1);
    public void Call2<T1, T2>(T1 a1, T2 a2) => Function.Call(a1, a2);
    public TR Func0<TR>() => Function.Invoke<TR>();
    public TR Func1<T1, TR>(T1 a1) => Function.Invoke<T1, TR>(a1);
    public TR Func2<T1, T2, TR>(T1 a1, T2 a2) => Function.Invoke<T1, T2, TR>(a1, a2);

    public static Action<T1> MakeAction1<T1>(LuaFunctionRef f) => new LuaDelegateTarget(f).Call1<T1>;
    public static Action<T1, T2> MakeAction2<T1, T2>(LuaFunctionRef f) => new LuaDelegateTarget(f).Call2<T1, T2>;
    public static Func<TR> MakeFunc0<TR>(LuaFunctionRef f) => new LuaDelegateTarget(f).Func0<TR>;
    public static Func<T1, TR> MakeFunc1<T1, TR>(LuaFunctionRef f) => new LuaDelegateTarget(f).Func1<T1, TR>;
    public static Func<T1, T2, TR> MakeFunc2<T1, T2, TR>(LuaFunctionRef f) => new LuaDelegateTarget(f).Func2<T1, T2, TR>;
}
