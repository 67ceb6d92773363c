using Lanternfolk.Lua;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The script host: starts the state once the content is up to date, runs "Common/Global.lua",
/// "Main.lua" and the script's "Main", forwards focus, pause and shutdown to the scripts, and
/// offers the shell one way to call any global script function by name. Attached to the game
/// control's object; it starts when added and shuts down when destroyed or when the application quits.
/// </summary>
public class VokLuaClient : LuaClient
{
    /// <summary>The debug flag handed to the script's "Main": the build configuration's; tests replace it.</summary>
    public static Func<bool> DebugFlag { get; set; } = BuildDebugFlag;

    internal static bool BuildDebugFlag() => GameBasicConfig.instance?.debugFlg ?? false;

    /// <summary>The most a script heap may hold, in megabytes, when the settings name none.</summary>
    public const long DefaultHeapLimitMegabytes = 1024;

    /// <summary>
    /// The script heap limit in bytes: the setting "script.heapLimitMegabytes" (a runaway script
    /// then fails with "not enough memory" instead of exhausting the machine); tests replace it.
    /// </summary>
    public static Func<long> HeapLimit { get; set; } = SettingsHeapLimit;

    internal static long SettingsHeapLimit()
    {
        long megabytes = DefaultHeapLimitMegabytes;
        if (Core.ShellSettings.TryGetSection("script", out var section) && section.TryGetProperty("heapLimitMegabytes", out var v))
        {
            if (v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt64(out long m) && m > 0 && m <= 1L << 30) megabytes = m;
            else GLogger.LogError("ShellSettings: script.heapLimitMegabytes is malformed; using {0}", DefaultHeapLimitMegabytes);
        }
        return megabytes * 1024 * 1024;
    }

    protected override LuaFileSource? InitLoader() => LuaLoadFile.Instance;

    /// <summary>The binding's standard set, then the JSON modules.</summary>
    protected override void OpenLibs()
    {
        luaState!.MemoryLimit = HeapLimit();
        base.OpenLibs();
        foreach (var name in LuaModuleCatalog.Open(luaState!, LuaModuleCatalog.JsonSet))
            EngineLog.Warning($"native script module '{name}' is not available");
    }

    protected override void Bind()
    {
        base.Bind();
        EngineBindings.Register(luaState!);
        ToolkitBindings.Register(luaState!);
        TweenBindings.Register(luaState!);
        ScriptTemplateBinders.Register();
        AdapterBindings.Register(luaState!);
        Lanternfolk.Shell.Core.CoreBindings.Register(luaState!);
        ScriptHostBindings.Register(luaState!);
        NetBindings.Register(luaState!);
        TextBindings.Register(luaState!);
        ResourceBindings.Register(luaState!);
        AvatarBindings.Register(luaState!);
        Lanternfolk.Shell.Effects.EffectsBindings.Register(luaState!);
        EffectComponentNames.Register();
        UIExtensionBindings.Register(luaState!);
        WidgetUtilsBindings.Register(luaState!);
        LocalizationBindings.Register(luaState!);
        Lanternfolk.Shell.Audio.AudioBindings.Register(luaState!);
        Lanternfolk.Shell.Audio.VoiceBindings.Register(luaState!);
        Lanternfolk.Shell.Sdk.SdkBindings.Register(luaState!);
        ParkourGame.MiniGameBindings.Register(luaState!);
        UpdateBindings.Register(luaState!);
        SceneLib.SceneBindings.Register(luaState!);
        // The other subsystems' script components, reachable from a scene object by type too.
        ScriptTypes.Add<WidgetSymbolLabel>("WidgetSymbolLabel");
        ScriptTypes.Add<UIScrollViewEx>("UIScrollViewEx");
        ScriptTypes.Add<UIVerticalWrapContent>("UIVerticalWrapContent");
        ScriptTypes.Add<LuaUIAsynPhalanx>("LuaUIAsynPhalanx");
        ScriptTypes.Add<Lanternfolk.Shell.Audio.UIOnclickSound>("UIOnclickSound");
        ScriptTypes.Add<AvatarMgr>("LibVokResources.AvatarMgr");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.EnableCameraDepthInForward>("EnableCameraDepthInForward");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.ModelBecameVisibleCtr>("ModelBecameVisibleCtr");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.PostRenderEffectBase>("PostRenderEffectBase");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.CameraGuideMaskEffect>("CameraGuideMaskEffect");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.GuideWidgetTargetObject>("GuideWidgetTargetObject");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.CameraRadialBlurEffect>("CameraRadialBlurEffect");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.CameraWaterWaveEffect>("CameraWaterWaveEffect");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.GuideWidgetUIMask>("GuideWidgetUIMask");
        ScriptTypes.Add<Lanternfolk.Shell.Effects.CameraUIBlurEffectCtr>("CameraUIBlurEffectCtr");
        ScriptTypes.Add<ParkourGame.ParkourGameLoadMar>("ParkourGameLoadMar");
        ScriptTypes.Publish(luaState!);
    }

    protected override void StartMain()
    {
        luaState!.DoFile("Common/Global.lua");
        base.StartMain();
    }

    protected override void CallMain()
    {
        using var main = luaState!.GetFunction("Main");
        main?.Call(DebugFlag());
    }

    /// <summary>
    /// Calls the global script function <paramref name="name"/> (dotted names reach into tables)
    /// with exactly nine arguments, absent ones nil. Null when no host runs or there is no such
    /// function (logged). A script error restores the stack and is raised to the caller.
    /// </summary>
    public static object?[]? CallLuaFunction(string name, object? p1 = null, object? p2 = null, object? p3 = null,
        object? p4 = null, object? p5 = null, object? p6 = null, object? p7 = null, object? p8 = null, object? p9 = null)
    {
        if (Instance is not VokLuaClient client || client.luaState is not { IsClosed: false } state) return null;
        ReadOnlySpan<object?> args = [p1, p2, p3, p4, p5, p6, p7, p8, p9];
        return state.CallGlobal(name, true, args);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (ReferenceEquals(Instance, this)) CallLuaFunction("OnApplicationFocus", hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (ReferenceEquals(Instance, this)) CallLuaFunction("OnApplicationPause", paused);
    }

    /// <summary>
    /// Shutdown: "DisposeGame", then the looper goes, then the binding's shutdown
    /// ("OnApplicationQuit", close, current client cleared). A failing "DisposeGame" is logged
    /// and the rest of the shutdown still runs, so a reset never leaves a half-closed host.
    /// </summary>
    protected override void Destroy()
    {
        try { CallLuaFunction("DisposeGame"); }
        catch (Exception e) { GLogger.LogError("DisposeGame failed: {0}", e.Message); }
        if (loop is not null)
        {
            loop.Stop();
            loop = null;
        }
        Shutdown();
    }
}
