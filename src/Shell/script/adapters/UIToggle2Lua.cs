using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>One-call toggle changes for scripts; a missing toggle reads as off.</summary>
public class UIToggle2Lua
{
    public static void SetToggleValue(UIToggle? uiToggle, bool bValue) { if (uiToggle) uiToggle!.value = bValue; }

    public static bool GetToggleValue(UIToggle? uiToggle) => uiToggle && uiToggle!.value;

    public static void SetObjectValue(GameObject? obj, bool bValue) => SetToggleValue(Widget2Lua.On<UIToggle>(obj), bValue);

    public static void SetObjectValue(Component? component, bool bValue) => SetToggleValue(Widget2Lua.On<UIToggle>(component), bValue);

    public static bool GetObjectValue(GameObject? obj) => GetToggleValue(Widget2Lua.On<UIToggle>(obj));

    public static bool GetObjectValue(Component? component) => GetToggleValue(Widget2Lua.On<UIToggle>(component));

    public static void SetToggleCollider(GameObject? obj, bool enable)
    {
        if (Widget2Lua.On<BoxCollider>(obj) is { } box) box.enabled = enable;
    }
}
