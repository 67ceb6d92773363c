using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The rendering components scripts add and find on their own objects by name (a frame-rate
/// overlay, a camera's transition), beside the classes the effects binding registers.
/// </summary>
public static class EffectComponentNames
{
    public static void Register()
    {
        ScriptTypes.Add<ShowFPSInUI>("ShowFPSInUI");
        ScriptTypes.Add<CameraRadialBlurEffect>("CameraRadialBlurEffect");
        ScriptTypes.Add<CameraWaterWaveEffect>("CameraWaterWaveEffect");
        ScriptTypes.Add<CameraUIBlurEffectCtr>("CameraUIBlurEffectCtr");
        ScriptTypes.Add<GuideWidgetUIMask>("GuideWidgetUIMask");
    }
}
