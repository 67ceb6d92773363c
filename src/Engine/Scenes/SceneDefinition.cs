namespace Lanternfolk.Engine.Scenes;

/// <summary>
/// A scene the program can load: its name and the code that builds its objects. Built-in scenes
/// build in code; data-driven scenes supply a builder that reads their data.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build, int loadFrames = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
        this.loadFrames = Math.Max(1, loadFrames);
    }

    public string name { get; }

    /// <summary>Creates the scene's objects. Objects created while it runs belong to the scene being loaded.</summary>
    public Action<Scene> build { get; }

    /// <summary>Frames an asynchronous load spends loading before it can activate (progress climbs to 0.9 over them).</summary>
    public int loadFrames { get; }

    /// <summary>Position in the registered list; assigned at registration.</summary>
    public int buildIndex { get; internal set; } = -1;
}
