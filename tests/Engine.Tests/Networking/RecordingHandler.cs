using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Engine.Tests.Networking;

/// <summary>A streaming receiver that notes every call, its thread and the bytes it got.</summary>
public sealed class RecordingHandler : DownloadHandlerScript
{
    public RecordingHandler(int bufferSize) : base(new byte[bufferSize]) { }

    public List<string> Calls { get; } = new();
    public HashSet<int> Threads { get; } = new();
    public MemoryStream Body { get; } = new();
    public int Chunks { get; private set; }
    public int LargestChunk { get; private set; }
    public bool StopAfterFirstChunk { get; init; }

    protected override void ReceiveResponseCode(long responseCode) => Note("status " + responseCode);

    protected override void ReceiveContentLengthHeader(ulong contentLength) => Note("length " + contentLength);

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Chunks == 0) Note("data");
        Threads.Add(Environment.CurrentManagedThreadId);
        Chunks++;
        LargestChunk = Math.Max(LargestChunk, dataLength);
        Body.Write(data, 0, dataLength);
        return !StopAfterFirstChunk;
    }

    protected override void CompleteContent() => Note("complete");

    protected override byte[]? GetData() => Body.ToArray();

    private void Note(string call)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Calls.Add(call);
    }
}
