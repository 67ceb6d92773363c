/*
 * Speaks the server's wire format directly, so that tests control every byte sent and see raw
 * replies. Frame and Read hold the two directions of one layout: an 18-byte little-endian header,
 * then the body. Replies come off the stream in order, so a test must read past earlier frames to
 * reach a later one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>A raw-socket client that writes frames by hand and reads what the server sends.</summary>
internal sealed class TestClient : IDisposable
{
    public readonly Socket Socket;

    public TestClient(int port, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        // The timeout, in milliseconds, turns a silent server into a SocketException instead of a
        // hung test.
        Socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
        Socket.Connect(address, port);
    }

    public static byte[] Frame(short msgId, short subId, byte[] body, int seq = 0)
    {
        var f = new byte[18 + body.Length];
        // The length field leaves out its own two bytes: a 3-byte body makes a 21-byte frame with
        // length 19. Bytes 10 to 17, the time fields in replies, stay zero.
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(16 + body.Length));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), msgId);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), subId);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(6), seq);
        body.CopyTo(f, 18);
        return f;
    }

    public void Send(byte[] bytes) => Socket.Send(bytes);

    public void SendMessage(short msgId, short subId, IMessage body) => Send(Frame(msgId, subId, body.ToByteArray()));

    public (short MsgId, short SubId, int SeqId, int TvSec, int TvUsec, byte[] Body) Read()
    {
        byte[] head = ReadExactly(18);
        byte[] body = ReadExactly(BinaryPrimitives.ReadUInt16LittleEndian(head) - 16);
        var s = head.AsSpan();
        return (BinaryPrimitives.ReadInt16LittleEndian(s[2..]), BinaryPrimitives.ReadInt16LittleEndian(s[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(s[6..]), BinaryPrimitives.ReadInt32LittleEndian(s[10..]),
            BinaryPrimitives.ReadInt32LittleEndian(s[14..]), body);
    }

    /// <summary>The next frame's kind and its body read as <typeparamref name="T"/>.</summary>
    public (string Key, T Body) Read<T>() where T : IMessage<T>, new()
    {
        var f = Read();
        return ($"{f.MsgId}_{f.SubId}", new MessageParser<T>(() => new T()).ParseFrom(f.Body));
    }

    /// <summary>True when the server has closed this connection (within the receive timeout).</summary>
    public bool WasClosed()
    {
        // Pending data is read and dropped until the stream ends or a receive times out, so frames
        // not yet read are lost.
        var buf = new byte[256];
        try
        {
            while (true)
                if (Socket.Receive(buf) == 0) return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private byte[] ReadExactly(int n)
    {
        var buf = new byte[n];
        for (int got = 0; got < n;)
        {
            // TCP may deliver a frame in pieces, so reading goes on until n bytes are in; zero
            // means the server closed.
            int r = Socket.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException("server closed");
            got += r;
        }
        return buf;
    }

    public void Dispose() => Socket.Dispose();
}
