using System.Diagnostics;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// Bytes per second of a download, measured over windows of at least one second of real time, so
/// the figure shown moves at a readable pace. Main thread; no allocation.
/// </summary>
public sealed class DownloadSpeedMeter
{
    private long _markBytes = -1;
    private long _markTicks;

    public double bytesPerSecond { get; private set; }

    public void Reset()
    {
        _markBytes = -1;
        bytesPerSecond = 0;
    }

    /// <summary>Takes the bytes done so far (<paramref name="now"/>: a timestamp of <see cref="Stopwatch"/>, for tests).</summary>
    public void Sample(long doneBytes, long now = 0)
    {
        if (now == 0) now = Stopwatch.GetTimestamp();
        if (_markBytes < 0)
        {
            _markBytes = doneBytes;
            _markTicks = now;
            return;
        }
        double seconds = (now - _markTicks) / (double)Stopwatch.Frequency;
        if (seconds < 1) return;
        bytesPerSecond = doneBytes >= _markBytes ? (doneBytes - _markBytes) / seconds : 0;
        _markBytes = doneBytes;
        _markTicks = now;
    }
}
