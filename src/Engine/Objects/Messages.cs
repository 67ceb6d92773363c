using System.Reflection;

namespace Lanternfolk.Engine.Objects;

/// <summary>Calls a method by name on the scripts of an object (methods are looked up once per type and name).</summary>
internal static class Messages
{
    public static bool Send(GameObject go, string methodName, object? value, bool hasValue)
    {
        if (!go.activeInHierarchy) return false;
        bool received = false;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour b || b.m_destroyed) continue;
            MethodInfo? m = hasValue ? MethodCache.Find(b.GetType(), methodName, 1) : null;
            object?[]? args = null;
            if (m is not null) args = [value];
            else m = MethodCache.Find(b.GetType(), methodName, 0);
            if (m is null) continue;
            received = true;
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (ArgumentException e) { EngineLog.Error("SendMessage " + methodName + " has a wrong parameter type: " + e.Message); }
        }
        return received;
    }

    public static void Report(GameObject go, string methodName, bool received, SendMessageOptions options)
    {
        if (!received && options == SendMessageOptions.RequireReceiver)
            EngineLog.Error("SendMessage " + methodName + " has no receiver!" + " (object '" + go.name + "')");
    }
}
