using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// Script functions hung on a scene object under event names. Unregistered functions are not
/// released at once (a script may be running one of them right now) but at the next registration
/// or when the object goes.
/// </summary>
public class LuaBehaviour : MonoBehaviour
{
    private readonly Dictionary<string, LuaFunctionRef> _callers = new(StringComparer.Ordinal);
    private readonly List<LuaFunctionRef> _useless = new();

    public void RegisterDelegate(string name, LuaFunctionRef? action)
    {
        if (_useless.Count > 0)
        {
            _useless[0].Dispose();
            _useless.RemoveAt(0);
        }
        if (_callers.ContainsKey(name))
        {
            GLogger.Log("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice." + gameObject.name);
            // The rejected function is not kept, so its reference is given back now.
            action?.Dispose();
            return;
        }
        if (action is null) return;
        _callers[name] = action;
    }

    public bool IsContaiyDelegateKey(string key) => _callers.ContainsKey(key);

    public void RemoveDelegate(string name)
    {
        if (!_callers.Remove(name, out var f)) return;
        _useless.Add(f);
    }

    /// <summary>Calls the function registered under the name, if any; results are dropped, errors propagate.</summary>
    protected void CallLuaFunction(string name)
    {
        if (_callers.TryGetValue(name, out var f) && f.IsAlive) f.Call();
    }

    protected void CallLuaFunction<T1>(string name, T1 a)
    {
        if (_callers.TryGetValue(name, out var f) && f.IsAlive) f.Call(a);
    }

    protected void CallLuaFunction<T1, T2>(string name, T1 a, T2 b)
    {
        if (_callers.TryGetValue(name, out var f) && f.IsAlive) f.Call(a, b);
    }

    protected bool HasDelegate(string name) => _callers.ContainsKey(name);

    protected override void OnDestroy() => ReleaseAll();

    /// <summary>Releases every registered and every waiting function.</summary>
    protected void ReleaseAll()
    {
        foreach (var f in _callers.Values) f.Dispose();
        _callers.Clear();
        foreach (var f in _useless) f.Dispose();
        _useless.Clear();
    }
}
