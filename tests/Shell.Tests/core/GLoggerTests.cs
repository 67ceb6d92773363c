/*
 * Checks the static GLogger: what is printed at each level, what is collected, and how a GLogger
 * component moves collected entries into one file per type and a bounded screen text. Warnings and
 * errors wait in a queue, counted by pendingCount, until FlushCollected or a stepped frame empties
 * it. The level, queue, log folder and clock are shared by the whole process. That is why the
 * collection does not run in parallel and each test begins with a reset collector and no log
 * folder.
 */
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Tests.Core;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggerCollection
{
    public const string Name = "GLogger collector";
}

[Collection(LoggerCollection.Name)]
public sealed class GLoggerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the level from before the
    /// test, and Dispose puts it back.
    /// </summary>
    private readonly LogLevel _level = GLogger.level;

    public GLoggerTests()
    {
        GLogger.ResetCollector();
        // Flushing appends to existing files, so leftovers would spoil the exact file texts
        // compared below.
        if (Directory.Exists(GLogger._logPath)) Directory.Delete(GLogger._logPath, true);
    }

    public void Dispose()
    {
        GLogger.ResetCollector();
        GLogger.level = _level;
    }

    // Which channel each call reaches at each threshold.
    [Theory]
    [InlineData(LogLevel.OFF, "", "", "", "")]
    [InlineData(LogLevel.FATAL, "[error] fatal", "", "", "")]
    [InlineData(LogLevel.ERROR, "[error] fatal", "[error] error", "", "")]
    [InlineData(LogLevel.INFO, "[error] fatal", "[error] error", "[warning] warn", "")]
    [InlineData(LogLevel.DEBUG, "[error] fatal", "[error] error", "[warning] warn", "[info] debug")]
    public void LevelFilterChoosesWhatIsPrinted(LogLevel level, string fatal, string error, string warn, string debug)
    {
        using var log = new LogCapture();
        GLogger.level = level;
        // The random tag marks the lines of this run, so other captured output can be filtered
        // out.
        string tag = Guid.NewGuid().ToString("N")[..8];
        GLogger.LogFatal("fatal {0}", tag);
        GLogger.LogError("error {0}", tag);
        GLogger.LogWarning("warn {0}", tag);
        GLogger.Log("debug {0}", tag);
        // Cuts off the tag and the space before it, nine characters in all: "[error] fatal
        // 1a2b3c4d" becomes "[error] fatal".
        string[] mine = log.Lines.Where(l => l.EndsWith(tag, StringComparison.Ordinal)).Select(l => l[..^(tag.Length + 1)]).ToArray();
        // An empty column in a row means that the call prints nothing at that level. The rest must
        // appear in the order of the calls.
        string[] expected = new[] { fatal, error, warn, debug }.Where(s => s.Length > 0).ToArray();
        Assert.Equal(expected, mine);
    }

    [Fact]
    public void CollectorPrunesOnlyFilesOverTheLimit()
    {
        Directory.CreateDirectory(GLogger._logPath);
        string warning = GLogger._logPath + "/Warning", error = GLogger._logPath + "/Error";
        File.WriteAllBytes(warning, new byte[600000]);
        // A file of exactly the limit is kept; only a larger one is deleted.
        File.WriteAllBytes(error, new byte[GLogger.MaxLogFileBytes]);
        GLogger.InitLog();
        Assert.False(File.Exists(warning));
        Assert.True(File.Exists(error));
        Assert.Equal(GLogger.MaxLogFileBytes, new FileInfo(error).Length);
    }

    [Fact]
    public void InformationIsNeverCollectedWhileWarningsAndErrorsAre()
    {
        GLogger.level = LogLevel.DEBUG;
        GLogger.InitLog();
        GLogger.Log("plain info");
        // Information is tried both through GLogger and straight through the engine log, and
        // neither route may add to the queue.
        EngineLog.Info("engine info");
        Assert.Equal(0, GLogger.pendingCount);
        GLogger.LogWarning("careful");
        GLogger.LogError("broken");
        Assert.Equal(2, GLogger.pendingCount);
    }

    [Fact]
    public void FlushWritesPerTypeFilesAndKeepsNewestTextFirstWithinTheCap()
    {
        GLogger.level = LogLevel.DEBUG;
        // The finally block disposes the host even when an assertion fails, so its objects do not
        // reach the next test.
        var host = new EngineHost();
        try
        {
            var go = new GameObject("log");
            var logger = go.AddComponent<GLogger>();
            GLogger.LogWarning("first");
            GLogger.LogError("second");
            logger.FlushCollected();
            // Each message is written between two line breaks. The Error file is compared only at
            // its start, which leaves room for text after the message.
            Assert.Equal("\nfirst\n", File.ReadAllText(GLogger._logPath + "/Warning"));
            Assert.StartsWith("\nsecond\n", File.ReadAllText(GLogger._logPath + "/Error"));
            // The later entry stands first, and entries are joined without a separator.
            Assert.StartsWith("Error:secondWarning:first", logger.screenText);

            for (int i = 0; i < 300; i++) GLogger.LogWarning("line " + i + " of a long run");
            logger.FlushCollected();
            Assert.Equal(GLogger.MaxScreenChars, logger.screenText.Length);
            Assert.StartsWith("Warning:line 299 of a long run", logger.screenText);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void DrawingTheCollectedTextEachFrameAllocatesNothing()
    {
        GLogger.level = LogLevel.DEBUG;
        var host = new EngineHost();
        try
        {
            var logger = new GameObject("log").AddComponent<GLogger>();
            for (int i = 0; i < 100; i++) GLogger.LogWarning("line " + i + " fills the screen text");
            // Nothing calls FlushCollected here, so the frames do the flushing. They also get
            // first-use allocations out of the way before counting starts.
            host.Step(0.02f, 5);
            Assert.Equal(GLogger.MaxScreenChars, logger.screenText.Length);

            const int frames = 50;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(0.02f, frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Less than one copy of the text for all the frames together.
            Assert.True(allocated < GLogger.MaxScreenChars * sizeof(char), $"{allocated} bytes over {frames} frames");
            // Repeated reads must return the same string object, because building a new one per
            // read would allocate on each draw.
            Assert.Same(logger.screenText, logger.screenText);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void AFailedAppendIsLoggedButNotCollectedAgain()
    {
        GLogger.level = LogLevel.DEBUG;
        var host = new EngineHost();
        try
        {
            // A directory where the file should be makes every append fail.
            Directory.CreateDirectory(GLogger._logPath + "/Warning");
            var logger = new GameObject("log").AddComponent<GLogger>();
            using var log = new LogCapture();
            GLogger.LogWarning("cannot be written");
            logger.FlushCollected();
            Assert.Contains(log.Lines, l => l.StartsWith("[error] log file append failed", StringComparison.Ordinal));
            // The failure is logged as an error, and errors are normally collected. Queuing this
            // one would make the next flush fail and log again, without end.
            Assert.Equal(0, GLogger.pendingCount);
            // The screen text still receives an entry whose file could not be written.
            Assert.StartsWith("Warning:cannot be written", logger.screenText);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void StopwatchRecordsGapsAfterTheFirstCall()
    {
        long now = 0;
        var previous = GLogger.NowMilliseconds;
        // Replaces the clock with a variable so that the gaps are exact; the finally block
        // restores it.
        GLogger.NowMilliseconds = () => now;
        try
        {
            // The result is dropped on purpose: the call keeps records from earlier use out of the
            // text compared below.
            GLogger.GetTimes();
            now = 1000;
            Assert.Equal(1000, GLogger.SetTimeGap("a"));
            now = 1250;
            Assert.Equal(250, GLogger.SetTimeGap("b"));
            now = 1300;
            // The first call only sets the start, so "a" has no entry. "b" is 1250 - 1000 = 250,
            // and the sum 1300 - 1000 = 300 includes the 50 after "b".
            Assert.Equal("b:250,,startTime=1000,endTime=1300,useSumTime:300", GLogger.GetTimes());
        }
        finally
        {
            GLogger.NowMilliseconds = previous;
        }
    }
}
