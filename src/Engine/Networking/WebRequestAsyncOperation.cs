namespace Lanternfolk.Engine.Networking;

/// <summary>The running send of a <see cref="EngineWebRequest"/>; done when the request is.</summary>
public sealed class WebRequestAsyncOperation
{
    internal WebRequestAsyncOperation(EngineWebRequest request) => webRequest = request;

    public EngineWebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public float progress => webRequest.downloadProgress;

    /// <summary>Raised on the main thread when the request finishes (success or not).</summary>
    public event Action<WebRequestAsyncOperation>? completed;

    internal void RaiseCompleted()
    {
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
