using System.Text;

namespace Lanternfolk.Engine.Networking;

/// <summary>Keeps the whole body in memory, for small replies (records, lists, API answers).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _body = new();
    private byte[]? _data;
    private ulong _expected;

    protected override byte[]? GetData() => _data ??= _body.ToArray();

    protected override string? GetText()
    {
        var d = GetData()!;
        return Encoding.UTF8.GetString(d);
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength;
        if (contentLength <= int.MaxValue && _body.Length == 0) _body.Capacity = (int)contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        _data = null;
        return true;
    }

    protected override float GetProgress() => _expected == 0 ? 0f : Math.Min(1f, (float)_body.Length / _expected);

    public override void Dispose()
    {
        _body = new MemoryStream();
        _data = null;
    }
}
