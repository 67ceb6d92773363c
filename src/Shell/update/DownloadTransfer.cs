using System.Buffers;
using Lanternfolk.Engine.Networking;
using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// One attempt at one file, run on a worker: the ranged GET streams into the handler's ".temp"
/// file, which is checked and renamed there too. Only a progress notice (at most one waiting per
/// transfer) and the verdict go to the main thread. Transfers of a batch run in lanes: after an
/// install the lane asks its batch for the next file and goes on without waiting for a frame.
/// </summary>
public sealed class DownloadTransfer : IStreamingReceiver
{
    private readonly CancellationTokenSource _cts = new();
    private readonly Action _progressNotice;
    private int _progressPosted;
    private volatile bool _bodyOver;
    private volatile bool _stopped;

    internal DownloadTransfer(string url, MyDownloadHandler handler, DownloadLane? lane)
    {
        this.url = url;
        this.handler = handler;
        this.lane = lane;
        // Made once per transfer (on whichever thread starts it), so notices cost the main thread nothing to allocate.
        _progressNotice = () =>
        {
            Volatile.Write(ref _progressPosted, 0);
            DownlaodFile.OnProgressNotice(this);
        };
    }

    public string url { get; }
    public MyDownloadHandler handler { get; }

    /// <summary>The batch lane this transfer belongs to, or null for a single transfer.</summary>
    internal DownloadLane? lane { get; }

    /// <summary>True while the body is still coming (not stopped, not ended, not being checked).</summary>
    public bool IsRunning => !_bodyOver && !_stopped;

    /// <summary>True once the transfer was stopped; its notices are dropped.</summary>
    public bool IsStopped => _stopped;

    internal bool totalLengthSent;

    /// <summary>The verdict once the worker has reached it (it is on its way to the main thread).</summary>
    internal DownloadVerdict? verdict
    {
        get { lock (_cts) return _verdict; }
        set { lock (_cts) _verdict = value; }
    }
    private DownloadVerdict? _verdict;

    /// <summary>The batch's list entry this transfer fetches, for the batch's own bookkeeping.</summary>
    internal string? entry { get; init; }

    /// <summary>The batch the transfer was started for.</summary>
    internal int batch { get; init; }

    /// <summary>Stops the transfer; the handler writes nothing more and the verdict is dropped. Any thread.</summary>
    internal void Stop()
    {
        _stopped = true;
        handler.Close();
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Runs this transfer and, in a lane, the files after it, on a worker.</summary>
    internal void Start() => _ = Task.Run(RunLaneAsync);

    private async Task RunLaneAsync()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(MyDownloadHandler.BufferSize);
        var lane = this.lane;
        bool laneOpen = true;
        void EndLane()
        {
            if (!laneOpen) return;
            laneOpen = false;
            lane?.Ended();
        }
        var t = this;
        try
        {
            while (t is not null)
            {
                DownloadVerdict verdict;
                try
                {
                    verdict = await t.AttemptAsync(buffer.AsMemory(0, MyDownloadHandler.BufferSize)).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    verdict = t._stopped ? DownloadVerdict.Stopped : DownloadVerdict.Error(ErrorType.other, t.url + "::" + e.GetType().Name + ": " + e.Message);
                }
                finally
                {
                    t.handler.ReleaseDigest();
                }
                t._bodyOver = true;
                if (verdict.Kind == DownloadVerdictKind.Stopped) break;
                bool goOn = verdict.Kind == DownloadVerdictKind.Installed && lane is not null;
                // A lane that stops says so before its verdict, so the main thread sees the free slot with it.
                if (!goOn) EndLane();
                var done = t;
                t.verdict = verdict;
                MainThreadQueue.Post(() => DownlaodFile.OnVerdict(done, verdict));
                if (!goOn) break;
                t = lane!.Next();
            }
        }
        finally
        {
            EndLane();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<DownloadVerdict> AttemptAsync(Memory<byte> buffer)
    {
        if (_stopped) return DownloadVerdict.Stopped;
        if (!handler.PrepareDigest())
            return _stopped || handler.IsDispose ? DownloadVerdict.Stopped : DownloadVerdict.Error(ErrorType.io, url + "::" + handler.FailureText);
        StreamingGetOutcome outcome = handler.IsWholeAlready
            ? new StreamingGetOutcome(WebRequestResult.Success, 0, null)
            : await StreamingGet.RunAsync(url, handler.DownedLength, this, buffer, DownloadManager.StallTimeout, _cts.Token).ConfigureAwait(false);
        if (_stopped || !DownlaodFile.BodyEnded(this)) return DownloadVerdict.Stopped;
        return handler.Finish(outcome, url);
    }

    string? IStreamingReceiver.OnResponse(long status, long? contentLength, string? contentRange) =>
        ((IStreamingReceiver)handler).OnResponse(status, contentLength, contentRange);

    string? IStreamingReceiver.OnData(ReadOnlySpan<byte> data)
    {
        string? stop = ((IStreamingReceiver)handler).OnData(data);
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0) MainThreadQueue.Post(_progressNotice);
        return stop;
    }
}
