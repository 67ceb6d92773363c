namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A scene description: its name and the object trees it starts with. Opening a scene bundle
/// registers its scenes, so they load by name through <see cref="SceneManager"/>.
/// </summary>
public sealed class SceneAsset : Object
{
    public SceneAsset(string sceneName, IEnumerable<TemplateNode> roots, SceneSettings? settings = null)
    {
        this.sceneName = sceneName;
        this.roots = roots.ToArray();
        this.settings = settings ?? new SceneSettings();
    }

    public SceneSettings settings { get; }

    public string sceneName { get; }

    public IReadOnlyList<TemplateNode> roots { get; }

    /// <summary>Builds the scene's objects (called by the scene manager while the scene loads).</summary>
    public void Build(Scene scene)
    {
        settings.Apply();
        var outer = SceneSettings.t_building;
        SceneSettings.t_building = settings;
        try
        {
            foreach (var r in roots)
            {
                // Each root is one template build, so its objects can name each other by path ("../Hero").
                object? enclosing = TemplateContext.Begin(null);
                GameObject go;
                bool built = false;
                try
                {
                    go = ObjectTemplate.Build(r);
                    TemplateContext.SetRoot(go);
                    built = true;
                }
                finally { TemplateContext.End(enclosing, built); }
                go.m_activeSelf = r.active;
                go.RefreshActiveInHierarchy(true);
            }
        }
        finally { SceneSettings.t_building = outer; }
    }
}
