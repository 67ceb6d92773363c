using System.Text;

namespace Lanternfolk.Lua.Modules;

/// <summary>A growable byte buffer that modules reuse between calls.</summary>
internal sealed class ByteBuilder
{
    private byte[] _data;
    private int _length;

    public ByteBuilder(int capacity = 256) => _data = new byte[Math.Max(16, capacity)];

    public int Length
    {
        get => _length;
        set
        {
            if (value < 0 || value > _length) throw new ArgumentOutOfRangeException(nameof(value));
            _length = value;
        }
    }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    public Span<byte> WritableSpan => _data.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>Drops a large backing array so one huge message does not pin memory forever.</summary>
    public void Trim(int keep = 64 * 1024)
    {
        _length = 0;
        if (_data.Length > keep) _data = new byte[keep];
    }

    public Span<byte> Reserve(int count)
    {
        if (_length + count > _data.Length)
        {
            long want = Math.Max((long)_data.Length * 2, (long)_length + count);
            if (want > Array.MaxLength) throw new LuaModuleException("buffer too large");
            Array.Resize(ref _data, (int)want);
        }
        return _data.AsSpan(_length, count);
    }

    public void Advance(int count) => _length += count;

    public void Append(byte b)
    {
        if (_length == _data.Length) Reserve(1);
        _data[_length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        _length += bytes.Length;
    }

    public void AppendAscii(string s)
    {
        var dest = Reserve(s.Length);
        for (int i = 0; i < s.Length; i++) dest[i] = (byte)s[i];
        _length += s.Length;
    }

    public void AppendUtf8(string s)
    {
        var dest = Reserve(Encoding.UTF8.GetMaxByteCount(s.Length));
        _length += Encoding.UTF8.GetBytes(s, dest);
    }

    public void AppendInteger(long v)
    {
        var dest = Reserve(20);
        v.TryFormat(dest, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        _length += n;
    }

    public void Insert(int at, ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        Array.Copy(_data, at, _data, at + bytes.Length, _length - at);
        bytes.CopyTo(_data.AsSpan(at));
        _length += bytes.Length;
    }

    public byte[] ToArray() => Span.ToArray();
}
