/*
 * Reads scene state through one shared SceneData reference, so copies of a handle see the same
 * live state, while a default handle, having no data, answers with fallbacks.
 */
namespace Lanternfolk.Engine.Scenes;

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? m_data;

    internal Scene(SceneData? data) { m_data = data; }

    public string name => m_data?.name ?? "";

    /// <summary>Index of the scene's definition in the registered list; -1 for scenes without one.</summary>
    public int buildIndex => m_data?.buildIndex ?? -1;

    public bool isLoaded => m_data?.isLoaded ?? false;

    public int handle => m_data?.handle ?? 0;

    public string path => m_data is null ? "" : "Scenes/" + m_data.name;

    public int rootCount => m_data?.roots.Count ?? 0;

    /// <summary>
    /// Stays true after the scene is unloaded, because the handle keeps its data; check isLoaded
    /// for that.
    /// </summary>
    public bool IsValid() => m_data is not null;

    /// <summary>
    /// Copies the list, so destroying roots while walking the array does not disturb the loop.
    /// </summary>
    public GameObject[] GetRootGameObjects() => m_data?.roots.ToArray() ?? [];

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        rootGameObjects.Clear();
        if (m_data is not null) rootGameObjects.AddRange(m_data.roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(m_data, other.m_data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    /// <summary>
    /// Each SceneData takes its own number, so equal scenes hash alike; a default Scene hashes to
    /// 0.
    /// </summary>
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}
