/*
 * Runs the program with --run-script on small Lua files and judges each run by its exit code and
 * captured output. Each test writes its script into a temporary folder with Script, starts the
 * program through a ProgramRun and checks the pair that Run returns. xUnit makes a new instance
 * for each case, so the folder, its scripts and the screenshot belong to one case and go with
 * Dispose.
 */
namespace Lanternfolk.App.Tests;

/// <summary>--run-script runs a file in the game's own script state once the scripts' Main has run.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-run-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Script(string name, string code)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, code);
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_script_sees_what_Main_left_and_every_registration_and_its_prints_reach_the_output(bool headless)
    {
        string file = Script("probe.lua", """
            -- Main of the demo content logs its start; the modules it loaded and the registered classes are here.
            print("probe:", type(Main), require("Global").GameName, HostLuaDelegate.initstance ~= nil, type(ParkourGame.ParkourGameLoadMar.GetLevelInfo))
            """);
        // x stays null in the headless case, which using accepts; x!.Display below is evaluated
        // only when a display was started.
        using var x = headless ? null : PrivateXServer.Start(640, 360);
        using var run = new ProgramRun();
        var (code, output) = headless
            ? run.Run(null, "--headless", "--run-script", file)
            : run.Run(new Dictionary<string, string?> { ["DISPLAY"] = x!.Display }, "--run-script", file);
        Assert.True(code == 0, output);
        int main = output.IndexOf("Main: Lanternfolk started", StringComparison.Ordinal);
        int probe = output.IndexOf("probe:\tfunction\tLanternfolk\ttrue\tfunction", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. With main known to be found, probe > main proves both
        // that the probe line exists and that it came after Main's.
        Assert.True(main >= 0 && probe > main, output);
        Assert.DoesNotContain("script error", output);
    }

    [Fact]
    public void A_script_error_exits_1_with_the_message_and_its_traceback()
    {
        string file = Script("bad.lua", """
            local function inner() error("boom here") end
            local function outer() inner() end
            print("before the error")
            outer()
            """);
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", file);
        Assert.True(code == 1, output);
        Assert.Contains("before the error", output);
        Assert.Contains("script error: bad.lua:1: boom here", output);
        Assert.Matches(@"stack traceback:\s+\[C\]: in function 'error'\s+bad\.lua:1: in function 'inner'\s+bad\.lua:2: in function 'outer'", output);
    }

    [Theory]
    [InlineData("return true", 0, "step 3 at frame 3")]
    [InlineData("error('stuck at ' .. f)", 1, "script error: steps.lua:4: stuck at 3")]
    public void A_script_that_returns_a_function_is_stepped_once_a_frame_until_it_says_done(string third, int exitCode, string expected)
    {
        string file = Script("steps.lua", $$"""
            local seen, frames = 0, {}
            return function(f)
              seen = seen + 1; frames[#frames + 1] = Time.frameCount
              if seen == 3 then print("step " .. f .. " at frame " .. (frames[3] - frames[1] + 1)) {{third}} end
            end
            """);
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", file);
        Assert.True(code == exitCode, output);
        Assert.Contains(expected, output);
        Assert.DoesNotContain("step 4", output);
    }

    [Fact]
    public void With_a_screenshot_asked_for_the_frame_after_the_script_is_done_is_written()
    {
        // The step number starts at 1, so the first call returns false and the second ends the
        // script.
        string file = Script("shot.lua", "return function(f) return f == 2 end");
        string png = Path.Combine(_dir, "shot.png");
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", file, "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), output);
        // The first four bytes of the PNG signature show the file's format, not what the picture
        // holds.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
    }

    [Fact]
    public void A_missing_file_is_refused_with_usage()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", Path.Combine(_dir, "none.lua"));
        Assert.Equal(2, code);
        Assert.Contains("--run-script: no file", output);
    }
}
