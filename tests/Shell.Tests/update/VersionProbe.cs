using Lanternfolk.Shell.Update;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>Reads the stored update record.</summary>
public sealed class VersionProbe
{
    public int StoredVersion()
    {
        string stored = PlayerPrefs.GetString(UpdatePrefsKeys.LOCAL_UPDATE_RES_LIST_INFO_KEY, "");
        return stored.Length == 0 ? -1 : ResConst.GetVersionNumFromVersionData(stored);
    }
}
