namespace Lanternfolk.Engine.UI;

/// <summary>
/// The system clipboard as the UI sees it. Kept in the process unless a window backend installs
/// <see cref="get"/> and <see cref="set"/> for the real one.
/// </summary>
public static class UIClipboard
{
    private static string s_text = "";

    public static Func<string?>? get;
    public static Action<string>? set;

    public static string text
    {
        get => get?.Invoke() ?? s_text;
        set
        {
            s_text = value ?? "";
            set?.Invoke(s_text);
        }
    }
}
