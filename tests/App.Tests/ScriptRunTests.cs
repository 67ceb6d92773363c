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
        using var x = headless ? null : PrivateXServer.Start(640, 360);
        using var run = new ProgramRun();
        var (code, output) = headless
            ? run.Run(null, "--headless", "--run-script", file)
            : run.Run(new Dictionary<string, string?> { ["DISPLAY"] = x!.Display }, "--run-script", file);
        Assert.True(code == 0, output);
        int main = output.IndexOf("Main: Lanternfolk started", StringComparison.Ordinal);
        int probe = output.IndexOf("probe:\tfunction\tLanternfolk\ttrue\tfunction", StringComparison.Ordinal);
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

    [Fact]
    public void A_missing_file_is_refused_with_usage()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", Path.Combine(_dir, "none.lua"));
        Assert.Equal(2, code);
        Assert.Contains("--run-script: no file", output);
    }
}
