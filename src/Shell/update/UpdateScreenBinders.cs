using System.Text.Json;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Lets the update screens' templates carry their components: widget references are paths from
/// the component's object (wired once the tree exists), images and music are asset names.
/// </summary>
public static class UpdateScreenBinders
{
    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ComponentBinders.Register<GameStartLoadingPanel>(StartPanel);
        ComponentBinders.Register<GameLanguageLoadingPanel>(LanguagePanel);
        ComponentBinders.Register<GameExitTipsDialog>(ExitDialog);
    }

    private static bool StartPanel(GameStartLoadingPanel c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "_btnRepair": Wire<GameStartLoadingPanel, UIButton>(c, v, (o, x) => o._btnRepair = x); return true;
            case "_txtHealthTips": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o._txtHealthTips = x); return true;
            case "_slider": Wire<GameStartLoadingPanel, UIProgressBar>(c, v, (o, x) => o._slider = x); return true;
            case "version": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o.version = x); return true;
            case "newVersion": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o.newVersion = x); return true;
            case "stateDes": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o.stateDes = x); return true;
            case "txtAuthorship": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o.txtAuthorship = x); return true;
            case "_txtLoadingTips": Wire<GameStartLoadingPanel, UILabel>(c, v, (o, x) => o._txtLoadingTips = x); return true;
            case "uitexture": Wire<GameStartLoadingPanel, UITexture>(c, v, (o, x) => o.uitexture = x); return true;
            case "_loadingTips":
            {
                var path = v;
                TemplateContext.AfterBuild(c, o => ((GameStartLoadingPanel)o)._loadingTips = Find(o, path).gameObject);
                return true;
            }
            case "_isShowLoadingTips": c._isShowLoadingTips = v.AsBool(); return true;
            case "playTexTime": c.playTexTime = v.AsFloat(); return true;
            case "backgroundMusic": c.backgroundMusic = TemplateContext.FindAsset<AudioClip>(v.AsString()); return true;
            case "texture2Ds":
                if (v.element.ValueKind != JsonValueKind.Array) throw new FormatException("texture2Ds is a list of image names");
                c.texture2Ds.Clear();
                foreach (var e in v.element.EnumerateArray())
                    if (TemplateContext.FindAsset<Texture2D>(e.GetString() ?? "") is { } t) c.texture2Ds.Add(t);
                return true;
            default: return false;
        }
    }

    private static bool LanguagePanel(GameLanguageLoadingPanel c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "stateDes": Wire<GameLanguageLoadingPanel, UILabel>(c, v, (o, x) => o.stateDes = x); return true;
            case "progress": Wire<GameLanguageLoadingPanel, UIProgressBar>(c, v, (o, x) => o.progress = x); return true;
            case "txtProgress": Wire<GameLanguageLoadingPanel, UILabel>(c, v, (o, x) => o.txtProgress = x); return true;
            default: return false;
        }
    }

    private static bool ExitDialog(GameExitTipsDialog c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "btnOk": Wire<GameExitTipsDialog, UIButton>(c, v, (o, x) => o.btnOk = x); return true;
            case "btnCancle": Wire<GameExitTipsDialog, UIButton>(c, v, (o, x) => o.btnCancle = x); return true;
            case "txtTitle": Wire<GameExitTipsDialog, UILabel>(c, v, (o, x) => o.txtTitle = x); return true;
            case "txtContent": Wire<GameExitTipsDialog, UILabel>(c, v, (o, x) => o.txtContent = x); return true;
            default: return false;
        }
    }

    private static Transform Find(Component c, TemplateValue v) =>
        TemplateContext.FindObject(c, v.AsString()) ?? throw new FormatException("no object at path '" + v.AsString() + "'");

    /// <summary>Sets a reference to a component of another object of the screen once the tree exists.</summary>
    private static void Wire<TOwner, TTarget>(TOwner c, TemplateValue v, Action<TOwner, TTarget> set)
        where TOwner : Component where TTarget : Component
    {
        var path = v;
        TemplateContext.AfterBuild(c, o =>
        {
            var t = Find(o, path);
            var target = t.GetComponent<TTarget>() ?? throw new FormatException("'" + path.AsString() + "' has no " + typeof(TTarget).Name);
            set((TOwner)o, target);
        });
    }
}
