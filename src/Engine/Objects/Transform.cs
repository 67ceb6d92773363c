using System.Collections;

namespace Lanternfolk.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of
/// its children. World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> m_children = new(0);
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;

    // Every object has exactly one, made with the object.
    internal Transform() { }

    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)m_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return m_children[index];
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; hasChanged = true; }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set { m_localRotation = Quaternion.Normalize(value); hasChanged = true; }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set { m_localScale = value; hasChanged = true; }
    }

    public Vector3 localEulerAngles
    {
        get => m_localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get => m_parent is null ? m_localPosition : m_parent.TransformPoint(m_localPosition);
        set => localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => m_parent is null ? m_localRotation : m_parent.rotation * m_localRotation;
        set => localRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the chain's scales (exact without rotated, non-uniform parents).</summary>
    /// <summary>Local space to world space: the parents' placements over this one's position, rotation and scale.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(m_localPosition, m_localRotation, m_localScale);
            return m_parent is null ? local : m_parent.localToWorldMatrix * local;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 lossyScale => m_parent is null ? m_localScale : Vector3.Scale(m_parent.lossyScale, m_localScale);

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void GetPositionAndRotation(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        worldPosition = position;
        worldRotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPosition = p;
        localRotation = r;
    }

    // ---- space conversions ----

    public Vector3 TransformPoint(Vector3 p)
    {
        Vector3 r = m_localRotation * Vector3.Scale(m_localScale, p) + m_localPosition;
        return m_parent is null ? r : m_parent.TransformPoint(r);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Vector3 local = m_parent is null ? p : m_parent.InverseTransformPoint(p);
        return DivideSafe(Quaternion.Inverse(m_localRotation) * (local - m_localPosition), m_localScale);
    }

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        Vector3 r = m_localRotation * Vector3.Scale(m_localScale, v);
        return m_parent is null ? r : m_parent.TransformVector(r);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Vector3 local = m_parent is null ? v : m_parent.InverseTransformVector(v);
        return DivideSafe(Quaternion.Inverse(m_localRotation) * local, m_localScale);
    }

    private static Vector3 DivideSafe(Vector3 v, Vector3 s) => new(
        s.x == 0f ? 0f : v.x / s.x,
        s.y == 0f ? 0f : v.y / s.y,
        s.z == 0f ? 0f : v.z / s.z);

    // ---- motion ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = m_localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns so that forward points at the target, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null makes it a root of its scene), appended
    /// as the last child. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (m_destroyed) return;
        if (newParent is not null && (newParent.m_destroyed || newParent.IsChildOf(this)))
        {
            EngineLog.Error("Cannot make '" + name + "' a child of itself or of one of its children.");
            return;
        }
        if (ReferenceEquals(newParent, m_parent)) return;

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        SceneData? scene = root.gameObject.m_scene;
        if (m_parent is not null) m_parent.m_children.Remove(this);
        else SceneManager.RemoveRoot(gameObject);

        m_parent = newParent;
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
            gameObject.m_scene = null;
        }
        else SceneManager.AddRoot(gameObject, scene);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = newParent is null ? Vector3.one : newParent.lossyScale;
            localScale = DivideSafe(ws, ps);
        }
        hasChanged = true;
        gameObject.RefreshActiveInHierarchy(newParent is null || newParent.gameObject.m_activeInHierarchy);
    }

    public bool IsChildOf(Transform parentCandidate)
    {
        for (Transform? t = this; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, parentCandidate)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (m_parent is not null) return m_parent.m_children.IndexOf(this);
        return SceneManager.RootIndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null) { SceneManager.SetRootIndex(gameObject, index); return; }
        var list = m_parent.m_children;
        int current = list.IndexOf(this);
        if (current < 0) return;
        list.RemoveAt(current);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by a path of names ("Panel/Button"), inactive ones included; null if absent.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current.m_children)
                    if (part.SequenceEqual(c.name)) { next = c; break; }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return ReferenceEquals(current, this) && path.Length > 0 ? null : current;
    }

    public Transform? FindChild(string path) => Find(path);

    public void DetachChildren()
    {
        for (int i = m_children.Count - 1; i >= 0; i--) m_children[i].SetParent(null, true);
    }

    public List<Transform>.Enumerator GetEnumerator() => m_children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_children.GetEnumerator();

    internal void DetachForDestroy()
    {
        if (m_parent is not null) m_parent.m_children.Remove(this);
        else SceneManager.RemoveRoot(gameObject);
        m_parent = null;
    }
}
