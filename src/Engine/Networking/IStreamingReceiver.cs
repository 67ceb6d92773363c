namespace Lanternfolk.Engine.Networking;

/// <summary>
/// Takes the answer of a <see cref="StreamingGet"/> on the transfer's own thread (never the main
/// thread): first the status line's facts, then the body in chunks. Each call answers null to go on,
/// or a reason to stop the transfer there (it then ends as a data processing error).
/// </summary>
public interface IStreamingReceiver
{
    /// <summary>A status below 400 with its length and range headers (null when absent), before any body.</summary>
    string? OnResponse(long status, long? contentLength, string? contentRange);

    /// <summary>One chunk of the body; only valid during the call.</summary>
    string? OnData(ReadOnlySpan<byte> data);
}
