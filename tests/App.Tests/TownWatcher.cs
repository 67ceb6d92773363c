/*
 * Plays a second client over a raw TCP socket, framing protobuf messages by hand. The constructor
 * connects, logs in and enters the map on the caller's thread, and only then starts the reader
 * thread, so two threads never read the socket at once. From there ReadLoop queues each message in
 * Seen and answers an arrival with a walk, until Dispose closes the socket.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Lanternfolk.GameServer.Demo;

namespace Lanternfolk.App.Tests;

/// <summary>
/// A second player on the game server, speaking the protocol by hand: it waits in the town, records
/// what the server sends it about the others and walks when one of them arrives.
/// </summary>
internal sealed class TownWatcher : IDisposable
{
    /// <summary>
    /// Ten seconds without data make Receive throw: in the constructor that fails the test, in
    /// ReadLoop it ends the recording.
    /// </summary>
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
    private readonly Thread _reader;
    private readonly (double x, double z) _walkTo;

    public int Id { get; }
    public ConcurrentQueue<(string key, IMessage body)> Seen { get; } = new();

    public TownWatcher(int port, string name, string map, (double x, double z) walkTo)
    {
        _walkTo = walkTo;
        _socket.Connect(IPAddress.Loopback, port);
        Send(2, 1, new LoginRequest { Name = name });
        // The next frame is taken as the reply without looking at its key, so requests and replies
        // must alternate until the reader starts.
        var login = LoginReply.Parser.ParseFrom(Read().body);
        Assert.True(login.Ok, login.Error);
        Id = login.Id;
        Send(3, 1, new EnterRequest { Map = map });
        Assert.True(EnterReply.Parser.ParseFrom(Read().body).Ok);
        _reader = new Thread(ReadLoop) { IsBackground = true };
        _reader.Start();
    }

    private void ReadLoop()
    {
        try
        {
            while (true)
            {
                var (key, body) = Read();
                // An unlisted key is recorded as an Error carrying that key, so the loop goes on.
                IMessage msg = key switch
                {
                    "3_3" => Player.Parser.ParseFrom(body),
                    "4_2" => PlayerMoved.Parser.ParseFrom(body),
                    "5_2" => ChatLine.Parser.ParseFrom(body),
                    "3_4" => PlayerLeft.Parser.ParseFrom(body),
                    _ => new Error { Msg = key },
                };
                Seen.Enqueue((key, msg));
                if (key == "3_3") Send(4, 1, new MoveRequest { X = _walkTo.x, Z = _walkTo.z });
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    private void Send(short msgId, short subId, IMessage body)
    {
        byte[] b = body.ToByteArray();
        var f = new byte[18 + b.Length];
        // The length field counts what follows its own two bytes: a 5-byte body makes a 23-byte
        // frame with 21 written here. Bytes 6 to 17 stay zero.
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(16 + b.Length));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), msgId);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), subId);
        b.CopyTo(f, 18);
        lock (_socket) _socket.Send(f);
    }

    private (string key, byte[] body) Read()
    {
        byte[] head = ReadExactly(18);
        byte[] body = ReadExactly(BinaryPrimitives.ReadUInt16LittleEndian(head) - 16);
        return ($"{BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(2))}_{BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(4))}", body);
    }

    private byte[] ReadExactly(int n)
    {
        var buf = new byte[n];
        for (int got = 0; got < n;)
        {
            // TCP may deliver a frame in pieces, so reading goes on until n bytes are in; 0 means
            // the server closed, and without the throw the loop would spin.
            int r = _socket.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException("server closed");
            got += r;
        }
        return buf;
    }

    public void Dispose()
    {
        // Closing the socket first breaks the reader out of a blocked Receive, so the Join can
        // finish early.
        _socket.Dispose();
        _reader?.Join(5000);
    }
}
