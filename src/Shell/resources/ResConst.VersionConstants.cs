namespace Lanternfolk.Shell.Resources;

// Separators and packaged-text names read by the version texts.
public static partial class ResConst
{
    public const char FLG_GAP = ';';
    public const char FILE_GAP = ',';
    public const string FILE_GAP_STR = ",";
    public const char FILE_INFO_GAP = ':';
    public const char VERSION_GAP = ',';
    public const char VERSION_SIZE_GAP = ':';

    public const string SPLIT_CONFIG_URL = "ResConfig/SplitFile/";
    public const string RES_VERSION_LIST = "res_version_list";
    public const string LOCAL_RES_VERSION_LIST = "ResConfig/" + RES_VERSION_LIST;
    public const string VERSION_INFO_NAME = "versionInfo";
    public const string LOCAL_VERSION_INFO_NAME = "ResConfig/" + VERSION_INFO_NAME;
    public const string PRELOAD_RES = "preload_res";
    public const string LOCAL_PRELOAD_RES = "ResConfig/" + PRELOAD_RES;
    public const string BUILDIN_RES_CONFIG = "buildin_res_config";
    public const string LOCAL_BUILDIN_RES_CONFIG = "ResConfig/" + BUILDIN_RES_CONFIG;
    public const string GAME_APP_URL = "GameAppURL.txt";
    public const string BUNDLE_EXTENSION = ".ravel3d";
}
