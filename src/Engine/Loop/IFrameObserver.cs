namespace Lanternfolk.Engine.Loop;

/// <summary>Receives the cost of each frame the engine host runs (frame reports, benchmarks).</summary>
public interface IFrameObserver
{
    /// <summary>
    /// One frame has ended: its frame time in seconds, the <see cref="System.Diagnostics.Stopwatch"/>
    /// ticks its work took (without the wait that paces frames) and the bytes the main thread allocated in it.
    /// </summary>
    void FrameEnded(double frameSeconds, long workTicks, long allocatedBytes);
}
