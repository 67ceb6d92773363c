/*
 * Wraps one JSON element and converts it only when an As method is called, so a badly written
 * value fails at the read, not at construction. The vector, rectangle and colour readers share
 * Floats, which checks the list's length before they index into it. The element reads from its
 * JsonDocument, which must not be disposed while values are still in use.
 */
using System.Globalization;
using System.Text.Json;

namespace Lanternfolk.Engine.Assets;

/// <summary>A field value of a template component, as written in the template: a number, text, flag or list of numbers.</summary>
public readonly struct TemplateValue
{
    public TemplateValue(JsonElement element) => this.element = element;

    public JsonElement element { get; }

    /// <summary>
    /// Numbers, flags and lists come back as their JSON source text, so 1.50 gives "1.50"; null
    /// gives an empty text.
    /// </summary>
    public string AsString() => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => element.GetRawText(),
    };

    /// <summary>
    /// Quoted numbers parse with the invariant culture, so "0.5" reads alike on a machine whose
    /// decimal sign is a comma.
    /// </summary>
    public float AsFloat() => element.ValueKind == JsonValueKind.String
        ? float.Parse(element.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : element.GetSingle();

    /// <summary>
    /// Fractions are refused, not rounded: both 1.5 and "1.5" throw FormatException.
    /// </summary>
    public int AsInt() => element.ValueKind == JsonValueKind.String
        ? int.Parse(element.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture)
        : element.GetInt32();

    /// <summary>
    /// Text goes through bool.Parse, which takes "true" or "False" in any case but throws on "1",
    /// though the number 1 is true.
    /// </summary>
    public bool AsBool() => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => element.GetDouble() != 0,
        _ => bool.Parse(AsString()),
    };

    public Vector2 AsVector2() { var f = Floats(2); return new Vector2(f[0], f[1]); }

    public Vector3 AsVector3() { var f = Floats(3); return new Vector3(f[0], f[1], f[2]); }

    public Vector4 AsVector4() { var f = Floats(4); return new Vector4(f[0], f[1], f[2], f[3]); }

    /// <summary>[x, y, width, height].</summary>
    public Rect AsRect() { var f = Floats(4); return new Rect(f[0], f[1], f[2], f[3]); }

    /// <summary>An enumeration member by name (any case) or number.</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        if (element.ValueKind == JsonValueKind.Number) return (T)Enum.ToObject(typeof(T), element.GetInt32());
        string s = AsString();
        // TryParse also accepts digits in text, such as "7", so IsDefined rejects values that the
        // enum doesn't declare.
        if (Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
        throw new FormatException("'" + s + "' is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    /// <summary>[r, g, b] or [r, g, b, a], each 0..1.</summary>
    public Color AsColor()
    {
        var f = Floats(3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>A list of texts (asset names, object paths); a single text is a list of one.</summary>
    public string[] AsStrings()
    {
        if (element.ValueKind == JsonValueKind.String) return [element.GetString() ?? ""];
        if (element.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of texts, found " + element.ValueKind);
        var r = new string[element.GetArrayLength()];
        int i = 0;
        foreach (var e in element.EnumerateArray())
        {
            // The position reported counts from 0: ["a", 5] fails at 1.
            if (e.ValueKind != JsonValueKind.String) throw new FormatException("expected a text at " + i + ", found " + e.ValueKind);
            r[i++] = e.GetString() ?? "";
        }
        return r;
    }

    /// <summary>
    /// Leaving max at 0 demands exactly min numbers, since Math.Max(3, 0) is 3; Floats(3, 4) takes
    /// three or four.
    /// </summary>
    private float[] Floats(int min, int max = 0)
    {
        if (element.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of numbers, found " + element.ValueKind);
        int n = element.GetArrayLength();
        if (n < min || n > Math.Max(min, max)) throw new FormatException("expected " + min + (max > min ? "-" + max : "") + " numbers, found " + n);
        var r = new float[n];
        int i = 0;
        foreach (var e in element.EnumerateArray()) r[i++] = e.GetSingle();
        return r;
    }

    public override string ToString() => AsString();
}
