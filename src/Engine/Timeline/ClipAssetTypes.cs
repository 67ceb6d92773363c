using System.Collections.Concurrent;

namespace Lanternfolk.Engine.Timeline;

/// <summary>The custom clip types sequence files may name, each made by a factory registered under its name.</summary>
public static class ClipAssetTypes
{
    private static readonly ConcurrentDictionary<string, Func<PlayableClipAsset>> s_types = new(StringComparer.Ordinal);

    public static void Register<T>() where T : PlayableClipAsset, new() => s_types[typeof(T).Name] = static () => new T();

    public static bool IsRegistered(string name) => s_types.ContainsKey(name);

    /// <summary>A new clip asset of the named type, or null when no type has that name.</summary>
    public static PlayableClipAsset? Create(string name) => s_types.TryGetValue(name, out var make) ? make() : null;
}
