using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The script file source: every file the state loads (entry files and each <c>require</c>) is
/// read here, by name with its ".lua" extension ("Main.lua", "Common/Global.lua").
/// </summary>
public class LuaLoadFile : LuaFileSource
{
    private static LuaLoadFile? s_instance;

    /// <summary>
    /// Where script bytes come from instead of the resource API's script lookup
    /// (<see cref="ResourceManager.GetLua"/>); null, the default, reads the loaded script packages.
    /// There is no loose-file fallback: a script that is not in a package is not found.
    /// </summary>
    public static Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>The script binding layer's local script directory, handed to the resource API at start.</summary>
    public static string ContentFolder { get; set; } = Path.Combine(Application.streamingAssetsPath, "Lua");

    /// <summary>The single instance, created and installed as the binding's file source on first read.</summary>
    public static new LuaLoadFile Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = new LuaLoadFile();
                LuaFileSource.Instance = s_instance;
            }
            return s_instance;
        }
        set
        {
            s_instance = value;
            LuaFileSource.Instance = value;
        }
    }

    /// <summary>The script's bytes, or null when no such script exists.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        var reader = ScriptReader;
        return reader is not null ? reader(fileName) : ResourceManager.GetLua(fileName);
    }
}
