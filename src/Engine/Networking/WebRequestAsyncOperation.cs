namespace Lanternfolk.Engine.Networking;

/// <summary>
/// The running send of a <see cref="EngineWebRequest"/>; done when the request is. A task may
/// yield it to resume once the request has finished.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(EngineWebRequest request) => webRequest = request;

    public EngineWebRequest webRequest { get; }

    internal void ReportProgress(float value) => progress = value;

    internal void RaiseCompleted() => Complete();
}
