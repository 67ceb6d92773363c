namespace Lanternfolk.Shell.Update;

/// <summary>
/// The version manager. Only the loading-panel switch lives here so far; the state machine that
/// checks, downloads and installs content is added to this class with the update flow.
/// </summary>
public sealed partial class VersionMgr
{
    /// <summary>True while an update panel is on screen; background downloads use half the transfers when false.</summary>
    public static bool b_isLoadingPanelState = true;
}
