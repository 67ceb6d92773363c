namespace Lanternfolk.Engine.Rendering;

/// <summary>How a style draws in one state: its text colour.</summary>
public sealed class GUIStyleState
{
    public Color textColor { get; set; } = Color.white;
}
