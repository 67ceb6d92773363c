/*
 * Prepares what the script API tests share: it finds the repository root, parses the register,
 * runs the program once to export the manifest, and keeps the exit code, output and parsed JSON.
 * The export folder stays until the fixture is disposed, because tests read the exported files
 * from it and write a script into it. RegisterEntry turns the register's tab-separated text into
 * records.
 */
using System.Text.Json;

namespace Lanternfolk.App.Tests;

/// <summary>
/// One real start of the program that writes the script API manifest, and the register of what
/// scripts are meant to reach (tests/App.Tests/script-api-register.tsv), read once for the tests.
/// </summary>
public sealed class ScriptApiFixture : IDisposable
{
    public string RepoRoot { get; }
    public string RegisterFile { get; }
    public string OutDir { get; } = Directory.CreateTempSubdirectory("lf-script-api-").FullName;
    public (int code, string output) Export { get; }
    public JsonDocument Manifest { get; }
    public IReadOnlyList<RegisterEntry> Register { get; }

    public ScriptApiFixture()
    {
        RepoRoot = FindRepoRoot();
        RegisterFile = Path.Combine(RepoRoot, "tests", "App.Tests", "script-api-register.tsv");
        Register = RegisterEntry.Read(File.ReadAllText(RegisterFile));
        // The run's data folder goes when the constructor ends; the export is written to OutDir,
        // so it remains.
        using var run = new ProgramRun();
        Export = run.Run(null, "--headless", "--script-api", OutDir, "--script-api-register", RegisterFile);
        string json = Path.Combine(OutDir, "script-api.json");
        // If the export wrote nothing, an empty object keeps the constructor from throwing, so a
        // test can still report the program's exit code and output.
        Manifest = JsonDocument.Parse(File.Exists(json) ? File.ReadAllText(json) : "{}");
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lanternfolk.sln above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Manifest.Dispose();
        Directory.Delete(OutDir, true);
    }
}

/// <summary>One class of the register: its script name, methods (with the constructor marker) and properties with their marks.</summary>
public sealed record RegisterEntry(string Name, bool Constructor, IReadOnlyList<string> Methods, IReadOnlyList<(string name, string mark)> Properties)
{
    /// <summary>
    /// Reads one class per line as name, methods and properties. "Foo", "constructor, Bar" and "baz
    /// (read), qux" give Constructor true, Methods Bar, and Properties baz marked "read" and qux
    /// with an empty mark. Blank lines and lines starting with # are skipped.
    /// </summary>
    public static IReadOnlyList<RegisterEntry> Read(string text)
    {
        var list = new List<RegisterEntry>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cols = line.Split('\t');
            if (cols.Length != 3) throw new FormatException("register line needs 3 tab-separated columns: " + line);
            var methods = Items(cols[1]);
            var props = Items(cols[2]).Select(p =>
            {
                // In "speed (read)" open is 5: the name is the text before it, and the mark starts
                // two characters later and loses its closing bracket.
                int open = p.IndexOf(" (", StringComparison.Ordinal);
                return open < 0 ? (p, "") : (p[..open], p[(open + 2)..].TrimEnd(')'));
            }).ToArray();
            list.Add(new RegisterEntry(cols[0], methods.Contains("constructor"), methods.Where(m => m != "constructor").ToArray(), props));
        }
        return list;
    }

    /// <summary>
    /// A lone "-" stands for an empty column, since splitting it would give an item of that name.
    /// </summary>
    private static string[] Items(string col) => col.Trim() == "-" ? [] : col.Split(',').Select(s => s.Trim()).ToArray();
}
