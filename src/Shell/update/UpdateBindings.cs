using Lanternfolk.Lua;
using GVB = Lanternfolk.Shell.Update.GameVersionBehaviour;

namespace Lanternfolk.Shell.Update;

/// <summary>What scripts reach of the update flow and its telemetry, under their own names.</summary>
public static class UpdateBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<GVB>("GameVersionBehaviour")
            .Constructor(() => new GVB())
            .ReadOnlyStaticProperty("instance", () => GVB.instance)
            .StaticProperty("alertDepth", () => GVB.alertDepth, v => GVB.alertDepth = v)
            .StaticProperty("alertDepth2", () => GVB.alertDepth2, v => GVB.alertDepth2 = v)
            // Scripts often leave trailing arguments out, so the dialogs take any number of them.
            .StaticMethodVarargs("Alert", args => Alert(args))
            .StaticMethodVarargs("Confirm", args => Confirm(args))
            .MethodVarargs("Alert", args => Alert(args))
            .MethodVarargs("Confirm", args => Confirm(args))
            .Method("Init", (GVB g, bool useUpdate) => g.Init(useUpdate))
            .Method("CreateStartLoadingPanel", (GVB g) => g.CreateStartLoadingPanel())
            .Method("RecheckUpdate", (GVB g, Action? cb) => g.RecheckUpdate(cb))
            .Method("GetClientVersion", (GVB g) => g.GetClientVersion())
            .Method("ReStartUpdate", (GVB g) => g.ReStartUpdate())
            .Method("AppSplitLoaded", (GVB g) => g.AppSplitLoaded())
            .Method("CheckSplitLoadedByLevel", (GVB g, int level) => g.CheckSplitLoadedByLevel(level))
            .Method("GetSplitLevelByIndex", (GVB g, int index) => g.GetSplitLevelByIndex(index))
            .Method("CheckSplitResHasLoaded", (GVB g, string path) => g.CheckSplitResHasLoaded(path))
            .Method("SetShowLoadingPanelState", (GVB g, bool s) => g.SetShowLoadingPanelState(s))
            .Method("AppSplitLoad", (GVB g, Action? onComplete, Action<string, string>? onProcess, Action<int>? onState, Action<int, string>? onError) =>
                g.AppSplitLoad(onComplete, onProcess, onState, onError))
            .Method("AppSplitLoadPuase", (GVB g, bool val) => g.AppSplitLoadPuase(val))
            .Method("InAppSource", (GVB g, string path) => g.InAppSource(path))
            .Method("GetTotalSplitResSize", (GVB g) => g.GetTotalSplitResSize())
            .Method("GetCurSplitResDownloadIndex", (GVB g) => g.GetCurSplitResDownloadIndex())
            .Method("GetSplitNum", (GVB g) => g.GetSplitNum())
            .Method("GetSplitResSizeByIndex", (GVB g, int index) => g.GetSplitResSizeByIndex(index))
            .Method("IsLanguageLoaded", (GVB g, string language) => g.IsLanguageLoaded(language))
            .Method("GetLanguageSize", (GVB g, string language) => g.GetLanguageSize(language))
            .Method("StartDownloadLanguage", (GVB g) => g.StartDownloadLanguage())
            .Method("IsCanClearCache", (GVB g) => g.IsCanClearCache())
            .Method("ClearSavedPrefsCache", (GVB g) => g.ClearSavedPrefsCache())
            .Method("Step", (GVB g) => g.Step());

        state.RegisterStaticClass("SDKDataSubmitManager")
            .StaticMethod("GetPlatform", () => SDKDataSubmitManager.GetPlatform())
            .StaticMethod("OnLoadingState", (int s, string tips) => SDKDataSubmitManager.OnLoadingState((LoadingState)s, tips))
            .StaticMethod("GetTipsJson", (string tips) => SDKDataSubmitManager.GetTipsJson(tips))
            .StaticMethod("SubmitExtraData", (int type, string text) => SDKDataSubmitManager.SubmitExtraData(type, text))
            .StaticMethod("SetActivePlayer", () => SDKDataSubmitManager.SetActivePlayer())
            .StaticMethod("IsActivePlayer", () => SDKDataSubmitManager.IsActivePlayer());
    }

    // Called as instance:Alert(...) the first value is the flow itself; as GameVersionBehaviour.Alert(...) it is not.
    private static ReadOnlySpan<object?> Arguments(object?[] args, out GVB target)
    {
        if (args.Length > 0 && args[0] is GVB g)
        {
            target = g;
            return args.AsSpan(1);
        }
        target = GVB.instance;
        return args;
    }

    private static void Alert(object?[] all)
    {
        var a = Arguments(all, out var g);
        var refs = new Releaser(a);
        g.Alert(Text(a, 0), Text(a, 1), refs.Once(At(a, 2)), Flag(a, 3), Text(a, 4));
    }

    private static void Confirm(object?[] all)
    {
        var a = Arguments(all, out var g);
        var refs = new Releaser(a);
        g.Confirm(Text(a, 0), Text(a, 1), Text(a, 2), refs.Once(At(a, 3)), refs.Once(At(a, 4)), Flag(a, 5), Text(a, 6), Text(a, 7));
    }

    private static object? At(ReadOnlySpan<object?> a, int i) => i < a.Length ? a[i] : null;

    private static string Text(ReadOnlySpan<object?> a, int i) => At(a, i) switch
    {
        null => "",
        string s => s,
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };

    // An absent flag (nil) is false: a dialog of the running game, at the game's depth.
    private static bool Flag(ReadOnlySpan<object?> a, int i) => At(a, i) is bool b && b;

    /// <summary>The script functions of one dialog call: whichever runs, all are released afterwards.</summary>
    private sealed class Releaser
    {
        private readonly List<LuaFunctionRef> _all = new();

        public Releaser(ReadOnlySpan<object?> args)
        {
            foreach (var o in args)
                if (o is LuaFunctionRef f) _all.Add(f);
        }

        public Action? Once(object? value)
        {
            if (value is not LuaFunctionRef f) return null;
            return () =>
            {
                try
                {
                    if (f.IsAlive) f.Call();
                }
                finally
                {
                    foreach (var r in _all) r.Dispose();
                }
            };
        }
    }
}
