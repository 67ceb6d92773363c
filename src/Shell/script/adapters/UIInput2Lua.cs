using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>Text input changes for scripts.</summary>
public class UIInput2Lua
{
    public static void SetOnChange(UIInput? uiInput, EventDelegate.Callback? del)
    {
        if (!uiInput) return;
        uiInput!.onChange.Clear();
        if (del is not null) EventDelegate.Set(uiInput.onChange, del);
    }
}
