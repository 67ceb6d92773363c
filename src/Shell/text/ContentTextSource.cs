namespace Lanternfolk.Shell.Text;

/// <summary>
/// Reads text resources straight from a content folder laid out as "&lt;type&gt;/&lt;name&gt;.txt".
/// Stands in for the script-facing resource API until bundles carry the texts.
/// </summary>
public sealed class ContentTextSource
{
    public ContentTextSource(string root) => Root = root;

    public string Root { get; }

    /// <summary>The text, or null when the file is missing or the names are not plain names.</summary>
    public string? GetText(string type, string name)
    {
        if (!IsPlainName(type) || !IsPlainName(name)) return null;
        string path = Path.Combine(Root, type, name + ".txt");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GLogger.LogError("Cannot read {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The packaged content folder when it holds texts, otherwise the nearest "content" folder
    /// above the program (a development checkout).
    /// </summary>
    public static ContentTextSource CreateDefault()
    {
        string packaged = Application.streamingAssetsPath;
        if (Directory.Exists(Path.Combine(packaged, "txt"))) return new ContentTextSource(packaged);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "txt"))) return new ContentTextSource(candidate);
        }
        return new ContentTextSource(packaged);
    }

    // Resource names come from scripts; a separator or ".." must not reach outside the folder.
    private static bool IsPlainName(string s) =>
        !string.IsNullOrEmpty(s) && s != "." && s != ".." && s.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
