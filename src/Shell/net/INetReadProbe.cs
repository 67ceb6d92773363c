namespace Lanternfolk.Shell.Net;

/// <summary>A byte source that can also say whether a read would return at once (data waiting, or the stream ended).</summary>
public interface INetReadProbe : INetByteSource
{
    bool PollRead();
}
