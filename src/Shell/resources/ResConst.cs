using System.Security.Cryptography;
using System.Text;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// Where content lives and what a resource path means: the cache and packaged-content roots, the
/// type of a path by its leading folder, bundle naming, the update flow's text names and
/// separators, the script package folders, resources that stay loaded, layer masks, languages and
/// the content keys. Everything is set when the class is first used; start-up overwrites a few.
/// </summary>
public static partial class ResConst
{
    // ---- asset types ------------------------------------------------------------------------

    // Matched in this order: the first folder that prefixes a path decides its type, and the
    // empty folder at the end takes everything else.
    private static readonly (AssetType type, string dir)[] _assets =
    [
        (AssetType.font, "font/"),
        (AssetType.appSources, "main/"),
        (AssetType.comUITexture, "comuitextures/"),
        (AssetType.comAtla, "comatlas/"),
        (AssetType.uiModule, "gui/"),
        (AssetType.shader, "shader/"),
        (AssetType.comTexture, "comtextures/"),
        (AssetType.common, "common/"),
        (AssetType.effect, "effect/"),
        (AssetType.equ, "equip/"),
        (AssetType.role, "roles/"),
        (AssetType.scene, "scenes/"),
        (AssetType.prefab, "prefabs/"),
        (AssetType.texture, "texture/"),
        (AssetType.terrain, "terrains/"),
        (AssetType.sound, "sound/"),
        (AssetType.lua, "lua/"),
        (AssetType.anim, "animations/"),
        (AssetType.artfont, "artfont/"),
        (AssetType.skybox, "skybox/"),
        (AssetType.txt, "txt/"),
        (AssetType.preload_res, ""),
    ];

    private static List<AssetType>? s_preloadResTypes;

    private static readonly AssetType[] s_inResourcesTypes = [AssetType.appSources, AssetType.txt, AssetType.font];
    private static readonly AssetType[] s_packBundleTypes = [AssetType.lua, AssetType.common, AssetType.shader];
    private static readonly AssetType[] s_noReferTypes = [AssetType.texture, AssetType.sound, AssetType.lua, AssetType.terrain, AssetType.anim];

    private static readonly string[] s_appSourcePrefixes =
        ["font", "main", "comuitextures", "comatlas", "comtextures", "shader", "artfont", "txt", "preload_res"];

    /// <summary>Resources that are never unloaded: the player models and their first animations.</summary>
    public static readonly List<string> preload_res =
    [
        "roles/female_00",
        "roles/male_00",
        "roles/controller/female_00",
        "roles/controller/male_00",
        "animations/male_00/animation/stand",
        "animations/male_00/animation/createrole",
        "animations/male_00/animation/atstand",
        "animations/female_00/animation/stand",
        "animations/female_00/animation/createrole",
        "animations/female_00/animation/atstand",
    ];

    // ---- script packages ----------------------------------------------------------------------

    /// <summary>Script package folders, in load order, with the search depth used to build each package.</summary>
    public static readonly OrderedDictionary<string, SearchOption> lua_res_package = new(StringComparer.Ordinal)
    {
        ["lua/"] = SearchOption.TopDirectoryOnly,
        ["lua/cjson/"] = SearchOption.AllDirectories,
        ["lua/common/"] = SearchOption.AllDirectories,
        ["lua/core/"] = SearchOption.AllDirectories,
        ["lua/jit/"] = SearchOption.AllDirectories,
        ["lua/lpeg/"] = SearchOption.AllDirectories,
        ["lua/lua-protobuf/"] = SearchOption.AllDirectories,
        ["lua/misc/"] = SearchOption.AllDirectories,
        ["lua/protobuf/"] = SearchOption.AllDirectories,
        ["lua/socket/"] = SearchOption.AllDirectories,
        ["lua/system/"] = SearchOption.AllDirectories,
        ["lua/hostengine/"] = SearchOption.AllDirectories,
        ["lua/config/config1/"] = SearchOption.AllDirectories,
        ["lua/config/config2/"] = SearchOption.AllDirectories,
        ["lua/module/abcde/"] = SearchOption.AllDirectories,
        ["lua/module/fghij/"] = SearchOption.AllDirectories,
        ["lua/module/klmno/"] = SearchOption.AllDirectories,
        ["lua/module/pqrst/"] = SearchOption.AllDirectories,
        ["lua/module/uvwxyz/"] = SearchOption.AllDirectories,
    };

    /// <summary>Whether each script package bundle is encrypted (with <see cref="s_uiKs"/>).</summary>
    public static readonly OrderedDictionary<string, bool> lua_res_encrypt = new(StringComparer.Ordinal)
    {
        ["lua/"] = true,
        ["lua/cjson/"] = false,
        ["lua/common/"] = true,
        ["lua/core/"] = true,
        ["lua/jit/"] = false,
        ["lua/lpeg/"] = false,
        ["lua/lua-protobuf/"] = false,
        ["lua/misc/"] = false,
        ["lua/protobuf/"] = false,
        ["lua/socket/"] = false,
        ["lua/system/"] = false,
        ["lua/hostengine/"] = false,
        ["lua/config/config1/"] = true,
        ["lua/config/config2/"] = true,
        ["lua/module/abcde/"] = true,
        ["lua/module/fghij/"] = true,
        ["lua/module/klmno/"] = true,
        ["lua/module/pqrst/"] = true,
        ["lua/module/uvwxyz/"] = true,
    };

    // ---- locations and names --------------------------------------------------------------------

    public static string PLATFROM_DIR = "/android/";
    public const string ABSOLUTE_LOCAL_FILE = "file:///";

    /// <summary>Root of the local content cache: bundles, extracted and downloaded files.</summary>
    public static string localCacheURL = Application.persistentDataPath + "/assets/";
    public static string wwwLocalCacheURL = ABSOLUTE_LOCAL_FILE + localCacheURL;

    /// <summary>Root of the content packaged with the program.</summary>
    public static string localStreamingURL = Application.streamingAssetsPath + PLATFROM_DIR;
    public static string wwwLocalStreamingURL = localStreamingURL;

    /// <summary>Output folder of the content build; not read at run time.</summary>
    public static string BUILD_BUNDLES_DIR = Application.dataPath + "/AssetBundles" + PLATFROM_DIR;

    public const string RESCONFIG_URL = "ResConfig/";
    public const string SPLIT_CONFIG_URL = "ResConfig/SplitFile/";
    public const string RES_VERSION_LIST = "res_version_list";
    public const string LOCAL_RES_VERSION_LIST = RESCONFIG_URL + RES_VERSION_LIST;
    public const string VERSION_INFO_NAME = "versionInfo";
    public const string LOCAL_VERSION_INFO_NAME = RESCONFIG_URL + VERSION_INFO_NAME;
    public const string PRELOAD_RES = "preload_res";
    public const string LOCAL_PRELOAD_RES = RESCONFIG_URL + PRELOAD_RES;
    public const string BUILDIN_RES_CONFIG = "buildin_res_config";
    public const string LOCAL_BUILDIN_RES_CONFIG = RESCONFIG_URL + BUILDIN_RES_CONFIG;
    public const string APP_SPLITE_RES_INFO = "split_res_info";
    public const string LOCAL_APP_SPLITE_RES_INFO = RESCONFIG_URL + APP_SPLITE_RES_INFO;
    public const string APP_SPLITE_FILE = "split_res0#1_29";
    public const string GAME_APP_URL = "GameAppURL.txt";
    public const string UPDATE_RES = "update_res.upk";
    public const string BUNDLE_EXTENSION = ".ravel3d";
    public const string TEXT_EXTENSION = ".txt";
    public const string UIDir = "gui";
    public const string WidgetFontDir = "artfont";
    public const string WidgetAtlasDir = "comatlas";
    public const string SHADER_PATH = "shader/shader";
    public const string UIEFFECT = "effect/uieffect";
    public const string EFFECT_COM = "effectcom";
    public const string SCENE_COM = "scenecom";
    public const string ANIMATION_COM = "animcom";
    public const string localizationTag = "/localization/";

    // ---- switches and numbers -----------------------------------------------------------------

    public static bool appMinSplit = true;
    public static bool appSplit = true;
    public static bool app_stream_lz4 = true;
    public static bool bundlesFont = true;
    public static int maxDecompressionFileNum = 10;
    public static bool b_isTestMode;
    public static int s_appPlatform;
    public const int BASE_VERSION_NUMBER = 1;

    public const char FLG_GAP = ';';
    public const char FILE_GAP = ',';
    public const char FILE_INFO_GAP = ':';
    public const char VERSION_GAP = ',';
    public const char VERSION_SIZE_GAP = ':';
    public const string FILE_GAP_STR = ",";

    /// <summary>The package's language, before the localisation reads the build's default.</summary>
    public const SystemLanguage PackageLanguage = SystemLanguage.Chinese;

    public static SystemLanguage DefaultLanguage = PackageLanguage;
    public static SystemLanguage LocalLanguage = PackageLanguage;

    // ---- content keys (build settings; never logged) ----------------------------------------------

    /// <summary>The key of single encrypted scripts, a 32-character ASCII text.</summary>
    public static string s_xxtKs = ShellSettings.scriptKey;

    public static byte[] gameXXTKS = Encoding.UTF8.GetBytes(s_xxtKs);

    /// <summary>The key of encrypted script packages; the update flow replaces it with the server's.</summary>
    public static uint[] s_uiKs = ShellSettings.packageKey;

    /// <summary>The platform SDK's application key, set by the SDK bridge at start.</summary>
    public static string s_appKey = "";

    /// <summary>The build's client secret, set by the build configuration at start.</summary>
    public static string gameSecret = "";

    // ---- operations ---------------------------------------------------------------------------

    /// <summary>The type of a (lower-case) resource path; paths without a known folder are <see cref="AssetType.preload_res"/>.</summary>
    public static AssetType GetAssetType(string path)
    {
        path ??= "";
        foreach (var (type, dir) in _assets)
            if (path.StartsWith(dir, StringComparison.Ordinal)) return type;
        return AssetType.preload_res;
    }

    public static string GetAssetDir(AssetType assetType)
    {
        foreach (var (type, dir) in _assets)
            if (type == assetType) return dir;
        throw new ArgumentOutOfRangeException(nameof(assetType), assetType, "no folder for this asset type");
    }

    /// <summary>Every type except <see cref="AssetType.def"/>, in numeric order.</summary>
    public static List<AssetType> GetAllType()
    {
        var all = new List<AssetType>();
        foreach (AssetType t in Enum.GetValues<AssetType>())
            if (t != AssetType.def) all.Add(t);
        all.Sort();
        return all;
    }

    /// <summary>Shared content types that stay loaded once loaded.</summary>
    public static List<AssetType> GetPreloadResTypes() => s_preloadResTypes ??=
        [AssetType.shader, AssetType.comAtla, AssetType.comUITexture, AssetType.comTexture, AssetType.common, AssetType.artfont];

    public static bool CanUnLoadAsset(string resPath)
    {
        AssetType type = GetAssetType(resPath);
        if (type is AssetType.terrain or AssetType.txt) return true;
        if (GetPreloadResTypes().Contains(type)) return false;
        if (preload_res.Contains(resPath)) return false;
        return type is not (AssetType.font or AssetType.appSources);
    }

    /// <summary>Types read from the program's built-in resources when they have no update.</summary>
    public static bool InResoures(AssetType assetType) => Array.IndexOf(s_inResourcesTypes, assetType) >= 0;

    public static bool InResoures(string path) =>
        path.StartsWith("Font", StringComparison.Ordinal) || path.StartsWith("MAIN", StringComparison.Ordinal);

    public static bool NeedBundle(AssetType assetType) => true;

    /// <summary>Bundles whose assets are taken by name rather than as one main asset.</summary>
    public static bool IsPackBundle(AssetType assetType) => Array.IndexOf(s_packBundleTypes, assetType) >= 0;

    public static bool HasReferBundle(AssetType assetType) => Array.IndexOf(s_noReferTypes, assetType) < 0;

    /// <summary>Content that always belongs to the program itself.</summary>
    public static bool IsAppSources(string path)
    {
        string lower = path.ToLowerInvariant();
        foreach (string prefix in s_appSourcePrefixes)
            if (lower.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string GetSceneGroup(string sceneName)
    {
        int cut = sceneName.IndexOf('_');
        return cut < 0 ? sceneName : sceneName[..cut];
    }

    public static string GetSceneCom(string sceneGroupName) => sceneGroupName + "_com";

    public static string GetSpliteResUpkPath(string clientShowVersion) => "SplitResUpk" + clientShowVersion;

    public static bool IsLocalizationRes(string resPath) =>
        resPath.ToLowerInvariant().Contains(localizationTag, StringComparison.Ordinal);

    /// <summary>
    /// Removes, in place, the language-specific paths of languages other than the default and the
    /// current one. Null for a null or empty list.
    /// </summary>
    public static List<string>? GetLocalizationDownloadRes(List<string>? versionList)
    {
        if (versionList is null || versionList.Count == 0) return null;
        string tag1 = localizationTag + LanguageName(DefaultLanguage) + "/";
        string tag2 = localizationTag + LanguageName(LocalLanguage) + "/";
        versionList.RemoveAll(p => p.Contains(localizationTag, StringComparison.Ordinal)
            && !p.Contains(tag1, StringComparison.Ordinal) && !p.Contains(tag2, StringComparison.Ordinal));
        return versionList;
    }

    /// <summary>The keys of <paramref name="resList"/>, in its order, that belong to a language ("" means the current one).</summary>
    public static List<string>? GetLanguageDownloadRes(IDictionary<string, string>? resList, string? language)
    {
        if (resList is null || resList.Count == 0) return null;
        string name = string.IsNullOrEmpty(language) ? LocalLanguage.ToString() : language;
        string tag = localizationTag + name.ToLowerInvariant() + "/";
        var result = new List<string>();
        foreach (string key in resList.Keys)
            if (key.Contains(tag, StringComparison.Ordinal)) result.Add(key);
        return result;
    }

    /// <summary>MD5 of the input's ASCII bytes (other characters count as "?"), as 32 upper-case hex digits.</summary>
    public static string Md5Sum(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    /// <summary>The keys of <paramref name="news"/>, in its order, whose value is new or differs from <paramref name="bases"/>.</summary>
    public static List<string> GetUpdate(IDictionary<string, string> bases, IDictionary<string, string> news)
    {
        var result = new List<string>();
        foreach (var (key, value) in news)
            if (!bases.TryGetValue(key, out string? old) || old != value) result.Add(key);
        return result;
    }

    public static void Init(string platfrom_dir, string localCacheURL, string wwwLocalCacheURL, string localStreamURL, string wwwLocalStreamURL)
    {
        PLATFROM_DIR = platfrom_dir;
        ResConst.localCacheURL = localCacheURL;
        ResConst.wwwLocalCacheURL = wwwLocalCacheURL;
        localStreamingURL = localStreamURL;
        wwwLocalStreamingURL = wwwLocalStreamURL;
        BUILD_BUNDLES_DIR = Application.dataPath + "/AssetBundles" + PLATFROM_DIR;
    }

    private static string LanguageName(SystemLanguage language) => language.ToString().ToLowerInvariant();
}
