using System.Text;

namespace Lanternfolk.Engine.Assets;

/// <summary>A text or raw byte file. <see cref="text"/> reads the bytes as UTF-8 (without a byte-order mark).</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] m_bytes;
    private string? m_text;

    public TextAsset(byte[] bytes) => m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? "")) => m_text = text;

    /// <summary>The file's bytes (the asset's own array: copy before changing it).</summary>
    public byte[] bytes => m_bytes;

    public string text => m_text ??= DecodeText(m_bytes);

    private static string DecodeText(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public override string ToString() => text;
}
