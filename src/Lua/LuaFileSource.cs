namespace Lanternfolk.Lua;

/// <summary>
/// Where script files come from: a name ("Main.lua", "Common/Global.lua") to its bytes. The
/// process-wide <see cref="Instance"/> serves every state that has no source of its own; a
/// host installs its own subclass there. The base form reads below a folder on disk.
/// </summary>
public class LuaFileSource
{
    private static LuaFileSource? s_instance;

    public static LuaFileSource? Instance
    {
        get => s_instance;
        set => s_instance = value;
    }

    /// <summary>Folder the base form reads from; null reads nothing.</summary>
    public string? Root { get; set; }

    public LuaFileSource() { }
    public LuaFileSource(string? root) => Root = root;

    /// <summary>The file's bytes, or null when there is no such script.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (Root is null) return null;
        string? path = ResolveBelow(Root, fileName);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// The full path of <paramref name="fileName"/> below <paramref name="root"/>, or null when the
    /// name is rooted or climbs out of it: script names come from scripts and must not reach
    /// arbitrary files.
    /// </summary>
    public static string? ResolveBelow(string root, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || Path.IsPathRooted(fileName)) return null;
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>"a.b.c" → "a/b/c.lua", the file a <c>require</c> name stands for.</summary>
    public static string ModuleFileName(string moduleName)
    {
        return moduleName.Replace('.', '/') + ".lua";
    }
}
