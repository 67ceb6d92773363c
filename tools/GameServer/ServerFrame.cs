using System.Buffers.Binary;

namespace Lanternfolk.GameServer;

/// <summary>One frame of the game connection: an 18-byte little-endian header and a body of at most 65 519 bytes.</summary>
public readonly record struct ServerFrame(short MsgId, short SubId, int SeqId, int TvSec, int TvUsec, byte[] Body)
{
    public const int HeadSize = 18;
    public const int MaxBody = ushort.MaxValue - 16;

    public string Key => MsgId + "_" + SubId;

    public byte[] ToBytes()
    {
        if (Body.Length > MaxBody) throw new ArgumentException("body too long for one frame");
        var bytes = new byte[HeadSize + Body.Length];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)(16 + Body.Length));
        BinaryPrimitives.WriteInt16LittleEndian(s[2..], MsgId);
        BinaryPrimitives.WriteInt16LittleEndian(s[4..], SubId);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], SeqId);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], TvSec);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], TvUsec);
        Body.CopyTo(s[HeadSize..]);
        return bytes;
    }
}
