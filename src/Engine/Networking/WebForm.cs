using System.Text;

namespace Lanternfolk.Engine.Networking;

/// <summary>Fields of a form post, sent URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new(fieldName, value ?? ""));
    }

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string contentType => "application/x-www-form-urlencoded";

    /// <summary>The encoded body: name=value pairs joined with "&amp;", UTF-8, percent-encoded.</summary>
    public byte[] data
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (name, value) in _fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
            }
            return Encoding.UTF8.GetBytes(sb.ToString());
        }
    }
}
