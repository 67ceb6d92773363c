namespace Lanternfolk.Shell.Update;

/// <summary>Preference keys of the content update, used as they stand (without the script key prefix).</summary>
public static class UpdatePrefsKeys
{
    /// <summary>";" content version ";" downloaded resource paths joined with ",".</summary>
    public const string LOCAL_UPDATE_RES_LIST_INFO_KEY = "LOCAL_UPDATE_RES_LIST_INFO_KEY";
    /// <summary>Displayed content version of the installed content.</summary>
    public const string LOCAL_UPDATE_SHOW_VERSION = "LOCAL_UPDATE_SHOW_VERSION";
    /// <summary>Displayed application version of the package last extracted into the cache.</summary>
    public const string LOCAL_APP_SHOW_VERSION = "LOCAL_APP_SHOW_VERSION";
    /// <summary>Not empty once every split pack is installed.</summary>
    public const string LOCAL_APP_SPLIT_LOADED_FLG = "LOCAL_APP_SPLIT_LOADED_FLG";
    /// <summary>Version of the split description the stored index refers to.</summary>
    public const string LOCAL_APP_SPLIT_RES_VERSION_FLG = "LOCAL_APP_SPLIT_RES_VERSION_FLG";
    /// <summary>Index of the next split pack to install.</summary>
    public const string LOCAL_APP_SPLIT_RES_ID_FLG = "LOCAL_APP_SPLIT_RES_ID_FLG";
    /// <summary>Server resource list text of the installed content version.</summary>
    public const string LOCAL_RES_VERSION_MD5_LIST_KEY = "LOCAL_RES_VERSION_MD5_LIST_KEY";
    /// <summary>Language version list: "language:version" entries joined with ",".</summary>
    public const string LOCAL_LANGUAGE_VERSION_LIST_INFO_KEY = "LOCAL_LANGUAGE_VERSION_LIST_INFO_KEY";
}
