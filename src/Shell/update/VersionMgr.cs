namespace Lanternfolk.Shell.Update;

/// <summary>
/// The version manager. Only the addresses the build configuration hands it and the loading-panel
/// switch live here so far; the state machine that checks, downloads and installs content is added
/// to this class with the update flow.
/// </summary>
public sealed partial class VersionMgr
{
    /// <summary>True while an update panel is on screen; background downloads use half the transfers when false.</summary>
    public static bool b_isLoadingPanelState = true;

    /// <summary>API host: the channel host, or one named by the version record.</summary>
    public static string s_GameHost = "";

    public static string resUpdateURL = "";
    public static string versionURL = "";
}
