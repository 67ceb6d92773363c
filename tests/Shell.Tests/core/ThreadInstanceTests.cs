using Lanternfolk.Shell.Core;
using System.Collections.Concurrent;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(ThreadInstanceCollection.Name)]
public sealed class ThreadInstanceTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void TasksQueuedWhileAPassRuns_RunTogetherInTheNextPassInOrder()
    {
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        long blockerPass = 0;
        var seen = new ConcurrentQueue<(int id, long pass, bool background)>();

        ThreadInstance.RunFunc(() => { blockerPass = ThreadInstance.CurrentPass; started.Set(); gate.Wait(Wait); });
        Assert.True(started.Wait(Wait));
        for (int i = 1; i <= 3; i++)
        {
            int id = i;
            ThreadInstance.RunFunc(() =>
            {
                seen.Enqueue((id, ThreadInstance.CurrentPass, Thread.CurrentThread.IsBackground));
                if (id == 3) done.Set();
            });
        }
        gate.Set();
        Assert.True(done.Wait(Wait));

        var runs = seen.ToArray();
        Assert.Equal([1, 2, 3], runs.Select(r => r.id));
        Assert.Single(runs.Select(r => r.pass).Distinct());
        Assert.True(runs[0].pass > blockerPass);
        Assert.All(runs, r => Assert.True(r.background));
    }

    [Fact]
    public void ATaskQueuedByATask_RunsInTheNextPass()
    {
        using var done = new ManualResetEventSlim();
        long outer = 0, inner = 0;
        ThreadInstance.RunFunc(() =>
        {
            outer = ThreadInstance.CurrentPass;
            ThreadInstance.RunFunc(() => { inner = ThreadInstance.CurrentPass; done.Set(); });
        });
        Assert.True(done.Wait(Wait));
        Assert.Equal(outer + 1, inner);
    }

    [Fact]
    public void AFailingTask_IsLoggedAndTheWorkerRunsTheNextOne()
    {
        using var done = new ManualResetEventSlim();
        string marker = "boom-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture();
        ThreadInstance.RunFunc(() => throw new InvalidOperationException(marker));
        ThreadInstance.RunFunc(done.Set);
        Assert.True(done.Wait(Wait));
        Assert.Contains(log.Errors, l => l.Contains(marker));
    }

    [Fact]
    public void Clear_EndsTheWorkerAndInterruptsSingleTaskThreads()
    {
        using var started = new ManualResetEventSlim();
        using var aloneStarted = new ManualResetEventSlim();
        using var aloneEnded = new ManualResetEventSlim();

        ThreadInstance.RunFunc(() => { started.Set(); Thread.Sleep(Timeout.Infinite); });
        Assert.True(started.Wait(Wait));
        ThreadInstance.RunFunc(() =>
        {
            aloneStarted.Set();
            try { Thread.Sleep(Timeout.Infinite); }
            finally { aloneEnded.Set(); }
        }, aloneThread: true);
        Assert.True(aloneStarted.Wait(Wait));

        Thread worker = ThreadInstance.WorkerThread!;
        ThreadInstance.Clear();

        Assert.True(worker.Join(Wait));
        Assert.True(aloneEnded.Wait(Wait));
        Assert.Null(ThreadInstance.WorkerThread);
    }

    [Fact]
    public void Clear_DuringABusyTask_NothingQueuedBeforeItRunsEvenAfterARestart()
    {
        using var gate = new ManualResetEventSlim();
        using var busyStarted = new ManualResetEventSlim();
        bool release = false;
        var ran = new ConcurrentQueue<string>();

        // The first task holds the worker so the next two are taken together as one pass.
        ThreadInstance.RunFunc(() => gate.Wait(Wait));
        ThreadInstance.RunFunc(() =>
        {
            busyStarted.Set();
            // Spinning, not waiting: the interrupt from Clear() cannot end this task early.
            while (!Volatile.Read(ref release)) Thread.SpinWait(50);
        });
        ThreadInstance.RunFunc(() => ran.Enqueue("same pass"));
        gate.Set();
        Assert.True(busyStarted.Wait(Wait));
        ThreadInstance.RunFunc(() => ran.Enqueue("queued"));

        Thread worker = ThreadInstance.WorkerThread!;
        ThreadInstance.Clear();
        Volatile.Write(ref release, true);
        Assert.True(worker.Join(Wait));

        using var again = new ManualResetEventSlim();
        ThreadInstance.RunFunc(() => { ran.Enqueue("after restart"); again.Set(); });
        Assert.True(again.Wait(Wait));
        using var later = new ManualResetEventSlim();
        ThreadInstance.RunFunc(later.Set);
        Assert.True(later.Wait(Wait));

        Assert.Equal(["after restart"], ran);
        Assert.NotSame(worker, ThreadInstance.WorkerThread);
    }

    [Fact]
    public void Clear_WhileASingleTaskThreadLogsItsFailure_EndsThatThreadQuietly()
    {
        using var log = new LogCapture();
        string marker = "alone-" + Guid.NewGuid().ToString("N");
        using var ran = new ManualResetEventSlim();
        Thread? alone = null;

        using (LogCapture.HoldWriters())
        {
            ThreadInstance.RunFunc(() =>
            {
                alone = Thread.CurrentThread;
                ran.Set();
                throw new InvalidOperationException(marker);
            }, aloneThread: true);
            Assert.True(ran.Wait(Wait));
            // The failure report is now stuck behind the held console.
            Assert.True(SpinWait.SpinUntil(() => (alone!.ThreadState & ThreadState.WaitSleepJoin) != 0, Wait));

            ThreadInstance.Clear();
            // An interrupt escaping the thread would have ended the test process here.
            Assert.True(alone!.Join(Wait));
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains(marker));
    }

    [Fact]
    public void RunFunc_NotAlone_UsesTheSharedWorker()
    {
        using var done = new ManualResetEventSlim();
        Thread? ran = null;
        ThreadInstance.RunFunc(() => { ran = Thread.CurrentThread; done.Set(); }, aloneThread: false);
        Assert.True(done.Wait(Wait));
        Assert.Same(ThreadInstance.WorkerThread, ran);
    }
}
