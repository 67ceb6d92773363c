namespace Lanternfolk.Engine.Objects;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform, children (through the transform)
/// and components. Created objects join the scene being built, or the active scene.
/// </summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> m_components = new(4);
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal SceneData? m_scene;
    private int m_layer;
    private string m_tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name ?? "";
        transform = new Transform();
        transform.Attach(this);
        m_components.Add(transform);
        m_activeInHierarchy = true;
        SceneManager.AdoptNewRoot(this);
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>An object made switched off, for building copies before any notice runs.</summary>
    internal GameObject(string name, bool inactive) : this(name)
    {
        if (inactive) { m_activeSelf = false; m_activeInHierarchy = false; }
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public string tag
    {
        get => m_tag;
        set => m_tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(m_tag, t, StringComparison.Ordinal);

    /// <summary>Layer index 0..31 (see <see cref="LayerMask"/> for named layers).</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            if (value < 0 || value > 31) { EngineLog.Error("A game object can only be in one layer. The layer needs to be in the range [0...31]"); return; }
            m_layer = value;
        }
    }

    public bool activeSelf => m_activeSelf;

    /// <summary>Active itself and all of its parents.</summary>
    public bool activeInHierarchy => m_activeInHierarchy && !m_destroyed;

    public Scene scene => new(transform.root.gameObject.m_scene);

    public void SetActive(bool value)
    {
        if (m_dying || m_activeSelf == value) return;
        m_activeSelf = value;
        Transform? p = transform.parent;
        RefreshActiveInHierarchy(p is null || p.gameObject.m_activeInHierarchy);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && m_activeSelf && !m_dying;
        if (now != m_activeInHierarchy)
        {
            m_activeInHierarchy = now;
            // Components of this object hear about it before those of the children, as the hierarchy reads.
            for (int i = 0; i < m_components.Count; i++) m_components[i].RefreshState();
        }
        var children = transform.m_children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.RefreshActiveInHierarchy(m_activeInHierarchy);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            EngineLog.Error("AddComponent asking for invalid type " + type.Name);
            return null;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component by its type name (short or full); null with a logged error when no such component type is known.</summary>
    public Component? AddComponent(string typeName)
    {
        Type? t = ComponentTypes.Resolve(typeName);
        if (t is null) { EngineLog.Error("AddComponent: no component type named '" + typeName + "'"); return null; }
        return AddComponent(t);
    }

    /// <summary>Adds a component to an object that is still switched off (copies being built); no notices.</summary>
    internal void AttachInactive(Component c)
    {
        c.Attach(this);
        m_components.Add(c);
        World.RegisterComponent(c);
    }

    private void AttachComponent(Component c)
    {
        if (m_dying) throw new InvalidOperationException("Cannot add a component to a destroyed object '" + name + "'.");
        c.Attach(this);
        m_components.Add(c);
        World.RegisterComponent(c);
        // Created (and, if live, enabled) before the add call returns.
        c.RefreshState();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].m_destroyed) return list[i];
        return null;
    }

    /// <summary>The first component whose type (or a base type) has this short or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].m_destroyed && ComponentTypes.IsNamed(list[i].GetType(), typeName)) return list[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var result = new List<Component>();
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) result.Add(c);
        return result.ToArray();
    }

    /// <summary>Searches this object, then its children depth first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.m_children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        Component? own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in transform.m_children)
        {
            Component? found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
        foreach (var child in transform.m_children)
            child.gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            Component? c = t.gameObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(string typeName, bool includeInactive = false)
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            Component? c = t.gameObject.GetComponent(typeName);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.m_components)
                if (c is T x && !c.m_destroyed) result.Add(x);
        }
        return result.ToArray();
    }

    // ---- finding ----

    /// <summary>
    /// An active object by name, or by a path of names from a root ("UIRoot/Camera"; a leading '/'
    /// anchors the path at a root). Null when none matches.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/')) return FindByPath(name);
        for (int s = 0; s < SceneManager.RootListCount; s++)
        {
            var roots = SceneManager.RootList(s);
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindActiveByName(roots[i], name);
                if (f is not null) return f;
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        var children = go.transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActiveByName(children[i].gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindByPath(string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        bool anchored = path.StartsWith('/');
        for (int s = 0; s < SceneManager.RootListCount; s++)
        {
            var roots = SceneManager.RootList(s);
            for (int i = 0; i < roots.Count; i++)
            {
                var f = MatchPath(roots[i], rootName, rest, anchored);
                if (f is not null) return f;
            }
        }
        return null;
    }

    private static GameObject? MatchPath(GameObject go, string first, string rest, bool anchored)
    {
        if (go.name == first)
        {
            if (rest.Length == 0) { if (go.activeInHierarchy) return go; }
            else
            {
                Transform? t = go.transform.Find(rest);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
        }
        if (anchored) return null;
        // An unanchored path may start at any depth.
        foreach (var child in go.transform.m_children)
        {
            var f = MatchPath(child.gameObject, first, rest, false);
            if (f is not null) return f;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        GameObject? found = null;
        SceneManager.ForEachRoot(root => found ??= FindTagged(root, tag));
        return found;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        SceneManager.ForEachRoot(root => CollectTagged(root, tag, list));
        return list.ToArray();
    }

    private static GameObject? FindTagged(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var child in go.transform.m_children)
        {
            var f = FindTagged(child.gameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag)) list.Add(go);
        foreach (var child in go.transform.m_children) CollectTagged(child.gameObject, tag, list);
    }

    // ---- messages by method name ----

    /// <summary>Calls <paramref name="methodName"/> on every script of this (active) object that has it.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messages.Report(this, methodName, Messages.Send(this, methodName, value, value is not null), options);

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>As <see cref="SendMessage(string, object?, SendMessageOptions)"/>, on this object and then each parent.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        for (Transform? t = transform; t is not null; t = t.parent)
            any |= Messages.Send(t.gameObject, methodName, value, value is not null);
        Messages.Report(this, methodName, any, options);
    }

    /// <summary>As <see cref="SendMessage(string, object?, SendMessageOptions)"/>, on this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messages.Report(this, methodName, Broadcast(this, methodName, value), options);

    private static bool Broadcast(GameObject go, string methodName, object? value)
    {
        bool any = Messages.Send(go, methodName, value, value is not null);
        var children = go.transform.m_children;
        for (int i = 0; i < children.Count; i++) any |= Broadcast(children[i].gameObject, methodName, value);
        return any;
    }

    internal override void DestroyCore() => World.DestroyGameObject(this);
}
