namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// The project's render quality levels (0 = fastest … 5 = fantastic). The level is kept for the
/// backends and for whoever reads it; what each level changes in drawing is the project's data.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<string> names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    private static int s_level = 3;

    /// <summary>Changed when a level is applied, with the new level.</summary>
    public static event Action<int>? levelChanged;

    public static int GetQualityLevel() => s_level;

    /// <summary>Applies a level; one outside the table is refused (logged) and the current level stays.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)names.Count)
        {
            EngineLog.Warning("QualitySettings.SetQualityLevel: no quality level " + index);
            return;
        }
        s_level = index;
        levelChanged?.Invoke(index);
    }
}
