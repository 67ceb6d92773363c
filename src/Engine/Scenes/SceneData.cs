/*
 * Holds the state of one load of a scene, changed by SceneManager and read through Scene handles.
 */
namespace Lanternfolk.Engine.Scenes;

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData
{
    private static int s_nextHandle;

    public SceneData(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        // Increment returns the new value, so the first handle is 1, distinct from an empty
        // Scene's 0.
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    public readonly string name;
    public readonly int buildIndex;
    public readonly int handle;
    public readonly List<GameObject> roots = new();
    public bool isLoaded;
}
