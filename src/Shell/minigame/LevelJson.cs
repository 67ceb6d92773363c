using System.Globalization;
using System.Text;

namespace ParkourGame;

/// <summary>
/// The level text handed to the scripts: one JSON object without spaces, members in a fixed order.
/// Strings are escaped where JSON needs it (names as authored come out unchanged), numbers use a
/// point whatever the culture, and a value that is not a number is written as 0, so the text
/// always parses.
/// </summary>
public static class LevelJson
{
    public static string Write(LevelOption level)
    {
        var sb = new StringBuilder(256 + level.stage_cfg.Count * 160);
        sb.Append("{\"stage\":").Append(Int(level.stage))
            .Append(",\"stage_name\":").Append(Str(level.stage_name))
            .Append(",\"background\":").Append(Str(level.background))
            .Append(",\"water\":").Append(Str(level.water))
            .Append(",\"speed\":").Append(Int(level.speed))
            .Append(",\"stage_cfg\":[");
        for (int i = 0; i < level.stage_cfg.Count; i++)
        {
            var item = level.stage_cfg[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(Int(i))
                .Append(",\"type\":").Append(Int((int)item.ItemType))
                .Append(",\"load_no\":").Append(Int(item.load_no))
                .Append(",\"position\":[").Append(Float(item.position.x)).Append(',').Append(Float(item.position.y)).Append(',').Append(Float(item.position.z)).Append(']')
                .Append(",\"angle\":").Append(Float(item.angle))
                .Append(",\"scale\":").Append(Float(item.scale))
                .Append(",\"model_name\":").Append(Str(item.model_name))
                .Append(",\"effect_id\":").Append(Int(item.effect_id))
                .Append(",\"radius\":").Append(Float(item.trigger_radius))
                .Append(",\"name_height\":").Append(Float(item.name_height))
                .Append('}');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Up to seven significant digits, short form (40, 1.5, 1E-07).</summary>
    internal static string Float(float v) => float.IsFinite(v) ? v.ToString("G7", CultureInfo.InvariantCulture) : "0";

    internal static string Str(string? s)
    {
        s ??= "";
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
