using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>One-call slider and progress bar changes for scripts.</summary>
public class UISlider2Lua
{
    public static void SetSliderValue(UIProgressBar? uiSlider, float fValue)
    {
        if (!uiSlider)
        {
            EngineLog.Error("Error SetSliderValue, 传入参数有误，找不到可以设置的进度条");
            return;
        }
        uiSlider!.value = fValue;
    }

    public static void SetSliderValue(Component? component, float fValue)
    {
        if (!component) return;
        SetSliderValue(Widget2Lua.On<UIProgressBar>(component), fValue);
    }

    public static float GetSliderValue(UIProgressBar? uiSlider) => uiSlider ? uiSlider!.value : 0f;

    public static void SetOnChange(UIProgressBar? uiSlider, EventDelegate.Callback? del)
    {
        if (!uiSlider) return;
        uiSlider!.onChange.Clear();
        if (del is not null) EventDelegate.Set(uiSlider.onChange, del);
    }
}
