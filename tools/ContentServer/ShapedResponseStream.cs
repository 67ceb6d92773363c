using Microsoft.AspNetCore.Http;

namespace Lanternfolk.ContentServer;

/// <summary>A response body that paces its writes and can cut the connection after a set number of bytes.</summary>
internal sealed class ShapedResponseStream : Stream
{
    private readonly Stream _inner;
    private readonly HttpContext _context;
    private readonly long _rate;
    private readonly long _cutAfter;
    private long _written;

    public ShapedResponseStream(Stream inner, HttpContext context, long bytesPerSecond, long cutAfter)
    {
        _inner = inner;
        _context = context;
        _rate = bytesPerSecond;
        _cutAfter = cutAfter;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            int slice = buffer.Length;
            if (_rate > 0) slice = (int)Math.Min(slice, Math.Max(1, _rate / 20));
            if (_cutAfter > 0) slice = (int)Math.Min(slice, _cutAfter - _written);
            if (slice <= 0)
            {
                await _inner.FlushAsync(cancellationToken);
                _context.Abort();
                throw new OperationCanceledException("connection cut on purpose");
            }
            await _inner.WriteAsync(buffer[..slice], cancellationToken);
            _written += slice;
            buffer = buffer[slice..];
            if (_rate > 0)
            {
                await _inner.FlushAsync(cancellationToken);
                await Task.Delay(TimeSpan.FromSeconds((double)slice / _rate), cancellationToken);
            }
            if (_cutAfter > 0 && _written >= _cutAfter)
            {
                await _inner.FlushAsync(cancellationToken);
                _context.Abort();
                throw new OperationCanceledException("connection cut on purpose");
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
    public override void Flush() => _inner.Flush();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
