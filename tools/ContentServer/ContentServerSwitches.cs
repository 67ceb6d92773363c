namespace Lanternfolk.ContentServer;

/// <summary>
/// Ways to make the server misbehave on purpose, changeable while it runs: slow answers,
/// connections cut part-way through a body, ranges ignored.
/// </summary>
public sealed class ContentServerSwitches
{
    private long _throttle;
    private long _cutAfter;
    private volatile bool _ignoreRange;
    private long _responses;

    /// <summary>Body bytes per second for each answer; 0 sends at full speed.</summary>
    public long ThrottleBytesPerSecond
    {
        get => Interlocked.Read(ref _throttle);
        set => Interlocked.Exchange(ref _throttle, Math.Max(0, value));
    }

    /// <summary>Cuts every answer's connection after this many body bytes; 0 never cuts.</summary>
    public long CutAfterBytes
    {
        get => Interlocked.Read(ref _cutAfter);
        set => Interlocked.Exchange(ref _cutAfter, Math.Max(0, value));
    }

    /// <summary>Answers ranged requests with the whole file (200), as a server without range support would.</summary>
    public bool IgnoreRange
    {
        get => _ignoreRange;
        set => _ignoreRange = value;
    }

    private volatile bool _chunked;

    /// <summary>Sends bodies chunked, without a Content-Length header.</summary>
    public bool Chunked
    {
        get => _chunked;
        set => _chunked = value;
    }

    /// <summary>Answers started since the server started.</summary>
    public long Responses => Interlocked.Read(ref _responses);

    internal void CountResponse() => Interlocked.Increment(ref _responses);
}
