namespace Lanternfolk.Shell.Core;

/// <summary>
/// The shared background worker: tasks queued from any thread run one at a time, in queue order,
/// in passes. The worker polls (every <see cref="theadSleepStep"/> ms when idle, every
/// <see cref="theadSleepFunc"/> ms after a pass) instead of waiting for a signal. Single-task
/// threads can be started beside it; <see cref="Clear"/> stops them all.
/// </summary>
public sealed class ThreadInstance
{
    /// <summary>Pause in milliseconds after a pass that ran tasks.</summary>
    public static int theadSleepFunc = 10;

    /// <summary>Pause in milliseconds after a pass that found no task.</summary>
    public static int theadSleepStep = 200;

    private static ThreadInstance? _threader;
    private static readonly List<Thread> _threads = new();
    private static readonly object s_staticLock = new();

    private readonly Thread _thread;
    private List<Action> _funcs = new();
    private List<Action> _spare = new();
    private readonly object _funcsLock = new();
    private volatile bool _stopped;
    private long _pass;

    /// <summary>Number of the pass the worker is running or last ran (1 for the first).</summary>
    internal static long CurrentPass
    {
        get
        {
            ThreadInstance? w = _threader;
            return w is null ? 0 : Interlocked.Read(ref w._pass);
        }
    }

    /// <summary>The shared worker's thread, null when there is no worker.</summary>
    internal static Thread? WorkerThread => _threader?._thread;

    private ThreadInstance()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "ThreadInstance" };
    }

    /// <summary>Queues <paramref name="cb"/> on the shared worker, starting the worker when there is none.</summary>
    public static void RunFunc(Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        ThreadInstance worker;
        bool start = false;
        lock (s_staticLock)
        {
            if (_threader is null)
            {
                _threader = new ThreadInstance();
                start = true;
            }
            worker = _threader;
        }
        lock (worker._funcsLock) worker._funcs.Add(cb);
        if (start) worker._thread.Start();
    }

    /// <summary>With <paramref name="aloneThread"/>, runs <paramref name="run"/> once on a thread of its own.</summary>
    public static void RunFunc(Action run, bool aloneThread, int maxStackSize = 0)
    {
        if (!aloneThread)
        {
            RunFunc(run);
            return;
        }
        ArgumentNullException.ThrowIfNull(run);
        var thread = new Thread(() => RunAlone(run), maxStackSize) { IsBackground = true, Name = "ThreadInstance.alone" };
        lock (s_staticLock) _threads.Add(thread);
        thread.Start();
    }

    /// <summary>
    /// Stops the shared worker (its queue is dropped) and every single-task thread, the last
    /// started first. A task that is running is not waited for: it is interrupted when it sleeps
    /// or waits, and otherwise runs to its end with nothing after it.
    /// </summary>
    public static void Clear()
    {
        ThreadInstance? worker;
        Thread[] alone;
        lock (s_staticLock)
        {
            worker = _threader;
            _threader = null;
            alone = _threads.ToArray();
            _threads.Clear();
        }
        if (worker is not null)
        {
            worker._stopped = true;
            lock (worker._funcsLock) worker._funcs.Clear();
            Interrupt(worker._thread);
        }
        for (int i = alone.Length - 1; i >= 0; i--) Interrupt(alone[i]);
    }

    private static void Interrupt(Thread t)
    {
        if (t.IsAlive && t != Thread.CurrentThread) t.Interrupt();
    }

    private void Loop()
    {
        try
        {
            while (!_stopped)
            {
                List<Action> batch;
                lock (_funcsLock)
                {
                    batch = _funcs;
                    _funcs = _spare;
                }
                if (batch.Count == 0)
                {
                    _spare = batch;
                    Thread.Sleep(theadSleepStep);
                    continue;
                }
                Interlocked.Increment(ref _pass);
                foreach (Action task in batch)
                {
                    if (_stopped) break;
                    RunTask(task);
                }
                batch.Clear();
                _spare = batch;
                Thread.Sleep(theadSleepFunc);
            }
        }
        catch (ThreadInterruptedException)
        {
            // Clear() ends the worker.
        }
    }

    private void RunTask(Action task)
    {
        try
        {
            task();
        }
        catch (ThreadInterruptedException) when (_stopped)
        {
            throw;
        }
        catch (Exception e)
        {
            // One failing task (a bad file in an install, say) must not end the worker and
            // silently strand every task queued after it.
            GLogger.LogError("ThreadInstance: task failed: {0}", e);
        }
    }

    private static void RunAlone(Action run)
    {
        // An error escaping a thread ends the whole process. An interrupt from Clear() may still be
        // pending after the task itself is done, and it fires as soon as the failure report or the
        // bookkeeping below has to wait for a lock, so both stand inside the outer catch.
        try
        {
            try
            {
                run();
            }
            catch (ThreadInterruptedException)
            {
                // Clear() ended the thread.
            }
            catch (Exception e)
            {
                GLogger.LogError("ThreadInstance: single-task thread failed: {0}", e);
            }
            finally
            {
                lock (s_staticLock) _threads.Remove(Thread.CurrentThread);
            }
        }
        catch (ThreadInterruptedException)
        {
            // Clear() has already taken the thread off the list; there is nothing left to undo.
        }
    }
}
