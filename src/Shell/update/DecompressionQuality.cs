namespace Lanternfolk.Shell.Update;

/// <summary>
/// How many packaged files the first-start copy reads at once for a render quality level: weak
/// devices (levels 0–2) 8, the middle level 10, strong devices (4 and 5) 15. Desktop builds run at
/// the middle level.
/// </summary>
public static class DecompressionQuality
{
    /// <summary>The level a desktop build uses (the engine's "Good").</summary>
    public const int DesktopLevel = 3;

    /// <summary>Parallel copies for a level; a level outside 0..5 counts as the middle level.</summary>
    public static int ForLevel(int qualityLevel) => qualityLevel switch
    {
        >= 0 and <= 2 => 8,
        4 or 5 => 15,
        _ => 10,
    };

    /// <summary>Sets <see cref="ResConst.maxDecompressionFileNum"/> for the level.</summary>
    public static void Apply(int qualityLevel) => ResConst.maxDecompressionFileNum = ForLevel(qualityLevel);
}
