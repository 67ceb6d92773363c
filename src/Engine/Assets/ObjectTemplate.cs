namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A tree of scene objects with components and field values (UI screens, models, effects).
/// <see cref="Instantiate"/> builds a live copy of the tree.
/// </summary>
public sealed class ObjectTemplate : Object
{
    public ObjectTemplate(TemplateNode root) => this.root = root ?? throw new ArgumentNullException(nameof(root));

    public TemplateNode root { get; }

    /// <summary>The bundle the template was loaded from; asset names in its fields are looked up there first.</summary>
    public AssetBundle? sourceBundle { get; internal set; }

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (or as a root of the current scene). Every
    /// object and field is in place before the first created or enabled notice runs. Components
    /// without a registered binder are made by type name, and their fields are skipped with a warning.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        object? outer = TemplateContext.Begin(sourceBundle);
        GameObject go;
        bool built = false;
        try
        {
            go = Build(root);
            TemplateContext.SetRoot(go);
            if (parent is not null) go.transform.SetParent(parent, false);
            built = true;
        }
        finally { TemplateContext.End(outer, built); }
        Transform? p = go.transform.parent;
        go.m_activeSelf = root.active;
        go.RefreshActiveInHierarchy(p is null || p.gameObject.m_activeInHierarchy);
        return go;
    }

    internal static GameObject Build(TemplateNode node)
    {
        var go = new GameObject(node.name, inactive: true) { tag = node.tag, layer = node.layer };
        go.transform.localPosition = node.position;
        go.transform.localEulerAngles = node.eulerAngles;
        go.transform.localScale = node.scale;
        foreach (var tc in node.components) AddComponent(go, tc);
        foreach (var child in node.children)
        {
            var c = Build(child);
            c.m_activeSelf = child.active;
            c.transform.SetParent(go.transform, false);
        }
        return go;
    }

    private static void AddComponent(GameObject go, TemplateComponent tc)
    {
        var binder = ComponentBinders.Find(tc.type);
        Component? c;
        if (binder is not null) c = binder.create();
        else
        {
            Type? t = ComponentTypes.Resolve(tc.type);
            if (t is null || !typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform))
            {
                EngineLog.Error("template '" + go.name + "': no component type named '" + tc.type + "'");
                return;
            }
            c = (Component)Activator.CreateInstance(t)!;
        }
        go.AttachInactive(c);
        if (tc.fields.Count == 0) return;
        if (binder?.setField is not { } set)
        {
            EngineLog.Warning("template '" + go.name + "': " + tc.type + " has no field binder, its " + tc.fields.Count + " field values are skipped");
            return;
        }
        foreach (var (field, value) in tc.fields)
        {
            try { set(c, field, value); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
            {
                EngineLog.Error("template '" + go.name + "': bad value for " + tc.type + "." + field + ": " + e.Message);
            }
        }
    }
}
