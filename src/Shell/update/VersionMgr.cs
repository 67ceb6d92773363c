namespace Lanternfolk.Shell.Update;

/// <summary>
/// The version manager. Only the addresses the build configuration hands it are here so far;
/// the update state machine joins this class with the content update.
/// </summary>
public sealed partial class VersionMgr
{
    /// <summary>API host: the channel host, or one named by the version record.</summary>
    public static string s_GameHost = "";

    public static string resUpdateURL = "";
    public static string versionURL = "";
}
