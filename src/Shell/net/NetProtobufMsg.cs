namespace Lanternfolk.Shell.Net;

/// <summary>One received message: its key, header and body (null when the body is empty). Pooled.</summary>
public sealed class NetProtobufMsg : NetMsg
{
    private NetMsgHead _netMsgHead;
    private byte[]? _protoBytes;

    public NetMsgHead netMsgHead => _netMsgHead;

    public byte[]? protoBytes => _protoBytes;

    public NetProtobufMsg Init(NetMsgHead net_msg_head, byte[]? body)
    {
        type = net_msg_head.GetUUID();
        _netMsgHead = net_msg_head;
        _protoBytes = body is { Length: > 0 } ? body : null;
        return this;
    }

    public override void Clear()
    {
        base.Clear();
        _protoBytes = null;
    }
}
