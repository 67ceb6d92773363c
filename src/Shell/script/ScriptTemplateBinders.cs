using System.Text.Json;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// Lets screen templates carry the script-driven components. A panel's four injected lists are
/// arrays of object paths from the panel's object (<c>"_injectedUILabelList": ["Title", "Body/Text"]</c>),
/// wired once the whole screen exists; <c>canPool</c> is a boolean.
/// </summary>
public static class ScriptTemplateBinders
{
    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ComponentBinders.Register<LuaUIPanel>(Panel, "CoreScripts.CommonFunc.LuaUIPanel");
        ComponentBinders.Register<LuaUIEventListener>(static (c, f, v) => false, "CoreScripts.CommonFunc.LuaUIEventListener");
        ComponentBinders.Register<LuaBehaviour>(static (c, f, v) => false, "CoreScripts.CommonFunc.LuaBehaviour");
    }

    private static bool Panel(LuaUIPanel p, string field, TemplateValue v)
    {
        switch (field)
        {
            case "canPool": p.canPool = v.AsBool(); return true;
            case "_injectedObjectList": Wire(p, v, t => t.gameObject, (o, a) => o._injectedObjectList = a); return true;
            case "_injectedUILabelList": Wire(p, v, t => t.GetComponent<UILabel>(), (o, a) => o._injectedUILabelList = a); return true;
            case "_injectedUIInputList": Wire(p, v, t => t.GetComponent<UIInput>(), (o, a) => o._injectedUIInputList = a); return true;
            case "_injectedUIButtonList": Wire(p, v, t => t.GetComponent<UIButton>(), (o, a) => o._injectedUIButtonList = a); return true;
            default: return false;
        }
    }

    private static void Wire<TE>(LuaUIPanel p, TemplateValue v, Func<Transform, TE?> pick, Action<LuaUIPanel, TE?[]> set) where TE : class
    {
        if (v.element.ValueKind != JsonValueKind.Array) throw new FormatException("an injected list is an array of object paths");
        var paths = v.element.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        TemplateContext.AfterBuild(p, c =>
        {
            var list = new TE?[paths.Length];
            for (int i = 0; i < paths.Length; i++)
            {
                var t = TemplateContext.FindObject(c, paths[i]);
                list[i] = t is null ? null : pick(t);
                if (list[i] is null) EngineLog.Warning("panel '" + c.name + "': nothing to inject at '" + paths[i] + "'");
            }
            set((LuaUIPanel)c, list);
        });
    }
}
