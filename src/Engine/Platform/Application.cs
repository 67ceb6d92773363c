namespace Lanternfolk.Engine.Platform;

/// <summary>
/// Application-wide paths and facts. Paths are fixed at start-up by <see cref="Configure"/>
/// (the program passes <c>--data-dir</c> through it); until then they take their defaults.
/// </summary>
public static partial class Application
{
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;

    /// <summary>Folder the program may write and that survives restarts (the content cache lives below it).</summary>
    public static string persistentDataPath => s_persistentDataPath ??= DefaultDataPath();

    /// <summary>Packaged content shipped beside the program (read-only at run time).</summary>
    public static string streamingAssetsPath => s_streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Folder of the program itself.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "lanternfolk");

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;

    public static string productName { get; set; } = "Lanternfolk";
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.lanternfolk.client";

    /// <summary>Whether the engine runs a debug build of the program.</summary>
    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Sets the data folders. Null leaves a folder at its default.</summary>
    public static void Configure(string? persistentDataPath = null, string? streamingAssetsPath = null)
    {
        if (persistentDataPath is not null) s_persistentDataPath = Path.GetFullPath(persistentDataPath);
        if (streamingAssetsPath is not null) s_streamingAssetsPath = Path.GetFullPath(streamingAssetsPath);
        Directory.CreateDirectory(Application.persistentDataPath);
        OnDataFolderConfigured();
    }

    private static string DefaultDataPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "lanternfolk");
    }
}
