using System.Buffers.Binary;
using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// A little-endian typed binary stream over one file below the persistent data folder.
/// Reads and writes share one position.
/// </summary>
public sealed class IOStream : IDisposable
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(false);

    /// <summary>Full path of the open file.</summary>
    public string path { get; }

    public FileStream fileStream { get; }

    private IOStream(string path, FileStream fileStream)
    {
        this.path = path;
        this.fileStream = fileStream;
    }

    /// <summary>
    /// Opens <paramref name="relativePath"/> (which begins with "/") below the persistent data
    /// folder, creating its folder when missing. Null when the file cannot be opened.
    /// </summary>
    public static IOStream? OpenStream(string relativePath, FileMode mode) =>
        OpenStream(Application.persistentDataPath, relativePath, mode);

    internal static IOStream? OpenStream(string root, string relativePath, FileMode mode)
    {
        try
        {
            string full = root + relativePath;
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                GLogger.Log("CreateDirectory:" + dir);
            }
            var fs = new FileStream(full, mode, FileAccess.ReadWrite, FileShare.Read);
            return new IOStream(full, fs);
        }
        catch (Exception e)
        {
            GLogger.Log("openStream:" + relativePath + " failed! for " + e);
            return null;
        }
    }

    public string GetPath() => path;

    public void Flush() => fileStream.Flush();

    public void Close() => fileStream.Close();

    public void Dispose() => fileStream.Dispose();

    // The guard compares with the whole file length, not what remains after the position; a
    // short read past the end counts the missing bytes as zero.
    public bool ReadBool()
    {
        if (fileStream.Length <= 1) return false;
        Span<byte> b = stackalloc byte[1];
        ReadZeroFilled(b);
        return b[0] != 0;
    }

    public int ReadInt()
    {
        if (fileStream.Length <= 4) return 0;
        Span<byte> b = stackalloc byte[4];
        ReadZeroFilled(b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    public float ReadFloat()
    {
        if (fileStream.Length <= 4) return 0f;
        Span<byte> b = stackalloc byte[4];
        ReadZeroFilled(b);
        return BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    /// <summary>
    /// Reads a byte count and that many bytes of UTF-8. A count that is negative or larger than
    /// what is left of the file means the file is damaged: <see cref="InvalidDataException"/>.
    /// </summary>
    public string ReadString()
    {
        long at = fileStream.Position;
        int count = ReadInt();
        if (count == 0) return "";
        long remaining = fileStream.Length - fileStream.Position;
        if (count < 0 || count > remaining)
            throw new InvalidDataException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "string of {0} bytes at offset {1} does not fit the {2} bytes left in {3}", count, at, remaining, path));
        byte[] bytes = new byte[count];
        fileStream.ReadExactly(bytes);
        return s_utf8.GetString(bytes);
    }

    /// <summary>A buffer of the file's whole length, filled from the current position.</summary>
    public byte[] ReadAll()
    {
        byte[] data = new byte[fileStream.Length];
        ReadZeroFilled(data);
        return data;
    }

    /// <summary>Starts reading the file into a new buffer of its whole length; the buffer is handed back at once.</summary>
    public IAsyncResult BeginReadAll(out byte[] data)
    {
        data = new byte[fileStream.Length];
        return fileStream.BeginRead(data, 0, data.Length, null, null);
    }

    public void WriteBool(bool b) => fileStream.WriteByte(b ? (byte)1 : (byte)0);

    public void WriteInt(int n)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        fileStream.Write(b);
    }

    public void WriteFloat(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, f);
        fileStream.Write(b);
    }

    public void WriteString(string str, bool withLen = true)
    {
        byte[] bytes = s_utf8.GetBytes(str);
        if (withLen) WriteInt(bytes.Length);
        fileStream.Write(bytes, 0, bytes.Length);
    }

    private void ReadZeroFilled(Span<byte> buffer)
    {
        int got = fileStream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        buffer[got..].Clear();
    }
}
