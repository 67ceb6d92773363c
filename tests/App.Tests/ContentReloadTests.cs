/*
 * Runs the real program headless against a private copy of the repository's content folder, edits
 * that copy on disk, and follows the result through the program's printed output. Each test copies
 * the content, starts the program with `--content-source`, and waits for the login title before
 * its next edit, so every change lands in a known state. The title line is the probe: a new label
 * in it shows that the edit travelled from the source folder to the open screen.
 */
using Lanternfolk.Tests.Shared;
using System.Diagnostics;

namespace Lanternfolk.App.Tests;

/// <summary>A developer build rebuilds, publishes and restarts with content edited while it runs.</summary>
public sealed class ContentReloadTests : IDisposable
{
    private const int SIGINT = 2;
    /// <summary>
    /// The tests append the label and a comma to this prefix, so a match covers the label to its
    /// end and not just its beginning.
    /// </summary>
    private const string Title = "Login: screen open, title ";
    private const string Shipped = "灯火之民 · Lanternfolk";

    /// <summary>
    /// xUnit builds a new instance for each test, so each one edits its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);


    /// <summary>The login screen's template, whose title label the game prints when it opens the screen.</summary>
    private static string LoginTemplate(string source) => Path.Combine(source, "gui", "demo_login.bundle", "demo_login.prefab");

    private static void EditLabel(string template, string from, string to)
    {
        string text = File.ReadAllText(template);
        // Replace leaves the text unchanged when nothing matches, so without this check a stale
        // label would only surface later as a timeout.
        Assert.Contains(from, text);
        File.WriteAllText(template, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_edited_before_the_start_and_one_edited_while_the_game_runs_both_show_without_touching_the_cache()
    {
        string source = Path.Combine(_dir, "content");
        FileTree.Copy(Path.Combine(RepoRoot(), "content"), source);
        string template = LoginTemplate(source);
        // Edited after the program was built: the packaged content still has the old text.
        EditLabel(template, Shipped, "edited before the start");

        using var run = new ProgramRun();
        using var program = run.Start("--headless", "--content-source", source);
        Assert.True(program.WaitForOutput(Title + "edited before the start,", TimeSpan.FromSeconds(60)), program.output);
        Assert.DoesNotContain(Title + Shipped, program.output);

        var sinceSave = Stopwatch.StartNew();
        EditLabel(template, "edited before the start", "edited while running");
        Assert.True(program.WaitForOutput(Title + "edited while running,", TimeSpan.FromSeconds(30)), program.output);
        long shownAfter = sinceSave.ElapsedMilliseconds;
        string output = program.output;
        // It came through the restart sequence and a real update to the next version.
        Assert.Contains("content version 3 published", output);
        Assert.Contains("_isDecodeUpkDone:localResUpdateVer=3", output);
        Assert.DoesNotContain("content build failed", output);

        program.Signal(SIGINT);
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(10)), program.output);
        // The measured delay is only reported when the exit code is not 0; the limit on it is the
        // 30-second wait above.
        Assert.True(program.exitCode == 0, "exit " + program.exitCode + "; new text shown " + shownAfter + " ms after the save\n" + program.output);
    }

    [Fact]
    public void A_broken_save_is_reported_and_the_game_keeps_running_until_a_good_one_follows()
    {
        string source = Path.Combine(_dir, "content");
        FileTree.Copy(Path.Combine(RepoRoot(), "content"), source);
        string levels = Path.Combine(source, "prefabs", "minigame", "parkourlevels.json");
        string good = File.ReadAllText(levels);

        using var run = new ProgramRun();
        using var program = run.Start("--headless", "--content-source", source);
        Assert.True(program.WaitForOutput(Title + Shipped + ",", TimeSpan.FromSeconds(60)), program.output);

        // The JSON stops after a property name, so it cannot be parsed.
        File.WriteAllText(levels, "{ \"levels\": [ { \"id\": ");
        Assert.True(program.WaitForOutput("[error] content build failed", TimeSpan.FromSeconds(30)), program.output);

        // The level file is restored before the label changes. Restoring it alone would bring back
        // the shipped title, which was already printed, so the new label is what marks the
        // recovery.
        File.WriteAllText(levels, good);
        EditLabel(LoginTemplate(source), Shipped, "after the repair");
        Assert.True(program.WaitForOutput(Title + "after the repair,", TimeSpan.FromSeconds(30)), program.output);
        // The broken save published nothing: after its failure exactly one version follows, the repair.
        string afterFailure = program.output[program.output.IndexOf("[error] content build failed", StringComparison.Ordinal)..];
        // Matches are counted only from the first failure onward, which leaves out versions
        // published earlier.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(afterFailure, @"content version \d+ published"));
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file; the parent of a
        // root is null, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }
}
