using Lanternfolk.Lua;
using Lanternfolk.Engine.UI;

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
        state.RegisterClass<ModelShadowProjector>("ModelShadowProjector")
            .Method("SetCullingMask", (ModelShadowProjector c, int mask) => c.SetCullingMask(mask))
            .Method("UpdateAngle", (ModelShadowProjector c) => c.UpdateAngle())
            .Method("UpdatePos", (ModelShadowProjector c) => c.UpdatePos())
            .Property("_pjCamera", c => c._pjCamera, (c, v) => c._pjCamera = v)
            .Property("trfTarget", c => c.trfTarget, (c, v) => c.trfTarget = v)
            .Property("projectorWidth", c => c.projectorWidth, (c, v) => c.projectorWidth = v)
            .Property("projectorHeight", c => c.projectorHeight, (c, v) => c.projectorHeight = v)
            .Property("antiAliasingTw", c => c.antiAliasingTw, (c, v) => c.antiAliasingTw = v)
            .Property("projectorAngle", c => c.projectorAngle, (c, v) => c.projectorAngle = v)
            .Property("offsetPos", c => c.offsetPos, (c, v) => c.offsetPos = v);
        state.RegisterClass<WidgetModelShowCamera>("WidgetModelShowCamera")
            .Method("UpdateShowTexture", (WidgetModelShowCamera c, UITexture? t) => c.UpdateShowTexture(t))
            .StaticProperty("index", () => WidgetModelShowCamera.index, v => WidgetModelShowCamera.index = v)
            .StaticProperty("s_initPos", () => WidgetModelShowCamera.s_initPos, v => WidgetModelShowCamera.s_initPos = v)
            .Property("texture_width", c => c.texture_width, (c, v) => c.texture_width = v)
            .Property("texture_height", c => c.texture_height, (c, v) => c.texture_height = v)
            .Property("isUseMarkMat", c => c.isUseMarkMat, (c, v) => c.isUseMarkMat = v)
            .Property("isTextureSizeByScreenSize", c => c.isTextureSizeByScreenSize, (c, v) => c.isTextureSizeByScreenSize = v)
            .Property("showTexture", c => c.showTexture, (c, v) => c.showTexture = v)
            .Property("cameraNearClippingPlanes", c => c.cameraNearClippingPlanes, (c, v) => c.cameraNearClippingPlanes = v)
            .Property("cameraFarClippingPlanes", c => c.cameraFarClippingPlanes, (c, v) => c.cameraFarClippingPlanes = v)
            .ReadOnlyProperty("heroCamera", c => c.heroCamera);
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
