namespace Lanternfolk.Shell.Effects;

/// <summary>The label style of the debug overlays: the default label with white, centred text of one size.</summary>
internal static class DebugOverlay
{
    public static GUIStyle Style(int fontSize)
    {
        var s = new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = fontSize };
        s.normal.textColor = Color.white;
        return s;
    }
}
