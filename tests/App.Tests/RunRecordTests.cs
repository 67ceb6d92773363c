/*
 * Checks the files a run leaves in its data folder: the log, the previous run's log and the CSV
 * frame report. The log test runs the program twice on one ProgramRun, because the second start
 * must find the first one's log in the same folder. The report tests read the CSV row by row, or
 * make its path impossible and expect the run to fail.
 */
using System.Globalization;

namespace Lanternfolk.App.Tests;

/// <summary>What a run leaves behind: its log file in the data folder and, when asked, its frame report.</summary>
public sealed class RunRecordTests
{
    [Fact]
    public void A_run_writes_its_log_into_the_data_folder_and_keeps_the_previous_runs_log()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--frames", "900");
        Assert.True(code == 0, output);
        string log = Path.Combine(run.DataDir, "log", "Lanternfolk.log");
        Assert.True(File.Exists(log), output);
        string first = File.ReadAllText(log);
        // The shell's console lines, warnings and information alike, as the output showed them.
        Assert.Contains("[info] 检测成功", first);
        Assert.Contains("[warning] CheckVersionHandler:serverVers=", first);
        Assert.Contains("development content server on", first);

        (code, output) = run.Run(null, "--headless", "--frames", "5");
        Assert.True(code == 0, output);
        // The earlier log must survive unchanged under the numbered name, so the whole text is
        // compared.
        Assert.Equal(first, File.ReadAllText(Path.Combine(run.DataDir, "log", "Lanternfolk.1.log")));
        // The second run stops after 5 frames, before the update reports success. The line's
        // absence therefore shows that the log was started afresh and not appended to.
        Assert.DoesNotContain("检测成功", File.ReadAllText(log));
    }

    [Fact]
    public void The_frame_report_has_a_row_per_frame_with_its_times_and_allocations()
    {
        using var run = new ProgramRun();
        string report = Path.Combine(run.DataDir, "report", "frames.csv");
        var (code, output) = run.Run(null, "--headless", "--frames", "120", "--frame-report", report);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(report);
        Assert.Equal("frame,frame_ms,work_ms,allocated_bytes", lines[0]);
        // One header line and 120 frames.
        Assert.Equal(121, lines.Length);
        long allocated = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            Assert.Equal(4, f.Length);
            // Frames are numbered from 1, so with the header at index 0 the row index equals the
            // frame number.
            Assert.Equal(i, int.Parse(f[0], CultureInfo.InvariantCulture));
            // Headless runs step fixed frames of 1/30 s.
            Assert.Equal(33.333, double.Parse(f[1], CultureInfo.InvariantCulture), 3);
            Assert.True(double.Parse(f[2], CultureInfo.InvariantCulture) > 0, lines[i]);
            long bytes = long.Parse(f[3], CultureInfo.InvariantCulture);
            // A single frame may allocate nothing, so zero passes here and the sum is judged after
            // the loop.
            Assert.True(bytes >= 0, lines[i]);
            allocated += bytes;
        }
        // The start (scenes, the update, the scripts) allocates; a report of zeros would be measuring nothing.
        Assert.True(allocated > 100_000, "allocated in all: " + allocated);
    }

    [Fact]
    public void A_frame_report_that_cannot_be_written_fails_the_run()
    {
        using var run = new ProgramRun();
        // ProgramRun does not create its data folder, and the blocking file has to be written
        // before the program starts.
        Directory.CreateDirectory(run.DataDir);
        // A plain file stands where the report's folder would have to be. This stops the write for
        // every user, while a permission would not stop root.
        string blocker = Path.Combine(run.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (code, output) = run.Run(null, "--headless", "--frames", "3", "--frame-report", Path.Combine(blocker, "frames.csv"));
        Assert.Equal(1, code);
        Assert.Contains("cannot write the frame report", output);
    }
}
