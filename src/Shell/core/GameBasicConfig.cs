using Lanternfolk.Shell.Resources;
using LibVokPathFinding;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The build's settings, on the same object as the game control. Field values are authored with
/// the main scene; the initial values apply when the scene gives none. <see cref="Init"/> copies
/// them into the subsystems that use them.
/// </summary>
public sealed class GameBasicConfig : MonoBehaviour
{
    public bool debugFlg = false;
    public bool useLocalAssets = true;
    public bool uasAppSplit = true;
    public bool useAppMinSplit = true;
    public Vector2 uiSize = Vector2.zero;
    public int astarMaxCount = 150000;
    public int frameRate = 30;
    public float cameraLensRotation = -45f;
    public float cameraAngle = 39f;
    public float cameraOffsetY = 0.64f;
    public float cameraDistance = 12f;
    public SystemLanguage defaultLanguage = SystemLanguage.Chinese;
    public LogLevel logLevel = LogLevel.DEBUG;
    public bool useLog = true;
    public bool internalTag = false;
    public bool b_isTestMode = false;
    public bool useSdkToken = false;
    public bool showDeviceUniqueIdentifier = true;
    public bool useESCCloseUI = true;
    public bool b_isOpenGM = false;

    /// <summary>Signs the shell's requests; supplied with the build settings, never logged.</summary>
    public static string clientSecret => BuildSettings.current.clientSecret;

    private string _localAssetsPath = "";
    private string _cachePath = "";

    /// <summary>The channel a build selects unless its scene says otherwise.</summary>
    public const PackageEnum DefaultPlatformTag = PackageEnum.Intranet;

    public PackageEnum platformTag = DefaultPlatformTag;
    private PackagePlatformData? _platformData;

    /// <summary>The debug-log switch of the script binding layer.</summary>
    public static bool scriptDebugLog { get; set; } = true;

    /// <summary>The live configuration, kept by the shell runtime.</summary>
    public static GameBasicConfig? instance => ShellRuntime.current.basicConfig;

    /// <summary>The client kind reported to the servers (1: the Android build).</summary>
    public static int clientType => 1;

    /// <summary>The selected channel record; none when the tag names no record of the table.</summary>
    public PackagePlatformData? platformData
    {
        get
        {
            if (_platformData is null)
            {
                foreach (var p in PlatformManager.all)
                    if (p.id == platformTag) { _platformData = p; break; }
            }
            return _platformData;
        }
        set => _platformData = value;
    }

    public string host =>
        ResConst.appSplit && !string.IsNullOrEmpty(VersionMgr.s_GameHost) ? VersionMgr.s_GameHost : platformData?.host ?? "";

    public string resUpdateURL => platformData?.resUpdateURL ?? "";
    public string loginUrl => (platformData?.host ?? "") + "api.php?s=index/getMmoNewsLoginToken";
    public string serverlistUrl => (platformData?.host ?? "") + "api.php?s=index/getMmoServerList";
    public string loginTestMidUrl => (platformData?.host ?? "") + "api.php?s=index/getMmoTestLoginMid";
    public string localAssetsPath => _localAssetsPath;
    public string cachePath => _cachePath;
    public bool useSdk => platformData?.useSdk ?? false;

    public string appKey
    {
        get
        {
            string fromSdk = SDKTransitControl.instance?.GetAppKey() ?? "";
            return !string.IsNullOrEmpty(fromSdk) ? fromSdk : platformData?.appKey ?? "";
        }
    }

    public void Init()
    {
        // A second copy (the main scene loaded again) must not overwrite what the live one set.
        var runtime = ShellRuntime.current;
        if (runtime.basicConfig is { IsDestroyed: false } live)
        {
            if (live != this) Destroy(this);
            return;
        }

        GLogger.level = logLevel;
        VersionMgr.s_GameHost = host;
        VersionMgr.resUpdateURL = platformData?.resUpdateURL ?? "";
        VersionMgr.versionURL = platformData?.versionURL ?? "";
        ResConst.appSplit = uasAppSplit;
        ResConst.appMinSplit = useAppMinSplit;
        ResConst.s_appPlatform = (int)(platformData?.id ?? platformTag);
        ResConst.gameSecret = clientSecret;
        scriptDebugLog = useLog;
        ResConst.b_isTestMode = b_isTestMode;
        Time.targetFrameRate = frameRate;
        SceneConst.ASTAR_COUNT_MAXVALUE = astarMaxCount;

        runtime.basicConfig = this;
        DontDestroyOnLoad(gameObject);

        _cachePath = Application.persistentDataPath + "/";
        _localAssetsPath = LocalAssetsPath(Application.platform, Application.isEditor, Application.dataPath);
    }

    /// <summary>URL of the packaged content inside the application, by platform.</summary>
    public static string LocalAssetsPath(RuntimePlatform platform, bool editor, string dataPath) => platform switch
    {
        RuntimePlatform.OSXPlayer when editor => "file://" + dataPath + "/StreamingAssets/",
        RuntimePlatform.IPhonePlayer => "file://" + dataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + dataPath + "!/assets/",
        _ => "file:///" + dataPath + "/StreamingAssets/",
    };

    public void SetLogLevel(LogLevel level)
    {
        logLevel = level;
        GLogger.level = level;
    }

    protected override void OnDestroy()
    {
        if (ShellRuntime.exists && ShellRuntime.current.basicConfig == this) ShellRuntime.current.basicConfig = null;
    }
}
