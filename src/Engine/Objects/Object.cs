namespace Lanternfolk.Engine.Objects;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object answers <see cref="IsDestroyed"/>
/// and compares equal to null, so callers holding a stale reference can test it the usual way.
/// </summary>
public abstract class Object
{
    private static int s_nextInstanceId;

    private readonly int m_instanceId = Interlocked.Increment(ref s_nextInstanceId);
    internal bool m_destroyed;
    internal bool m_destroyRequested;
    internal bool m_dying;

    /// <summary>The object's name; components share their scene object's name.</summary>
    public virtual string name { get; set; } = "";

    public HideFlags hideFlags { get; set; }

    public bool IsDestroyed => m_destroyed;

    public int GetInstanceID() => m_instanceId;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(Object? obj, float delaySeconds = 0f)
    {
        Threading.MainThread.Ensure("Object.Destroy");
        if (obj is null || obj.m_destroyed) return;
        World.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once: its destroy notices run before this call returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        Threading.MainThread.Ensure("Object.DestroyImmediate");
        if (obj is null || obj.m_destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (or the object of a component on one) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.m_destroyed) return;
        if (go.transform.parent is not null)
        {
            EngineLog.Warning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        SceneManager.MoveToPersistentScene(go);
    }

    /// <summary>
    /// A copy of a scene object (with its children and components) or of a component's object,
    /// named after the original with "(Clone)"; answers the copy of what was given.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    /// <summary>A copy placed under <paramref name="parent"/>, keeping its local pose (or its world pose if asked).</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        InstantiateCore(original, parent, worldPositionStays, null);

    /// <summary>A copy at a world position and rotation (under <paramref name="parent"/> if given), set before its notices run.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object =>
        InstantiateCore(original, parent, false, (position, rotation));

    private static T InstantiateCore<T>(T original, Transform? parent, bool worldPositionStays, (Vector3, Quaternion)? pose) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be copied, not " + original.GetType().Name, nameof(original)),
        };
        if (original.m_destroyed) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        var root = Instantiation.CloneTree(source, parent, worldPositionStays, pose, out var map);
        return original is GameObject ? (T)(Object)root : (T)map[original];
    }

    /// <summary>The first live component or scene object of type <typeparamref name="T"/>, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object => World.FindFirst<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object => World.FindAll<T>(includeInactive);

    /// <summary>Plain objects (textures and other assets) are simply marked destroyed.</summary>
    internal virtual void DestroyCore() => m_destroyed = true;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.m_destroyed, bNull = b is null || b.m_destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>True for a live object; false for null or destroyed, as in <c>if (obj)</c>.</summary>
    public static implicit operator bool(Object? o) => o is not null && !o.m_destroyed;

    public override bool Equals(object? other) => other is null ? m_destroyed : ReferenceEquals(this, other);

    public override int GetHashCode() => m_instanceId;

    public override string ToString() => name + " (" + GetType().Name + ")";
}
