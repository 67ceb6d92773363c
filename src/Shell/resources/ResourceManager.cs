namespace Lanternfolk.Shell.Resources;

/// <summary>
/// The scripts' resource API. Only the members the start-up and restart path calls are here so
/// far; the typed getters and instance pools join it with the resource manager.
/// </summary>
public static partial class ResourceManager
{
    /// <summary>Set once the application starts quitting; scripts may also set it.</summary>
    public static bool s_isGameQuitting;

    /// <summary>The script binding layer's local script directory.</summary>
    public static string lunetLocalDir { get; private set; } = "";

    public static void SetLunetLocalDir(string strLunetLocalDir) => lunetLocalDir = strLunetLocalDir ?? "";

    /// <summary>A pooled or new instance of a template; none until templates can be loaded.</summary>
    public static GameObject? Get(string resDir, string name) => null;

    public static void Step()
    {
    }

    public static void Clear()
    {
    }
}
