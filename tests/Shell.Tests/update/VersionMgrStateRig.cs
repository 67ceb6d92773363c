namespace Lanternfolk.Shell.Tests.Update;

/// <summary>Paths shared by the update tests.</summary>
public static class VersionMgrStateRig
{
    public static string CacheOf(string dataDir) => Path.Combine(dataDir, "assets") + "/";
}
