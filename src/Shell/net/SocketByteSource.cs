using System.Net.Sockets;

namespace Lanternfolk.Shell.Net;

/// <summary>A connected socket as the reassembler's byte source.</summary>
public readonly struct SocketByteSource(Socket socket) : INetReadProbe
{
    public int Available => socket.Available;

    public int Read(Span<byte> buffer) => socket.Receive(buffer);

    public bool PollRead() => socket.Poll(0, SelectMode.SelectRead);
}
