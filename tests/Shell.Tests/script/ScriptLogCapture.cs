namespace Lanternfolk.Shell.Tests.Script;

/// <summary>Engine console lines written while an action runs, through the shared capture.</summary>
internal static class ScriptLogCapture
{
    public static List<string> Run(Action action)
    {
        using var capture = new ShellLogCapture();
        action();
        return capture.Lines.ToList();
    }
}
