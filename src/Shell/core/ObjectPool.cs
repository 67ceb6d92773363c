namespace Lanternfolk.Shell.Core;

/// <summary>
/// Process-wide free lists of reusable records, one per type. A list keeps at most
/// <see cref="maxNum"/> + 1 spare instances; the most recently returned is handed out first.
/// </summary>
public static class ObjectPool
{
    public static int maxNum = 128;

    private static readonly Dictionary<Type, List<object>> _pool = new();

    // The pool belongs to the main thread; the lock only keeps a stray caller on another
    // thread from corrupting the map.
    private static readonly object s_lock = new();

    public static T GetInstance<T>(Type? type = null) where T : class, IBaseObject, new()
    {
        type ??= typeof(T);
        lock (s_lock)
        {
            List<object> list = FreeList(type);
            if (list.Count > 0)
            {
                object o = list[^1];
                list.RemoveAt(list.Count - 1);
                return (T)o;
            }
        }
        return type == typeof(T) ? new T() : (T)Activator.CreateInstance(type)!;
    }

    public static void ReturnInstance<T>(T? o, Type? type = null) where T : class, IBaseObject
    {
        if (o is null) return;
        o.Clear();
        type ??= typeof(T);
        lock (s_lock)
        {
            List<object> list = FreeList(type);
            if (list.Count > maxNum) return;
            foreach (object held in list)
            {
                if (ReferenceEquals(held, o))
                {
                    EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ReturnInstance Exists:type={0}", type.Name));
                    return;
                }
            }
            list.Add(o);
        }
    }

    public static void AddType(Type type)
    {
        lock (s_lock) _pool[type] = new List<object>();
    }

    public static void Clear(Type type)
    {
        lock (s_lock)
        {
            if (_pool.Remove(type, out List<object>? list)) list.Clear();
        }
    }

    public static void Clear()
    {
        lock (s_lock)
        {
            foreach (List<object> list in _pool.Values) list.Clear();
            _pool.Clear();
        }
    }

    /// <summary>Spare instances held for a type (0 when it has no list).</summary>
    internal static int CountOf(Type type)
    {
        lock (s_lock) return _pool.TryGetValue(type, out List<object>? list) ? list.Count : 0;
    }

    private static List<object> FreeList(Type type)
    {
        if (!_pool.TryGetValue(type, out List<object>? list))
        {
            list = new List<object>();
            _pool[type] = list;
        }
        return list;
    }
}
