using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.Shell.Tests.Net;

/// <summary>A loopback server of the test's own that speaks raw bytes: one client, no framing help.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener;
    private Socket? _client;

    public RawPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Client => _client ??= Accept();

    private Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("no client");
        return accept.Result;
    }

    public void Send(byte[] bytes) => Client.Send(bytes);

    public void Dribble(byte[] bytes, int delayMs)
    {
        foreach (byte b in bytes)
        {
            Client.Send([b]);
            Thread.Sleep(delayMs);
        }
    }

    /// <summary>Reads one whole frame: header fields and body.</summary>
    public (short MsgId, short SubId, int SeqId, int TvSec, byte[] Body) ReadFrame()
    {
        Client.ReceiveTimeout = 5000;
        byte[] head = ReadExactly(18);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(head);
        byte[] body = ReadExactly(length - 16);
        return (BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(2)), BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(4)),
            BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(6)), BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(10)), body);
    }

    private byte[] ReadExactly(int n)
    {
        var buf = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = Client.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException("peer closed");
            got += r;
        }
        return buf;
    }

    /// <summary>True when the client has closed its end (within 5 s).</summary>
    public bool WasClosedByClient()
    {
        Client.ReceiveTimeout = 5000;
        var buf = new byte[4096];
        try
        {
            while (true)
                if (Client.Receive(buf) == 0) return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    public void CloseClient()
    {
        _client?.Close();
        _client = null;
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
