using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanternfolk.Engine.Objects;

/// <summary>
/// Copies a scene object tree: objects, transforms, components and their field values. References
/// to objects and components inside the copied tree point at the copies; arrays and lists are copied
/// (elements remapped the same way); other reference values are shared. Delegates and events are not
/// copied. The copies get their created and enabled notices once the whole tree exists.
/// </summary>
internal static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject CloneTree(GameObject original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? pose, out Dictionary<Object, Object> map)
    {
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneObject(original, map, pairs);
        root.name = original.name + "(Clone)";
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        if (pose is { } wp) root.transform.SetPositionAndRotation(wp.position, wp.rotation);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        // Notices only now, with every reference in place.
        root.m_activeSelf = original.m_activeSelf;
        Transform? p = root.transform.parent;
        root.RefreshActiveInHierarchy(p is null || p.gameObject.m_activeInHierarchy);
        return root;
    }

    private static GameObject CloneObject(GameObject src, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, inactive: true)
        {
            tag = src.tag,
            layer = src.layer,
            hideFlags = src.hideFlags,
        };
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (copy is Behaviour b && c is Behaviour sb) b.m_enabled = sb.m_enabled;
            dst.AttachInactive(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.m_children)
        {
            var cc = CloneObject(child.gameObject, map, pairs);
            cc.m_activeSelf = child.gameObject.m_activeSelf;
            cc.transform.SetParent(dst.transform, false);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Array a:
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) l.Add(CopyValue(item, map));
                return l;
            default: return value;
        }
    }

    /// <summary>Instance fields of the type and its bases, up to (not including) the engine's own base classes.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(MonoBehaviour) && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(Object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Runtime state marked [NonSerialized] keeps the fresh copy's own value.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                result.Add(f);
            }
        return result.ToArray();
    });
}
