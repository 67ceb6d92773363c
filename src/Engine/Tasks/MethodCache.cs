using System.Collections.Concurrent;
using System.Reflection;

namespace Lanternfolk.Engine.Tasks;

/// <summary>Methods looked up by name for delayed calls and named tasks, found once per type and name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount) =>
        s_cache.GetOrAdd((type, name, argCount), static k =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (Type? t = k.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length == k.Item3 && !m.ContainsGenericParameters) return m;
            return null;
        });
}
