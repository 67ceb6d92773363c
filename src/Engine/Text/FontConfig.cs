using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Lanternfolk.Engine.Text;

/// <summary>
/// Finds installed fonts through fontconfig's <c>fc-match</c> tool. The tool is run directly with a
/// fixed argument list (no shell), and a match only counts when fontconfig did not substitute
/// another family: fc-match always answers with its best guess, even for a font that is not there.
/// </summary>
public static class FontConfig
{
    private const string Format = "%{file}\\n%{index}\\n%{family}\\n";

    /// <summary>The face of <paramref name="family"/> (regular style), or null with the reason.</summary>
    public static FontLocation? Match(string family, out string? reason)
    {
        reason = null;
        var args = new[] { "--format=" + Format, EscapePattern(family) + ":style=Regular" };
        switch (Run("fc-match", args, ToolTimeout, out string output, out string error))
        {
            case ToolResult.NotAvailable:
                reason = "fc-match is not available (install the Debian package fontconfig): " + error;
                return null;
            case ToolResult.TimedOut: reason = "fc-match did not answer"; return null;
            case ToolResult.Failed: reason = "fc-match failed: " + error.Trim(); return null;
        }
        var loc = Parse(output);
        if (loc is null) { reason = "fc-match gave no file"; return null; }
        if (!FamilyMatches(loc.Value.family, family)) { reason = "fontconfig offers '" + loc.Value.family + "' instead"; return null; }
        if (!File.Exists(loc.Value.file)) { reason = "'" + loc.Value.file + "' does not exist"; return null; }
        return loc;
    }

    /// <summary>An installed font file by its file name (as fc-list knows it), or null.</summary>
    public static FontLocation? FindFile(string fileName)
    {
        var args = new[] { "--format=%{file}\\t%{index}\\t%{family}\\n" };
        if (Run("fc-list", args, ToolTimeout, out string output, out _) != ToolResult.Ok) return null;
        FontLocation? best = null;
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length < 3 || !string.Equals(Path.GetFileName(parts[0]), fileName, StringComparison.OrdinalIgnoreCase)) continue;
            int index = int.TryParse(parts[1], out int i) && i >= 0 ? i : 0;
            if (best is null || index < best.Value.faceIndex) best = new FontLocation(parts[0], index, parts[2]);
        }
        return best;
    }

    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);

    internal enum ToolResult { Ok, NotAvailable, TimedOut, Failed }

    /// <summary>
    /// Runs a tool (no shell) and collects what it prints. Both streams are read in the background so the
    /// timeout holds even while the tool keeps its output open; a tool past the timeout is killed.
    /// </summary>
    internal static ToolResult Run(string tool, IReadOnlyList<string> args, TimeSpan timeout, out string output, out string error)
    {
        output = error = "";
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Win32Exception e) { error = e.Message; return ToolResult.NotAvailable; }
        if (p is null) { error = tool + " did not start"; return ToolResult.NotAvailable; }
        using (p)
        {
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(1000);
                return ToolResult.TimedOut;
            }
            // Output still held open by a leftover child of the tool counts as no answer too.
            if (!Task.WaitAll([outTask, errTask], timeout)) return ToolResult.TimedOut;
            output = outTask.Result;
            error = errTask.Result;
            return p.ExitCode == 0 ? ToolResult.Ok : ToolResult.Failed;
        }
    }

    /// <summary>Reads the three lines of <see cref="Match"/>'s format: file, face index, families (comma separated).</summary>
    public static FontLocation? Parse(string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0) return null;
        int index = int.TryParse(lines[1].Trim(), out int i) && i >= 0 ? i : 0;
        return new FontLocation(lines[0].Trim(), index, lines[2].Trim());
    }

    /// <summary>Whether one of the comma-separated family names is the one asked for.</summary>
    public static bool FamilyMatches(string families, string wanted)
    {
        foreach (var f in families.Split(','))
            if (string.Equals(f.Trim(), wanted.Trim(), StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // Characters with a meaning in fontconfig patterns are escaped, so a family name stays a family name.
    private static string EscapePattern(string family)
    {
        var sb = new StringBuilder(family.Length + 4);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
