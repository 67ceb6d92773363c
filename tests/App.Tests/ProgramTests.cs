/*
 * Starts the built program as a child process with different arguments and environments, and
 * checks the exit code, the output and, for pictures, single pixels of the screenshot. Each test
 * makes its own ProgramRun, whose data folder receives what the run writes and is deleted when the
 * test ends. The expected exit codes keep the failures apart: 2 for a bad command line, 3 for no
 * display, 4 for no script runtime, with 0 for success. The windowed test also starts a private X
 * server and passes its display to the program.
 */
using StbImageSharp;

namespace Lanternfolk.App.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void HeadlessRunsTheAskedFramesAndExitsCleanly()
    {
        using var run = new ProgramRun();
        string shot = Path.Combine(run.DataDir, "last.png");
        var (code, output) = run.Run(null, "--headless", "--frames", "600", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.Contains("development game server on 127.0.0.1:", output);
        // 600 frames of 1/30 s: the splash has handed over to the main scene, where the login
        // screen's dark frame lies below the middle (the splash's lantern would be bright there).
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // Byte offset of the pixel in the middle column, 7/36 of the height below the centre: in a
        // picture 720 high that is row 360 + 140 = 500. The factor 3 is for the RGB bytes asked
        // for in the decoding.
        int i = ((img.Height / 2 + img.Height * 7 / 36) * img.Width + img.Width / 2) * 3;
        Assert.True(img.Data[i] < 60 && img.Data[i + 1] < 60, $"centre {img.Data[i]},{img.Data[i + 1]},{img.Data[i + 2]}");
    }

    [Fact]
    public void ADeveloperBuildUpdatesItsContentFromTheBuiltInServersAndStartsTheScripts()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--frames", "3000");
        Assert.True(code == 0, output);
        Assert.Matches(@"development content server on http://127\.0\.0\.1:\d+/intranet/", output);
        Assert.Contains("初始化游戏解压成功", output);
        Assert.Contains("检测成功", output);
        Assert.Contains("Main: Lanternfolk started, debug=false", output);
        // The demo game opened its login screen, naming the embedded game server it will talk to.
        var game = System.Text.RegularExpressions.Regex.Match(output, @"development game server on 127\.0\.0\.1:(\d+)");
        // The match must be checked first: on a failed one Groups[1] is empty, and the pattern
        // below would then accept any port.
        Assert.True(game.Success, output);
        Assert.Matches(@"Login: screen open, title [^\n]*Lanternfolk, server 127\.0\.0\.1:" + game.Groups[1].Value, output);
        // The first-start copy filled the cache below the data folder.
        Assert.True(Directory.EnumerateFiles(Path.Combine(run.DataDir, "assets"), "*.ravel3d", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// Each row becomes the params array. ProgramRun adds "--data-dir" and its folder behind it, so
    /// the lone "--data-dir" row reaches the program as "--data-dir --data-dir" and the folder.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--nonsense")]
    [InlineData("--data-dir")]
    [InlineData("--network", "bluetooth")]
    [InlineData("--no-servers", "--content-port", "0")]
    [InlineData("--content-port", "18080")]
    public void BadCommandLinesAreRefusedWithUsage(params string[] args)
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Lanternfolk", output);
    }

    [Fact]
    public void WithoutTheScriptRuntimeTheProgramNamesTheLibraryAndHowToInstallIt()
    {
        using var run = new ProgramRun();
        // Only an empty folder is searched for the library: as on a machine that has none.
        string empty = Path.Combine(run.DataDir, "no-luajit");
        // This also creates the data folder above it, which ProgramRun names but does not create.
        Directory.CreateDirectory(empty);
        var (code, output) = run.Run(new Dictionary<string, string?> { ["LANTERNFOLK_LUAJIT_DIR"] = empty }, "--headless", "--frames", "5");
        Assert.Equal(4, code);
        Assert.Contains("libluajit-5.1.so.2", output);
        Assert.Contains("apt-get install libluajit-5.1-2", output);
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndPointsToHeadless()
    {
        using var run = new ProgramRun();
        // A null value leaves the variable out of the child's environment, so a desktop session
        // running the tests does not lend its display to the program.
        var (code, output) = run.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");
        Assert.Equal(3, code);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    [Fact]
    public void InAWindowTheSplashShowsItsLantern()
    {
        // Declared before the run, so it is disposed after it and the display outlasts the
        // program.
        using var x = PrivateXServer.Start(1280, 720);
        using var run = new ProgramRun();
        string shot = Path.Combine(run.DataDir, "splash.png");
        var (code, output) = run.Run(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The sample points below are fixed pixels that suit a window of this size, so the width
        // is checked before they are read.
        Assert.Equal(1280, img.Width);
        // The lantern glows warm in the middle; the night sky at the corner is dark blue.
        (byte r, byte g, byte b) Px(int px, int py)
        {
            // Rows lie one after another with three bytes a pixel: Px(640, 400) starts at (400 *
            // 1280 + 640) * 3 = 1537920.
            int i = (py * img.Width + px) * 3;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        var centre = Px(640, 400);
        var corner = Px(20, 20);
        Assert.True(centre.r > 180 && centre.g > 100 && centre.b < 120, $"centre {centre}");
        Assert.True(corner.b > corner.r && corner.r < 60, $"corner {corner}");
    }
}
