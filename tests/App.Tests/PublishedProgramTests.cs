/*
 * Publishes the program with "dotnet publish" into a temporary folder and runs that copy's content
 * check through ProgramRun, to show that it finds its content away from the source tree. Publish
 * derives the project and configuration from the path of the program already built, and returns
 * the published assembly for the run.
 */
using System.Diagnostics;

namespace Lanternfolk.App.Tests;

/// <summary>The program as published into a folder of its own, away from the checkout.</summary>
public sealed class PublishedProgramTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lf-published-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor just picks a name; publishing creates the folder. A test that fails
        // before then leaves nothing to delete.
        try { Directory.Delete(_folder, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void APublishedProgramLoadsTheWordListAndTheDemoWalkLayerFromItsOwnContent()
    {
        string program = Publish(Path.Combine(_folder, "program"));
        // The word list must not lie here as a loose file, so the masking checked below cannot
        // have come from this path.
        Assert.False(File.Exists(Path.Combine(_folder, "program", "content", "txt", "illegal_words.txt")));

        using var run = new ProgramRun();
        var (code, output) = run.Run(program, null, "--headless", "--check-content");
        Assert.True(code == 0, output);
        Assert.Contains("content check: forbidden words mask '外挂' -> 'x**x'", output);
        Assert.Matches(@"content check: path on demo_town found with \d+ points", output);
        Assert.DoesNotContain("not found; text passes unfiltered", output);
    }

    // Publishes the program already built for these tests (same configuration), without building again.
    private static string Publish(string into)
    {
        // From the program's folder, bin/configuration/framework below src/App, three steps up
        // lead to src/App, where the project file is.
        string project = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, "..", "..", "..", "Lanternfolk.App.csproj");
        string configuration = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(ProgramRun.ProgramPath))!)!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.GetFullPath(project), "-c", configuration, "--no-build", "-o", into, "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; a full pipe that nobody empties would block
        // it until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "dotnet publish did not finish");
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        string dll = Path.Combine(into, "Lanternfolk.dll");
        Assert.True(File.Exists(dll), stdout.Result);
        return dll;
    }
}
