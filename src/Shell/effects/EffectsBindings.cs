using Lanternfolk.Lua;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Effects;

/// <summary>What scripts reach of the render quality choice and the small rendering components, under their own names.</summary>
public static class EffectsBindings
{
    public static void Register(LuaState state)
    {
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
}
