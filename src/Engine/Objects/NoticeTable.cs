using System.Collections.Concurrent;
using System.Reflection;

namespace Lanternfolk.Engine.Objects;

/// <summary>
/// Works out once per script type which notices it overrides, so the frame loop only calls those
/// and never looks at types per frame.
/// </summary>
internal static class NoticeTable
{
    private static readonly ConcurrentDictionary<Type, Notices> s_cache = new();

    private static readonly (string name, Type[] args, Notices flag)[] s_methods =
    [
        ("Update", Type.EmptyTypes, Notices.Update),
        ("FixedUpdate", Type.EmptyTypes, Notices.FixedUpdate),
        ("LateUpdate", Type.EmptyTypes, Notices.LateUpdate),
        ("OnGUI", Type.EmptyTypes, Notices.OnGUI),
        ("OnApplicationFocus", [typeof(bool)], Notices.OnApplicationFocus),
        ("OnApplicationPause", [typeof(bool)], Notices.OnApplicationPause),
        ("OnApplicationQuit", Type.EmptyTypes, Notices.OnApplicationQuit),
        ("OnLevelWasLoaded", [typeof(int)], Notices.OnLevelWasLoaded),
        ("OnPreRender", Type.EmptyTypes, Notices.OnPreRender),
        ("OnPostRender", Type.EmptyTypes, Notices.OnPostRender),
        ("OnPreCull", Type.EmptyTypes, Notices.OnPreCull),
        ("OnRenderImage", [typeof(RenderTexture), typeof(RenderTexture)], Notices.OnRenderImage),
    ];

    public static Notices For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static Notices Compute(Type type)
    {
        Notices n = Notices.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, args, flag) in s_methods)
        {
            MethodInfo? m = type.GetMethod(name, flags, null, args, null);
            if (m is not null && m.DeclaringType != typeof(MonoBehaviour) && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour))
                n |= flag;
        }
        return n;
    }
}
