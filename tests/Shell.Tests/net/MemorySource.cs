using Lanternfolk.Shell.Net;

namespace Lanternfolk.Shell.Tests.Net;

/// <summary>Bytes "arrived on the socket" so far, handed out as a socket would.</summary>
internal sealed class MemorySource : INetByteSource
{
    private readonly List<byte> _bytes = new();
    private int _read;

    public void Push(params byte[] bytes) => _bytes.AddRange(bytes);

    public int Available => _bytes.Count - _read;

    public int Read(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, Available);
        for (int i = 0; i < n; i++) buffer[i] = _bytes[_read + i];
        _read += n;
        return n;
    }
}

internal static class Frames
{
    public static byte[] Build(short msgId, short subId, int seqId, byte[]? body = null, int tvSec = 0, int tvUsec = 0)
    {
        body ??= [];
        var frame = new byte[18 + body.Length];
        var head = new NetMsgHead { MsgId = msgId, SubId = subId, SeqId = seqId, TvSec = tvSec, TvUsec = tvUsec };
        Assert.True(head.PackFromArray(frame, frame.Length - 2));
        body.CopyTo(frame, 18);
        return frame;
    }
}
