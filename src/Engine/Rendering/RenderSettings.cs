namespace Lanternfolk.Engine.Rendering;

/// <summary>How a backend opens its surface.</summary>
public sealed record RenderSettings(int width = 1280, int height = 720, string title = "Lanternfolk", bool resizable = false);
