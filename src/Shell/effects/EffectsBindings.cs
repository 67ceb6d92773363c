using Lanternfolk.Lua;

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
    }
}
