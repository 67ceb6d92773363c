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
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add("--format=" + Format);
        psi.ArgumentList.Add(EscapePattern(family) + ":style=Regular");
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) { reason = "fc-match did not start"; return null; }
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); reason = "fc-match did not answer"; return null; }
            if (p.ExitCode != 0) { reason = "fc-match failed: " + err.Result.Trim(); return null; }
        }
        catch (Win32Exception e)
        {
            reason = "fc-match is not available (install the Debian package fontconfig): " + e.Message;
            return null;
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
        var psi = new ProcessStartInfo("fc-list")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add("--format=%{file}\\t%{index}\\t%{family}\\n");
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            _ = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
        }
        catch (Win32Exception) { return null; }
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
