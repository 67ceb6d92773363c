using Lanternfolk.Shell.Net;

namespace Lanternfolk.Bench.Net;

/// <summary>A received byte stream held in memory, handed out in reads of at most <c>chunk</c> bytes.</summary>
public struct ArrayByteSource(byte[] data, int chunk) : INetByteSource
{
    private int _pos;

    public void Rewind() => _pos = 0;

    public readonly int Available => data.Length - _pos;

    public int Read(Span<byte> buffer)
    {
        int n = Math.Min(Math.Min(buffer.Length, Available), chunk);
        data.AsSpan(_pos, n).CopyTo(buffer);
        _pos += n;
        return n;
    }
}
