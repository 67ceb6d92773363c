using System.Collections.Concurrent;
using System.Reflection;

namespace Lanternfolk.Engine.Objects;

/// <summary>Finds component types by name, for callers that only have the name (scripts, data).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    /// <summary>Makes a type findable by its short and full names without scanning assemblies.</summary>
    public static void Register(Type type)
    {
        s_registered[type.Name] = type;
        if (type.FullName is not null) s_registered[type.FullName] = type;
        s_byName.Clear();
    }

    public static Type? Resolve(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (s_registered.TryGetValue(typeName, out var r)) return r;
        return s_byName.GetOrAdd(typeName, Scan);
    }

    private static Type? Scan(string typeName)
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && (t.Name == typeName || t.FullName == typeName)) return t;
        }
        return null;
    }

    /// <summary>Whether the type or one of its base types carries this short or full name.</summary>
    public static bool IsNamed(Type type, string typeName)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == typeName || t.FullName == typeName) return true;
        return false;
    }
}
