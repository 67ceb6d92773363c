using System.Buffers.Binary;

namespace Lanternfolk.GameServer;

/// <summary>
/// Reassembles frames from whatever pieces the client's bytes arrive in. A length field below 16
/// cannot be framed past, so it poisons the reader and the connection is dropped.
/// </summary>
public sealed class FrameReader
{
    private readonly byte[] _buffer = new byte[ServerFrame.HeadSize + ServerFrame.MaxBody];
    private int _fill;

    /// <summary>Whether some bytes of an unfinished frame are held.</summary>
    public bool InFrame => _fill > 0;

    public bool Faulted { get; private set; }

    /// <summary>Adds received bytes; complete frames go to <paramref name="frames"/>. False once the stream is unframeable.</summary>
    public bool Push(ReadOnlySpan<byte> data, List<ServerFrame> frames)
    {
        while (!data.IsEmpty && !Faulted)
        {
            int need = _fill < 2 ? 2 : Length() + 2;
            int take = Math.Min(need - _fill, data.Length);
            data[..take].CopyTo(_buffer.AsSpan(_fill));
            _fill += take;
            data = data[take..];
            if (_fill == 2 && Length() < 16) Faulted = true;
            else if (_fill >= ServerFrame.HeadSize && _fill == Length() + 2)
            {
                var s = _buffer.AsSpan(0, _fill);
                frames.Add(new ServerFrame(
                    BinaryPrimitives.ReadInt16LittleEndian(s[2..]),
                    BinaryPrimitives.ReadInt16LittleEndian(s[4..]),
                    BinaryPrimitives.ReadInt32LittleEndian(s[6..]),
                    BinaryPrimitives.ReadInt32LittleEndian(s[10..]),
                    BinaryPrimitives.ReadInt32LittleEndian(s[14..]),
                    s[ServerFrame.HeadSize..].ToArray()));
                _fill = 0;
            }
        }
        return !Faulted;
    }

    private int Length() => BinaryPrimitives.ReadUInt16LittleEndian(_buffer);
}
