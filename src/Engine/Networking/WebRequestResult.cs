namespace Lanternfolk.Engine.Networking;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, timed out, cut off, aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The receiver could not take the body.</summary>
    DataProcessingError = 4,
}
