namespace Lanternfolk.Shell.Effects;

/// <summary>The project's render quality levels; the numbers are the engine's quality level indices.</summary>
public enum QualityLevel
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}
