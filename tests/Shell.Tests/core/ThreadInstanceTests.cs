using Lanternfolk.Engine;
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
        using var log = new KitLogCapture();
        ThreadInstance.RunFunc(() => throw new InvalidOperationException(marker));
        ThreadInstance.RunFunc(done.Set);
        Assert.True(done.Wait(Wait));
        Assert.Contains(log.Errors, l => l.Contains(marker));
    }

    [Fact]
    public void Clear_DropsTheQueueEndsTheWorkerAndInterruptsSingleTaskThreads()
    {
        using var started = new ManualResetEventSlim();
        using var aloneStarted = new ManualResetEventSlim();
        using var aloneEnded = new ManualResetEventSlim();
        bool dropped = false;

        ThreadInstance.RunFunc(() => { started.Set(); Thread.Sleep(Timeout.Infinite); });
        Assert.True(started.Wait(Wait));
        ThreadInstance.RunFunc(() => dropped = true);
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
        Assert.False(dropped);
        Assert.Null(ThreadInstance.WorkerThread);

        using var again = new ManualResetEventSlim();
        ThreadInstance.RunFunc(again.Set);
        Assert.True(again.Wait(Wait));
        Assert.NotSame(worker, ThreadInstance.WorkerThread);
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
