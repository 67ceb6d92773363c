using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// Holds one script function and turns it into host callbacks. The callbacks read the holder
/// when they run, so they follow <see cref="SetLuaFunction"/> and go inert after <see cref="Dispose"/>.
/// </summary>
public class LuaFuncDisposeObj
{
    public LuaFunctionRef? func;

    public LuaFuncDisposeObj(LuaFunctionRef? func) => this.func = func;

    public void SetLuaFunction(LuaFunctionRef? func)
    {
        if (this.func is not null && this.func.reference > 0) this.func.Dispose();
        this.func = func;
    }

    public void Dispose()
    {
        if (func is not null && func.reference > 0)
        {
            func.Dispose();
            func = null;
        }
    }

    /// <summary>A no-argument callback for widget events.</summary>
    public Action GetEventDelegateCallBack() => CallHeld;

    public Action GetAction() => CallHeld;

    public Action<T> GetAction<T>() => arg =>
    {
        var f = func;
        if (f is not null && f.IsAlive) f.Call(arg);
    };

    public Action<T1, T2> GetAction<T1, T2>() => (a1, a2) =>
    {
        var f = func;
        if (f is not null && f.IsAlive) f.Call(a1, a2);
    };

    private void CallHeld()
    {
        var f = func;
        if (f is not null && f.reference > 0 && f.IsAlive) f.Call();
    }
}
