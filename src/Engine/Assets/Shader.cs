namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A shader description: its name, render queue, the properties it takes with their default
/// values as text, and optional program source for backends that compile it.
/// </summary>
public sealed class Shader : Object
{
    public int renderQueue { get; set; } = 2000;
    public Dictionary<string, string> properties { get; } = new(StringComparer.Ordinal);
    public string source { get; set; } = "";
}
