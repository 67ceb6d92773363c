using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Effects;

/// <summary>What scripts reach of the render quality choice and the small rendering components, under their own names.</summary>
public static class EffectsBindings
{
    public static void Register(LuaState state)
    {
        EffectsComponentBinders.Register();
        RegisterTimeline(state);
        state.RegisterClass<ShowFPSInUI, MonoBehaviour>("ShowFPSInUI")
            .Property("updateColor", c => c.updateColor, (c, v) => c.updateColor = v)
            .Property("allowDrag", c => c.allowDrag, (c, v) => c.allowDrag = v);
        state.RegisterStaticClass("DeviceRenderQualitySetting")
            .StaticMethod("ModifySettingsBasedOnPerformance", () => DeviceRenderQualitySetting.ModifySettingsBasedOnPerformance())
            .StaticMethod("GetDevicePerformanceLevel", () => DeviceRenderQualitySetting.GetDevicePerformanceLevel())
            .StaticMethod("SetQualitySettings", (int level) => DeviceRenderQualitySetting.SetQualitySettings(level))
            .StaticMethod("GetQuality", () => (int)DeviceRenderQualitySetting.GetQuality());
        state.RegisterClass<EnableCameraDepthInForward>("EnableCameraDepthInForward")
            .Method("SetEnable", (EnableCameraDepthInForward c, bool on) => c.SetEnable(on))
            .Property("enableCameraDepth", c => c.enableCameraDepth, (c, v) => c.enableCameraDepth = v);
        state.RegisterClass<ModelBecameVisibleCtr>("ModelBecameVisibleCtr")
            .Property("OnVisible", c => c.OnVisible, (c, v) => c.OnVisible = v);
    }

    private static void RegisterTimeline(LuaState state)
    {
        state.RegisterClass<PlayableDirector, MonoBehaviour>("PlayableDirector")
            .Method("Play", (PlayableDirector d) => d.Play())
            .Method("Pause", (PlayableDirector d) => d.Pause())
            .Method("Stop", (PlayableDirector d) => d.Stop())
            .ReadOnlyProperty("time", d => d.time)
            .ReadOnlyProperty("duration", d => d.duration);
        state.RegisterClass<TimelineManager>("TimelineManager")
            .Constructor(() => new TimelineManager())
            .StaticMethod("SetCurrPlayable", (Engine.Objects.Object? o, string? sky) => TimelineManager.SetCurrPlayable(o, sky))
            .StaticMethod("Play", () => TimelineManager.Play())
            .StaticMethod("Stop", () => TimelineManager.Stop())
            .StaticMethod("GetGenericBindTrackAnimations", (string? n, bool byTrack) => TimelineManager.GetGenericBindTrackAnimations(n, byTrack))
            .StaticMethod("SetGenericBindTrack", (string? n, Engine.Objects.Object? o, bool byTrack) => TimelineManager.SetGenericBindTrack(n, o, byTrack))
            .StaticProperty("GraphStartCallback", () => TimelineManager.GraphStartCallback, v => TimelineManager.GraphStartCallback = v)
            .StaticProperty("GraphStopCallback", () => TimelineManager.GraphStopCallback, v => TimelineManager.GraphStopCallback = v)
            .StaticProperty("BehaviourPlayCallback", () => TimelineManager.BehaviourPlayCallback, v => TimelineManager.BehaviourPlayCallback = v)
            .StaticProperty("BehaviourPauseCallback", () => TimelineManager.BehaviourPauseCallback, v => TimelineManager.BehaviourPauseCallback = v)
            .StaticProperty("GraphStartCallbackData", () => TimelineManager.GraphStartCallbackData, v => TimelineManager.GraphStartCallbackData = v)
            .StaticProperty("GraphStopCallbackData", () => TimelineManager.GraphStopCallbackData, v => TimelineManager.GraphStopCallbackData = v)
            .StaticProperty("BehaviourPlayCallbackData", () => TimelineManager.BehaviourPlayCallbackData, v => TimelineManager.BehaviourPlayCallbackData = v)
            .StaticProperty("BehaviourPauseCallbackData", () => TimelineManager.BehaviourPauseCallbackData, v => TimelineManager.BehaviourPauseCallbackData = v)
            .StaticProperty("director", () => TimelineManager.director, v => TimelineManager.director = v);
    }
}
