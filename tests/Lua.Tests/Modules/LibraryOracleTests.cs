/*
 * Joins the prelude to a case file and runs that one chunk twice, through RunReal in a lua5.1
 * process and through RunOurs in the script host. Both return the printed lines as an array, which
 * the test compares index by index. A line printed by one side only therefore shifts all later
 * ones, so the first difference reported is the one to look into.
 */
using System.Diagnostics;

namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>
/// Differential test: the same calls run through our script host and through the real libraries
/// (Debian's lua5.1 with lua-lpeg 1.0.2 and lua-cjson 2.1.0, which .ci/run installs), and every
/// outcome must be the same line.
/// </summary>
public sealed class LibraryOracleTests : IDisposable
{
    private const string Interpreter = "/usr/bin/lua5.1";
    private static readonly string s_dir = Path.Combine(AppContext.BaseDirectory, "Modules", "Oracle");

    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("lpeg_cases.lua")]
    [InlineData("cjson_cases.lua")]
    public void Outcomes_equal_the_real_libraries(string file)
    {
        // One chunk, so that any locals of the prelude stay in reach of the cases.
        string code = File.ReadAllText(Path.Combine(s_dir, "prelude.lua")) + "\n" + File.ReadAllText(Path.Combine(s_dir, file));
        var theirs = RunReal(code);
        var ours = RunOurs(code);
        var diffs = new List<string>();
        for (int i = 0; i < Math.Max(theirs.Length, ours.Length); i++)
        {
            string a = i < theirs.Length ? theirs[i] : "(missing)";
            string b = i < ours.Length ? ours[i] : "(missing)";
            if (a != b) diffs.Add($"library: {a}\nours:    {b}");
        }
        // Two empty outputs would be equal, so a run that printed next to nothing must not pass.
        Assert.True(theirs.Length > 20, "the real libraries gave too few lines:\n" + string.Join("\n", theirs));
        Assert.True(diffs.Count == 0, string.Join("\n\n", diffs.Take(10)));
    }

    private string[] RunOurs(string code)
    {
        _host.State.SetGlobal("cases", code);
        // print is replaced to collect its lines, and assert turns a syntax error in cases, which
        // loadstring only returns, into a raised one.
        var result = _host.State.DoString("""
            local lines = {}
            function print(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
              lines[#lines + 1] = table.concat(parts, '\t')
            end
            assert(loadstring(cases))()
            return table.concat(lines, '\n')
            """, "oracle");
        return ((string)result[0]!).Split('\n');
    }

    private static string[] RunReal(string code)
    {
        if (!File.Exists(Interpreter))
            Assert.Fail($"{Interpreter} is missing: the differential test needs Debian's lua5.1, lua-lpeg and lua-cjson (.ci/run installs them)");
        var psi = new ProcessStartInfo(Interpreter, "-")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the input is written; otherwise a child blocked on a full
        // pipe would stop reading and Write would hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write("io.stdout:setvbuf('no')\n" + code);
        p.StandardInput.Close();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("lua5.1 did not finish the cases within a minute");
        }
        string err = stderr.Result;
        if (err.Contains("module 'lpeg' not found", StringComparison.Ordinal) || err.Contains("module 'cjson' not found", StringComparison.Ordinal))
            Assert.Fail("lua-lpeg and lua-cjson for lua5.1 are missing (.ci/run installs them): " + err);
        Assert.True(p.ExitCode == 0, "lua5.1 failed: " + err);
        // print ends its last line with a newline, which would add an empty entry that RunOurs
        // does not have.
        return stdout.Result.TrimEnd('\n').Split('\n');
    }
}
