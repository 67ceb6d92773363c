namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A scene description: its name and the object trees it starts with. Opening a scene bundle
/// registers its scenes, so they load by name through <see cref="SceneManager"/>.
/// </summary>
public sealed class SceneAsset : Object
{
    public SceneAsset(string sceneName, IEnumerable<TemplateNode> roots)
    {
        this.sceneName = sceneName;
        this.roots = roots.ToArray();
    }

    public string sceneName { get; }

    public IReadOnlyList<TemplateNode> roots { get; }

    /// <summary>Builds the scene's objects (called by the scene manager while the scene loads).</summary>
    public void Build(Scene scene)
    {
        foreach (var r in roots)
        {
            var go = ObjectTemplate.Build(r);
            go.m_activeSelf = r.active;
            go.RefreshActiveInHierarchy(true);
        }
    }
}
