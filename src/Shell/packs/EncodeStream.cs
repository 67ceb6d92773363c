using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// A file stream that scrambles every byte written and unscrambles every byte read by an
/// exclusive or with <see cref="KEY"/>.
/// </summary>
/// <remarks>
/// Every entry point is overridden and reaches the file only through the base class's array
/// read and write, which go straight to the file; the other base paths of a derived file stream
/// call back into the overridden array methods, so leaving any of them in place would scramble
/// twice (a plain byte on disk) or not at all. Writes scramble a copy: the caller's buffer is
/// never changed. The asynchronous forms complete synchronously for the same reason.
/// </remarks>
public class EncodeStream : FileStream
{
    /// <summary>The scrambling byte: the build setting "cipher.streamKey" of <see cref="ShellSettings"/>.</summary>
    public static readonly byte KEY = ReadKey();

    private const int ChunkSize = 81920;

    public EncodeStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public EncodeStream(string path, FileMode mode, FileAccess access)
        : base(path, mode, access)
    {
    }

    public EncodeStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
    }

    /// <summary>Combines every byte of the array with <see cref="KEY"/> in place; returns the same array.</summary>
    public static byte[] DoRead(byte[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        Scramble(array);
        return array;
    }

    // ---- reading -----------------------------------------------------------------------------

    public override int Read(byte[] array, int offset, int count)
    {
        ValidateBufferArguments(array, offset, count);
        int n = base.Read(array, offset, count);
        Scramble(array.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return base.Read(Array.Empty<byte>(), 0, 0);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, ChunkSize));
        try
        {
            int n = base.Read(scratch, 0, Math.Min(buffer.Length, scratch.Length));
            Span<byte> got = scratch.AsSpan(0, n);
            Scramble(got);
            got.CopyTo(buffer);
            return n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public override int ReadByte()
    {
        int b = base.ReadByte();
        return b < 0 ? b : (byte)(b ^ KEY);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<int>(cancellationToken);
        try { return Task.FromResult(Read(buffer, offset, count)); }
        catch (Exception e) { return Task.FromException<int>(e); }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled<int>(cancellationToken);
        try { return ValueTask.FromResult(Read(buffer.Span)); }
        catch (Exception e) { return ValueTask.FromException<int>(e); }
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
        => TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(scratch, 0, scratch.Length)) > 0)
                destination.Write(scratch, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(scratch, 0, scratch.Length)) > 0)
                await destination.WriteAsync(scratch.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    // ---- writing -----------------------------------------------------------------------------

    public override void Write(byte[] array, int offset, int count)
    {
        ValidateBufferArguments(array, offset, count);
        Write(new ReadOnlySpan<byte>(array, offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.IsEmpty) return;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, ChunkSize));
        try
        {
            while (!buffer.IsEmpty)
            {
                int n = Math.Min(buffer.Length, scratch.Length);
                buffer[..n].CopyTo(scratch);
                Scramble(scratch.AsSpan(0, n));
                base.Write(scratch, 0, n);
                buffer = buffer[n..];
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public override void WriteByte(byte value) => base.WriteByte((byte)(value ^ KEY));

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        try
        {
            Write(new ReadOnlySpan<byte>(buffer, offset, count));
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled(cancellationToken);
        try
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
        catch (Exception e) { return ValueTask.FromException(e); }
    }

    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
        => TaskToAsyncResult.Begin(WriteAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override void EndWrite(IAsyncResult asyncResult) => TaskToAsyncResult.End(asyncResult);

    // ---- internals ---------------------------------------------------------------------------

    private static void Scramble(Span<byte> bytes)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var key = new Vector<byte>(KEY);
            Span<Vector<byte>> vectors = MemoryMarshal.Cast<byte, Vector<byte>>(bytes);
            for (int v = 0; v < vectors.Length; v++) vectors[v] ^= key;
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < bytes.Length; i++) bytes[i] ^= KEY;
    }

    private static byte ReadKey()
    {
        uint key = ShellSettings.GetWord("cipher", "streamKey");
        if (key > byte.MaxValue)
        {
            GLogger.LogError("EncodeStream: the setting cipher.streamKey is not a single byte");
            return 0;
        }
        return (byte)key;
    }
}
