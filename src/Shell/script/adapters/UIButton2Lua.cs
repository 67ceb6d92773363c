using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>Button switches for scripts.</summary>
public class UIButton2Lua
{
    public static void SetBtnEnabled(Component? component, bool state)
    {
        if (!component) return;
        var go = component!.gameObject;
        if (go.GetComponent<UIButton>() is { } button)
        {
            button.enabled = state;
            return;
        }
        foreach (var c in go.GetComponents<Collider>()) c.enabled = state;
    }

    public static void SetBtnSprite(UIButton? uiButton, string? spriteName) { if (uiButton) uiButton!.normalSprite = spriteName; }

    public static void SetBtnSprite(Component? component, string? spriteName) => SetBtnSprite(Widget2Lua.On<UIButton>(component), spriteName);
}
