using System.Text;
using System.Text.RegularExpressions;

namespace Lanternfolk.Shell.Tests;

/// <summary>
/// Which subsystem folder of src/Shell may use the types of which other one. A type is placed in
/// the folder whose files declare it; a file that names a type of another folder makes an edge.
/// A new edge fails here until it is added to the list on purpose (and to docs/architecture.md).
/// </summary>
public sealed partial class ShellFolderDependencyTests
{
    // core is the composition root (the game control and the runtime wire every subsystem), and
    // every subsystem logs and reads files through core. Keep this list in step with docs/architecture.md.
    private static readonly string[] Allowed =
    [
        "audio -> core", "audio -> resources",
        "effects -> core", "effects -> resources", "effects -> ui", "effects -> update",
        "core -> audio", "core -> effects", "core -> net", "core -> resources", "core -> scene", "core -> script", "core -> sdk", "core -> text", "core -> update",
        "minigame -> core", "minigame -> resources",
        "net -> core", "net -> script",
        "packs -> core",
        "resources -> core", "resources -> packs",
        "scene -> core", "scene -> resources", "scene -> script",
        "script -> audio", "script -> core", "script -> effects", "script -> minigame", "script -> net", "script -> resources", "script -> scene", "script -> sdk", "script -> text", "script -> ui", "script -> update",
        "sdk -> core", "sdk -> resources",
        "text -> core", "text -> resources", "text -> update",
        "ui -> core", "ui -> resources", "ui -> scene", "ui -> script",
        "update -> core", "update -> resources", "update -> text",
    ];

    private static readonly Lazy<SortedDictionary<string, string>> s_shellEdges = new(() => Edges(FindShellSource()));

    [Fact]
    public void EveryFolderToFolderUseIsOneOfTheAllowedEdges()
    {
        var edges = s_shellEdges.Value;
        var allowed = Allowed.ToHashSet(StringComparer.Ordinal);
        var unexpected = edges.Where(e => !allowed.Contains(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => e.Key + "   (" + e.Value + ")").ToList();
        Assert.True(unexpected.Count == 0, "new folder dependencies in src/Shell:\n" + string.Join("\n", unexpected));
    }

    [Fact]
    public void TheScanSeesTheKnownUses()
    {
        var edges = s_shellEdges.Value;
        // The game control adds the script host; the version manager answers the resource manager.
        Assert.Contains("core -> script", edges.Keys);
        Assert.Contains("update -> resources", edges.Keys);
        Assert.DoesNotContain(edges.Keys, e => e.StartsWith("core -> core", StringComparison.Ordinal));
    }

    [Fact]
    public void AUseInCodeMakesAnEdgeAndAMentionInACommentOrTextDoesNot()
    {
        string root = Directory.CreateTempSubdirectory("lf-deps-").FullName;
        try
        {
            void Write(string path, string code)
            {
                string full = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, code);
            }
            Write("Engine/Object.cs", "public class EngineThing { }");
            Write("Lua/State.cs", "public class LuaThing { }");
            Write("Shell/audio/Tone.cs", "public sealed class Tone { private sealed class Run { } }");
            Write("Shell/text/Words.cs", "public static class Words { }");
            Write("Shell/core/Start.cs", """"
                // Words would be an edge here.
                public sealed class Start
                {
                    string a = "Words";
                    string b = @"Words ""quoted""";
                    string c = """
                        Words
                        """;
                    object d = new Tone();
                    EngineThing e;
                    void Run() { System.IO.File.Words(); }
                }
                """");
            Write("Shell/text/Use.cs", "public static class Use { static object x = new Start(); }");
            var edges = Edges(Path.Combine(root, "Shell"));
            Assert.Equal(["core -> audio", "text -> core"], edges.Keys);
            Assert.Equal("core/Start.cs: Tone", edges["core -> audio"]);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>"from -> to" → the first file and type that made the edge.</summary>
    internal static SortedDictionary<string, string> Edges(string shellRoot)
    {
        var files = Directory.GetDirectories(shellRoot)
            .Where(d => Path.GetFileName(d) is not ("bin" or "obj"))
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories).Select(f => (folder: Path.GetFileName(d), file: f, code: StripCommentsAndStrings(File.ReadAllText(f)))))
            .ToList();

        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        void Own(string name, string folder)
        {
            if (!owners.TryGetValue(name, out var set)) owners[name] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(folder);
        }
        foreach (var (folder, _, code) in files)
            foreach (Match m in Declaration().Matches(code))
                if (!m.Groups["mods"].Value.Contains("private") && !m.Groups["mods"].Value.Contains("protected")) Own(m.Groups["name"].Value, folder);
        // The layers below declare some of the same names (the engine's SceneManager); such a name
        // is not counted, since the scan cannot tell which one a file means.
        foreach (string below in new[] { "Engine", "Lua" })
            foreach (var f in Directory.GetFiles(Path.Combine(shellRoot, "..", below), "*.cs", SearchOption.AllDirectories))
                foreach (Match m in Declaration().Matches(StripCommentsAndStrings(File.ReadAllText(f))))
                    Own(m.Groups["name"].Value, "(" + below + ")");

        var edges = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, file, code) in files)
            foreach (Match m in Identifier().Matches(code))
            {
                // A member call (File.Move(...)) names a method, not a type of that name.
                if (m.Index > 0 && code[m.Index - 1] == '.' && m.Index + m.Length < code.Length && code[m.Index + m.Length] == '(') continue;
                // A name declared in two folders says nothing about which one is meant.
                if (!owners.TryGetValue(m.Value, out var set) || set.Count != 1) continue;
                string owner = set.First();
                // The engine and the binding layer are below every folder: always allowed.
                if (owner == folder || owner.StartsWith('(')) continue;
                edges.TryAdd(folder + " -> " + owner, Path.GetRelativePath(shellRoot, file) + ": " + m.Value);
            }
        return edges;
    }

    [GeneratedRegex(@"^[ \t]*(?<mods>(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|ref|unsafe|file|new)\s+)*)(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(?<name>[A-Za-z_]\w*)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    // Comments and literal texts do not use types.
    internal static string StripCommentsAndStrings(string code)
    {
        var sb = new StringBuilder(code.Length);
        int i = 0;
        while (i < code.Length)
        {
            char c = code[i];
            char next = i + 1 < code.Length ? code[i + 1] : '\0';
            if (c == '/' && next == '/') { while (i < code.Length && code[i] != '\n') i++; continue; }
            if (c == '/' && next == '*') { int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal); i = end < 0 ? code.Length : end + 2; continue; }
            if (c == '"' && next == '"' && i + 2 < code.Length && code[i + 2] == '"')
            {
                int quotes = 0;
                while (i < code.Length && code[i] == '"') { quotes++; i++; }
                int end = code.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + quotes;
                sb.Append("\"\"");
                continue;
            }
            if (c == '@' && next == '"')
            {
                i += 2;
                while (i < code.Length && !(code[i] == '"' && (i + 1 >= code.Length || code[i + 1] != '"'))) i += code[i] == '"' ? 2 : 1;
                i++;
                sb.Append("\"\"");
                continue;
            }
            if (c == '"' || (c == '\'' && (next != '\0')))
            {
                char quote = c;
                i++;
                while (i < code.Length && code[i] != quote && code[i] != '\n') i += code[i] == '\\' ? 2 : 1;
                i++;
                sb.Append(quote).Append(quote);
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    private static string FindShellSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Shell");
            if (File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Shell above " + AppContext.BaseDirectory);
    }
}
