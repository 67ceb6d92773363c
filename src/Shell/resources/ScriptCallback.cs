using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// A script function called once with a load's result and then released. Disposing it releases
/// the function without calling it: the bundle loader does that for requests it drops.
/// </summary>
public sealed class ScriptCallback<T> : IDisposable where T : class
{
    private readonly LuaFunctionRef _fn;
    private readonly string _operation;
    private readonly Action<T?>? _whenReleased;

    public ScriptCallback(LuaFunctionRef fn, string operation, Action<T?>? whenReleased)
    {
        _fn = fn ?? throw new ArgumentNullException(nameof(fn));
        _operation = operation;
        _whenReleased = whenReleased;
    }

    public void Invoke(T? result)
    {
        if (!_fn.IsAlive)
        {
            GLogger.LogError(_operation + "：调用已被移除的LuaFunction回调");
            _whenReleased?.Invoke(result);
            return;
        }
        try { _fn.Call(result); }
        finally { _fn.Dispose(); }
    }

    public void Dispose() => _fn.Dispose();
}
