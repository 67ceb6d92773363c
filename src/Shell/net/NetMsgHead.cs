using System.Buffers.Binary;

namespace Lanternfolk.Shell.Net;

/// <summary>
/// The 18-byte frame header: a 16-bit length (16 + body length, not counting itself), then
/// MsgId, SubId, SeqId and the two time-stamp fields, all little-endian.
/// </summary>
public struct NetMsgHead
{
    public short MsgId;
    public short SubId;
    public int SeqId;
    public int TvSec;
    public int TvUsec;

    /// <summary>A header stamped with the current server time.</summary>
    public NetMsgHead(short msg_id, short sub_id, int seq_id)
    {
        MsgId = msg_id;
        SubId = sub_id;
        SeqId = seq_id;
        NetworkManager.LocalTimeToServerTime(NetworkManager.LocalNow(), out TvSec, out TvUsec);
    }

    /// <summary>
    /// Writes the 18 header bytes at the start of <paramref name="data"/> with length field
    /// <paramref name="len"/>; false (nothing written) when the value cannot be a frame length.
    /// </summary>
    public readonly bool PackFromArray(byte[]? data, int len)
    {
        if (data is null || len < 16 || len > ushort.MaxValue || data.Length < NetMsgBuffer.REC_HEAD_SIZE) return false;
        var span = data.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)len);
        BinaryPrimitives.WriteInt16LittleEndian(span[2..], MsgId);
        BinaryPrimitives.WriteInt16LittleEndian(span[4..], SubId);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], SeqId);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], TvSec);
        BinaryPrimitives.WriteInt32LittleEndian(span[14..], TvUsec);
        return true;
    }

    /// <summary>Reads the header fields (the length is given as <paramref name="len"/>) and follows the server's clock.</summary>
    public bool UnpackFromArray(byte[]? data, int len)
    {
        if (data is null || len < 16 || data.Length < NetMsgBuffer.REC_HEAD_SIZE) return false;
        var span = data.AsSpan();
        MsgId = BinaryPrimitives.ReadInt16LittleEndian(span[2..]);
        SubId = BinaryPrimitives.ReadInt16LittleEndian(span[4..]);
        SeqId = BinaryPrimitives.ReadInt32LittleEndian(span[6..]);
        TvSec = BinaryPrimitives.ReadInt32LittleEndian(span[10..]);
        TvUsec = BinaryPrimitives.ReadInt32LittleEndian(span[14..]);
        NetworkManager.UpdateDeltaTime(TvSec, TvUsec);
        return true;
    }

    public readonly string GetUUID() => NetworkManager.GetKey(MsgId, SubId);

    public override readonly string ToString() =>
        $"{GetUUID()} seq={SeqId} tv={TvSec}.{TvUsec:D6}";
}
