using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The component types scripts may name ("UILabel", typeof(UILabel), "CoreScripts.CommonFunc.LuaUIPanel").
/// Only types registered for scripts resolve, so a script cannot reach a host type by name that the
/// binding does not expose.
/// </summary>
public static class ScriptTypes
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Makes <typeparamref name="T"/> findable under its script name and its short name.</summary>
    public static void Add<T>(string scriptName) where T : Component
    {
        lock (s_lock)
        {
            s_byName[scriptName] = typeof(T);
            s_byName[typeof(T).Name] = typeof(T);
            int dot = scriptName.LastIndexOf('.');
            if (dot >= 0) s_byName[scriptName[(dot + 1)..]] = typeof(T);
        }
    }

    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_byName.TryGetValue(name, out var t) ? t : null;
    }

    public static Component? Get(GameObject? go, string? typeName)
        => go is null || go.IsDestroyed || Resolve(typeName) is not { } t ? null : go.GetComponent(t);

    public static Component? Add(GameObject? go, string? typeName)
    {
        if (go is null || go.IsDestroyed) return null;
        if (Resolve(typeName) is not { } t)
        {
            EngineLog.Error("AddComponent: no script-visible component type named '" + typeName + "'");
            return null;
        }
        return go.AddComponent(t);
    }

    public static Component? GetInChildren(GameObject? go, string? typeName, bool includeInactive)
        => go is null || go.IsDestroyed || Resolve(typeName) is not { } t ? null : go.GetComponentInChildren(t, includeInactive);

    public static Component? GetInParent(GameObject? go, string? typeName)
        => go is null || go.IsDestroyed || Resolve(typeName) is not { } t ? null : go.GetComponentInParent(t);

    public static Component[] GetAllInChildren(GameObject? go, string? typeName, bool includeInactive)
    {
        if (go is null || go.IsDestroyed || Resolve(typeName) is not { } t) return [];
        var all = go.GetComponentsInChildren<Component>(includeInactive);
        return Array.FindAll(all, c => t.IsInstanceOfType(c));
    }

    /// <summary>
    /// Gives every registered class table its type name, so scripts can write
    /// <c>go:GetComponent(typeof(UILabel))</c> as well as <c>go:GetComponent("UILabel")</c>.
    /// </summary>
    public static void Publish(LuaState state)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("local rawget, rawset, type = rawget, rawset, type\n");
        sb.Append("function typeof(c) if type(c) == 'table' then return rawget(c, '__typename') end return c end\n");
        lock (s_lock)
            foreach (var name in s_byName.Keys)
            {
                if (name.IndexOf('\'') >= 0) continue;
                sb.Append("do local t = _G for p in string.gmatch('").Append(name).Append("', '[^%.]+') do t = type(t) == 'table' and rawget(t, p) or nil end ")
                  .Append("if type(t) == 'table' and rawget(t, '__typename') == nil then rawset(t, '__typename', '").Append(name).Append("') end end\n");
            }
        state.DoString(sb.ToString(), "script types");
    }
}
