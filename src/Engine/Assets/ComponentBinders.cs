using System.Collections.Concurrent;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// The register of component types that templates may name. Each entry makes the component and
/// sets its fields through a setter written for it, so building objects from data runs compiled
/// code only. A setter answers false for a field it does not know.
/// </summary>
public static class ComponentBinders
{
    private static readonly ConcurrentDictionary<string, ComponentBinder> s_binders = new(StringComparer.Ordinal);

    // The engine's own components that templates commonly carry.
    static ComponentBinders()
    {
        Register<ScreenText>(static (c, f, v) =>
        {
            switch (f)
            {
                case "text": c.text = v.AsString(); return true;
                case "position": c.position = v.AsVector2(); return true;
                case "fontSize": c.fontSize = v.AsInt(); return true;
                case "color": c.color = v.AsColor(); return true;
                case "sortingOrder": c.sortingOrder = v.AsInt(); return true;
                default: return false;
            }
        });
        Register<Camera>(static (c, f, v) =>
        {
            switch (f)
            {
                case "depth": c.depth = v.AsFloat(); return true;
                case "orthographic": c.orthographic = v.AsBool(); return true;
                case "orthographicSize": c.orthographicSize = v.AsFloat(); return true;
                case "fieldOfView": c.fieldOfView = v.AsFloat(); return true;
                case "backgroundColor": c.backgroundColor = v.AsColor(); return true;
                case "cullingMask": c.cullingMask = v.AsInt(); return true;
                case "clearFlags": c.clearFlags = v.AsEnum<CameraClearFlags>(); return true;
                case "nearClipPlane": c.nearClipPlane = v.AsFloat(); return true;
                case "farClipPlane": c.farClipPlane = v.AsFloat(); return true;
                case "rect": c.rect = v.AsRect(); return true;
                default: return false;
            }
        });
        UI.UITemplateBinders.Register();
        Rendering3DBinders.Register();
        Timeline.TimelineBinders.Register();
        Animation.AnimationBinders.Register();
    }

    /// <summary>Registers <typeparamref name="T"/> under its short name (and an optional alias).</summary>
    public static void Register<T>(Func<T, string, TemplateValue, bool>? setField, string? alias = null) where T : Component, new()
    {
        Action<Component, string, TemplateValue>? set = null;
        if (setField is not null)
            set = (c, field, value) =>
            {
                if (!setField((T)c, field, value))
                    EngineLog.Warning("template field '" + field + "' is unknown to " + typeof(T).Name + ", ignored");
            };
        var binder = new ComponentBinder(typeof(T).Name, static () => new T(), set);
        s_binders[typeof(T).Name] = binder;
        if (!string.IsNullOrEmpty(alias)) s_binders[alias] = binder;
        ComponentTypes.Register(typeof(T));
    }

    public static bool IsRegistered(string typeName) => s_binders.ContainsKey(typeName);

    internal static ComponentBinder? Find(string typeName) => s_binders.TryGetValue(typeName, out var b) ? b : null;
}
