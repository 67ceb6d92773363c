namespace Lanternfolk.Shell.Net;

/// <summary>What the reassembler needs of a connection: how many bytes are ready, and reading them.</summary>
public interface INetByteSource
{
    int Available { get; }

    /// <summary>Reads up to <paramref name="buffer"/>'s length; 0 only when the connection has ended.</summary>
    int Read(Span<byte> buffer);
}
