namespace Lanternfolk.Engine.Rendering;

/// <summary>The default styles of immediate-mode drawing.</summary>
public sealed class GUISkin
{
    public GUIStyle label { get; } = new();
    public GUIStyle box { get; } = new();
    public GUIStyle window { get; } = new() { alignment = TextAnchor.UpperCenter };
}
