using System.Buffers.Binary;
using System.Net.Sockets;

namespace Lanternfolk.Shell.Net;

/// <summary>
/// Cuts the received byte stream into frames, drops stale repeats (a smaller SeqId than the last
/// one accepted for the same message key) and hands the rest to its owner. Receive thread only.
/// </summary>
public sealed class NetMsgBuffer
{
    public const int REC_HEAD_SIZE = 18;
    public const int MAX_RECEIVE = 0x10000;
    public const bool TCP_NODELAY = true;

    public readonly NetworkManager? networkMgr;
    private readonly Action<NetMsgHead, byte[]?> _accept;

    private readonly byte[] headData = new byte[REC_HEAD_SIZE];
    private byte[]? tempBytes;
    private int packSize = -1;
    private int body_size;
    private NetMsgHead netMsgHead;

    // Message key (packed ids) → last accepted SeqId.
    private readonly Dictionary<int, int> _msgList = new();

    public NetMsgBuffer(NetworkManager networkMgr)
    {
        this.networkMgr = networkMgr;
        _accept = networkMgr.EnqueueEvent;
    }

    /// <summary>A reassembler that hands accepted frames to <paramref name="onMessage"/>.</summary>
    public NetMsgBuffer(Action<NetMsgHead, byte[]?> onMessage) => _accept = onMessage;

    /// <summary>Whether part of a frame has been taken from the socket and waits for the rest.</summary>
    public bool HasPartialFrame => tempBytes is not null || _headFill > 0;

    // Bytes of an unfinished frame are taken off the socket as they arrive (rather than left
    // queued there), so that a connection ending mid-frame shows as an empty readable socket.
    private int _headFill;
    private byte[]? _body;
    private int _bodyFill;

    public void Clear()
    {
        packSize = -1;
        tempBytes = null;
        _headFill = 0;
        _body = null;
        _bodyFill = 0;
        _msgList.Clear();
    }

    /// <summary>
    /// Consumes every complete frame the socket has ready. False when the stream carries a length
    /// field below 16: framing is lost and the connection must be dropped.
    /// </summary>
    public bool TryGetSocketData(Socket sk)
    {
        var source = new SocketByteSource(sk);
        return TryGetData(ref source);
    }

    /// <inheritdoc cref="TryGetSocketData(Socket)"/>
    public bool TryGetData<TSource>(ref TSource source) where TSource : INetByteSource
    {
        while (true)
        {
            int available = source.Available;
            byte[]? body;
            if (tempBytes is not null)
            {
                // A header is saved: its body is still coming.
                int missing = body_size - _bodyFill;
                // The counts logged are what the connection holds for this frame, the part already
                // taken off the socket included.
                int waiting = _bodyFill + available;
                if (available < missing)
                {
                    if (available > 0)
                    {
                        ReadExactly(ref source, _body.AsSpan(_bodyFill, available));
                        _bodyFill += available;
                    }
                    // Under a header's worth of bytes the poll ends quietly.
                    if (waiting >= REC_HEAD_SIZE)
                        GLogger.LogError("TryGetSocketData, 出现断包2，sk.Available:" + waiting + ", body_size:" + body_size);
                    return true;
                }
                ReadExactly(ref source, _body.AsSpan(_bodyFill, missing));
                GLogger.LogError("TryGetSocketData, 断包解析成功，sk.Available:" + waiting + ", body_size:" + body_size);
                body = _body;
                tempBytes = null;
                _body = null;
                _bodyFill = 0;
            }
            else
            {
                if (available == 0) return true;
                if (_headFill + available < REC_HEAD_SIZE)
                {
                    ReadExactly(ref source, headData.AsSpan(_headFill, available));
                    _headFill += available;
                    return true;
                }
                ReadExactly(ref source, headData.AsSpan(_headFill));
                _headFill = 0;
                packSize = BinaryPrimitives.ReadUInt16LittleEndian(headData);
                if (!netMsgHead.UnpackFromArray(headData, packSize))
                {
                    packSize = -1;
                    GLogger.LogError("TryGetSocketData, 出现解包头失败，sk.Available:" + source.Available);
                    return false;
                }
                body_size = packSize - 16;
                available = source.Available;
                if (available < body_size)
                {
                    tempBytes = (byte[])headData.Clone();
                    _body = new byte[body_size];
                    _bodyFill = available;
                    ReadExactly(ref source, _body.AsSpan(0, available));
                    packSize = -1;
                    GLogger.LogError("TryGetSocketData, 出现断包1，sk.Available:" + available + ", body_size:" + body_size);
                    return true;
                }
                body = null;
                if (body_size >= 1)
                {
                    body = new byte[body_size];
                    ReadExactly(ref source, body);
                }
            }

            // The body is read either way; a stale repeat is then dropped.
            if (IsFresh(netMsgHead)) _accept(netMsgHead, body);
            packSize = -1;
        }
    }

    private bool IsFresh(in NetMsgHead head)
    {
        if (head.SeqId == 0) return true;
        int key = (ushort)head.MsgId << 16 | (ushort)head.SubId;
        if (_msgList.TryGetValue(key, out int last) && head.SeqId < last) return false;
        _msgList[key] = head.SeqId;
        return true;
    }

    private static void ReadExactly<TSource>(ref TSource source, Span<byte> target) where TSource : INetByteSource
    {
        while (target.Length > 0)
        {
            int n = source.Read(target);
            if (n <= 0) throw new IOException("connection ended inside a frame");
            target = target[n..];
        }
    }
}
