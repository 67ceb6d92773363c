namespace Lanternfolk.Engine.Networking;

/// <summary>How a <see cref="StreamingGet"/> ended: the result, the answer's status (0 without one) and why it failed.</summary>
public readonly record struct StreamingGetOutcome(WebRequestResult Result, long ResponseCode, string? Error)
{
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;
}
