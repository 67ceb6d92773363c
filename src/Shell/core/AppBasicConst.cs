namespace Lanternfolk.Shell.Core;

/// <summary>Constants the scripts read, and the socket fields they set.</summary>
public static class AppBasicConst
{
    public const bool DebugMode = true;
    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const bool UpdateMode = false;
    public const bool AutoWrapMode = true;
    public const string AppName = "Lanternfolk";
    public const string AppPrefix = "Lanternfolk_";
    public const string WebUrl = "http://localhost:6688/";
    public const bool UsePbc = true;
    public const bool UseLpeg = true;
    public const bool UseSproto = true;
    public const bool UseCJson = true;
    public const bool UsePbLua = true;
    public const bool LuaEncode = false;

    public static int SocketPort = 0;
    public static string SocketAddress = "";

    /// <summary>Editor path of the script sources.</summary>
    public static string LuaBasePath => Application.dataPath + "/Source/";

    public static string LuaWrapPath => LuaBasePath + "Generate/";
}
