/*
 * Turns loosely typed script arguments into live objects and component types, and builds the
 * look-ups and re-parenting on that. ObjectOf accepts a game object or a component, and
 * ResolveType accepts a type name. When either step fails, the look-ups return null or an empty
 * array instead of throwing. Both AddChild forms go through Place, which resets the child's local
 * transform.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace CoreScripts.Utilities;

/// <summary>
/// The UI scripts' toolbox around the widget toolkit: look-ups by name, screens and textures
/// through the resource manager, world-to-UI positions, effects placed in UI draw order, greying
/// out, model tints and particle control. Holds no state beyond the type table and one vector.
/// </summary>
public partial class WidgetUtils
{
    /// <summary>Resource path of a named UI texture.</summary>
    public static string textureFormat = "Texture/{0}";

    /// <summary>The component types <see cref="GetComponent(GameObject?, string, bool)"/> may add by name.</summary>
    private static readonly Dictionary<string, Type> _crossType = new(StringComparer.Ordinal)
    {
        ["UIWidget"] = typeof(UIWidget),
        ["UILabel"] = typeof(UILabel),
        ["UISprite"] = typeof(UISprite),
        ["UIButton"] = typeof(UIButton),
        ["UIToggle"] = typeof(UIToggle),
        ["UITexture"] = typeof(UITexture),
        ["UIInput"] = typeof(UIInput),
        ["UIScrollView"] = typeof(UIScrollView),
        ["UISlider"] = typeof(UISlider),
        ["UIPlayTween"] = typeof(Lanternfolk.Engine.Tween.UIPlayTween),
        ["UITable"] = typeof(UITable),
        ["Transform"] = typeof(Transform),
        ["NormalAsynPhalanx"] = typeof(LuaUIAsynPhalanx),
        ["LuaUIEventListener"] = typeof(LuaUIEventListener),
        ["MyUICenterOnChild"] = typeof(MyUICenterOnChild),
        ["BoxCollider"] = typeof(BoxCollider),
        ["Animator"] = typeof(Animator),
    };

    /// <summary>
    /// Overwritten by each AddChild call before it is read, so it carries nothing from one call to
    /// the next.
    /// </summary>
    private static Vector3 s_scratch;

    /// <summary>Scripts make one to call the class-level members through an instance.</summary>
    public WidgetUtils() { }

    internal static IReadOnlyDictionary<string, Type> crossTypes => _crossType;

    /// <summary>Script-visible types first, then the table above; nothing else resolves.</summary>
    internal static Type? ResolveType(string? typeName)
    {
        // Script-visible types win when a name is known to both sources.
        if (string.IsNullOrEmpty(typeName)) return null;
        return ScriptTypes.Resolve(typeName) ?? (_crossType.TryGetValue(typeName, out var t) ? t : null);
    }

    /// <summary>
    /// Destroyed objects become null here, so callers need only a null test.
    /// </summary>
    private static GameObject? ObjectOf(object? o) => o switch
    {
        GameObject g when !g.IsDestroyed => g,
        Component c when !c.IsDestroyed => c.gameObject,
        _ => null,
    };

    /// <summary>
    /// The transform is read from the object directly; other types go through GetComponent.
    /// </summary>
    private static Component? Find(GameObject go, Type t) => t == typeof(Transform) ? go.transform : go.GetComponent(t);

    // ---- look-ups ------------------------------------------------------------------------------

    public static UICamera? GetMainUICamera() => GameObject.Find("UIRoot/Camera")?.GetComponent<UICamera>();

    /// <summary>
    /// Each step may come up empty, and the result is then null.
    /// </summary>
    public static GameObject? GetChildByName(object? parent, string name) =>
        ObjectOf(parent)?.transform.Find(name)?.gameObject;

    public static Component? GetChildByName(object? parent, string component, string name) =>
        GetChildByName(parent, component, name, false);

    /// <summary>
    /// The shallow form finds one child by name and then asks it for the component, so a child
    /// lacking it gives null. The deep form needs type and name to match together and searches on
    /// past an object that has only the name.
    /// </summary>
    public static Component? GetChildByName(object? parent, string component, string name, bool deep)
    {
        var go = ObjectOf(parent);
        if (go is null || ResolveType(component) is not { } t) return null;
        if (!deep) return go.transform.Find(name) is { } child ? Find(child.gameObject, t) : null;
        // This search covers the starting object itself and inactive descendants; the first match
        // wins.
        foreach (var c in go.GetComponentsInChildren<Component>(true))
            if (t.IsInstanceOfType(c) && c.gameObject.name == name) return c;
        return null;
    }

    public static Component[] GetComponents(object? obj, string typeName)
    {
        var go = ObjectOf(obj);
        if (go is null || ResolveType(typeName) is not { } t) return [];
        // Filtering by instance lets derived types match, so asking for "UIWidget" also returns
        // sprites and textures.
        return Array.FindAll(go.GetComponents<Component>(), t.IsInstanceOfType);
    }

    public static Component[] GetComponentsInChildren(object? obj, string typeName)
    {
        var go = ObjectOf(obj);
        if (go is null || ResolveType(typeName) is not { } t) return [];
        return Array.FindAll(go.GetComponentsInChildren<Component>(true), t.IsInstanceOfType);
    }

    /// <summary>
    /// Searches an array fetched earlier, which saves walking the hierarchy again. Entries that
    /// have been destroyed since are skipped.
    /// </summary>
    public static Component? GetChildInComponents(Component?[]? components, string name)
    {
        if (components is null) return null;
        foreach (var c in components)
            if (c is not null && !c.IsDestroyed && c.gameObject.name == name) return c;
        return null;
    }

    /// <summary>The component; when missing and <paramref name="isAdd"/> is set, a new one of a type the table lists.</summary>
    public static Component? GetComponent(object? obj, string typeName, bool isAdd)
    {
        var go = ObjectOf(obj);
        if (go is null || ResolveType(typeName) is not { } t) return null;
        var c = Find(go, t);
        if (c is not null || !isAdd) return c;
        // Finding and adding have different limits: a type known only to ScriptTypes can be found
        // but not added. A transform is refused because an object already has one.
        if (!_crossType.TryGetValue(typeName, out var addable) || addable == typeof(Transform)) return null;
        return go.AddComponent(addable);
    }

    public static Component? GetComponentInParent(object? obj, string typeName)
    {
        var go = ObjectOf(obj);
        if (go is null || ResolveType(typeName) is not { } t) return null;
        // Starts at the object itself and climbs to the root, so the nearest match wins.
        for (var tr = go.transform; tr is not null; tr = tr.parent)
            if (Find(tr.gameObject, t) is { } c) return c;
        return null;
    }

    /// <summary>
    /// Direct children only, in sibling order. The array is a snapshot, so a caller can move or
    /// destroy children while looping over it.
    /// </summary>
    public static Transform[] GetFirstTransforms(object? parent)
    {
        var go = ObjectOf(parent);
        if (go is null) return [];
        var t = go.transform;
        var r = new Transform[t.childCount];
        for (int i = 0; i < r.Length; i++) r[i] = t.GetChild(i);
        return r;
    }

    // ---- re-parenting and bounds ---------------------------------------------------------------

    public static void AddChild(object? parent, object? child)
    {
        var p = ObjectOf(parent); var c = ObjectOf(child);
        if (p is null || c is null) return;
        s_scratch = Vector3.zero;
        Place(p, c, s_scratch);
        // Comes after placing, so the change is announced with the new parent already set.
        UITools.MarkParentAsChanged(c);
    }

    public static void AddChild(object? parent, object? child, float x, float y, float z)
    {
        var p = ObjectOf(parent); var c = ObjectOf(child);
        if (p is null || c is null) return;
        s_scratch = new Vector3(x, y, z);
        Place(p, c, s_scratch);
    }

    /// <summary>
    /// The parent is set first because the local values are relative to it. The child's earlier
    /// position, rotation and scale are all discarded.
    /// </summary>
    private static void Place(GameObject parent, GameObject child, Vector3 local)
    {
        var t = child.transform;
        t.SetParent(parent.transform, false);
        t.localPosition = local;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
    }

    /// <summary>(centre x, centre y, width, height) of the widgets below, relative to the transform.</summary>
    public static Vector4 CalculateRelativeWidgetBounds(Transform? t, bool considerInactive)
    {
        if (t is null || t.IsDestroyed) return Vector4.zero;
        // The same transform serves as reference and as content, so the numbers are in its own
        // local space.
        var b = UIWidget.CalculateRelativeWidgetBounds(t, t, considerInactive);
        return new Vector4(b.center.x, b.center.y, b.size.x, b.size.y);
    }
}
