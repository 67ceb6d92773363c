namespace Lanternfolk.Engine.UI;

/// <summary>Helpers for building and moving UI objects in code.</summary>
public static class UITools
{
    /// <summary>A new empty child on the parent's layer with an identity local pose.</summary>
    public static GameObject AddChild(GameObject parent, string name = "GameObject")
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> with an identity local pose,
    /// on the parent's layer, named as the template (without a copy suffix).
    /// </summary>
    public static GameObject AddChild(GameObject parent, GameObject template)
    {
        var go = Object.Instantiate(template, parent.transform, false);
        go.name = template.name;
        var t = go.transform;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        SetLayer(go, parent.layer);
        MarkParentAsChanged(go);
        return go;
    }

    public static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (Transform c in go.transform) SetLayer(c.gameObject, layer);
    }

    /// <summary>Tells every widget and panel below (inactive included) that its place in the hierarchy changed.</summary>
    public static void MarkParentAsChanged(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<UIRect>(true)) r.ParentHasChanged();
    }

    /// <summary>Activates or deactivates the object and its whole subtree.</summary>
    public static void SetActive(GameObject go, bool state)
    {
        if (go.activeSelf != state) go.SetActive(state);
    }

    public static T? FindInParents<T>(GameObject? go) where T : class => go?.GetComponentInParent<T>(true);
}
