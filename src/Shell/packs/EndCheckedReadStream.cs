namespace Lanternfolk.Shell.Packs;

/// <summary>
/// Read-through wrapper that fails a read past the end of the inner stream instead of returning
/// "no more bytes". The LZMA range decoder takes a missing byte for 0xFF and keeps going, so a
/// cut-off stream would otherwise decode to a full-length wrong result. Leaves the inner stream open.
/// </summary>
internal sealed class EndCheckedReadStream(Stream inner) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int ReadByte()
    {
        int b = inner.ReadByte();
        if (b < 0) throw Truncated();
        return b;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        if (n == 0 && buffer.Length > 0) throw Truncated();
        return n;
    }

    private static InvalidDataException Truncated() => new("LZMA stream is truncated: the coder needs bytes past its end");
}
