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
    /// Where script bytes come from: the game control installs the resource API's script lookup
    /// at start-up. Without one, the scripts are read as loose files from <see cref="ContentFolder"/>.
    /// </summary>
    public static Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>Folder of the loose script files used when no <see cref="ScriptReader"/> is set.</summary>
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
        if (reader is not null) return reader(fileName);
        string? path = ResolveBelow(ContentFolder, fileName);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
