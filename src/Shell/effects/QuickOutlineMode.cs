namespace Lanternfolk.Shell.Effects;

/// <summary>How an outline shows; the numbers are what scripts pass.</summary>
public enum QuickOutlineMode
{
    OutlineAll = 0,
    OutlineVisible = 1,
    OutlineHidden = 2,
    OutlineAndSilhouette = 3,
    SilhouetteOnly = 4,
}
