using System.Globalization;
using System.Text;

namespace Lanternfolk.Shell.Resources;

// Readers and writers of the version texts: file lists, resource lists, the local update record.
public static partial class ResConst
{
    /// <summary>A file list text: ";" followed by the paths joined with ",".</summary>
    public static string StrListToJoinStr(IEnumerable<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return FLG_GAP + string.Join(FILE_GAP_STR, list);
    }

    /// <summary>
    /// The paths of a file list text: what stands between the first and the second ";", split at ",".
    /// Texts shorter than two characters are empty lists; empty entries are skipped with a logged error.
    /// </summary>
    public static List<string> GetComFileList(string? text)
    {
        var list = new List<string>();
        if (text is null || text.Length < 2) return list;
        int first = text.IndexOf(FLG_GAP);
        if (first < 0)
        {
            GLogger.LogError("file list without \"{0}\": {1}", FLG_GAP, Clip(text));
            return list;
        }
        int second = text.IndexOf(FLG_GAP, first + 1);
        string body = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (body.Length == 0) return list;
        int skipped = 0;
        foreach (var entry in body.Split(FILE_GAP))
        {
            if (entry.Length == 0)
            {
                if (skipped++ < MaxLoggedSkips) GLogger.LogError("file list entry is empty, skipped: {0}", Clip(text));
                continue;
            }
            list.Add(entry);
        }
        LogMoreSkips("file list", skipped);
        return list;
    }

    /// <summary>The local update record: ";" version ";" the downloaded paths joined with ",".</summary>
    public static string SetVersionNum2VersionData(int version, IEnumerable<string> updateResVersionList)
    {
        ArgumentNullException.ThrowIfNull(updateResVersionList);
        return FLG_GAP + version.ToString(CultureInfo.InvariantCulture) + FLG_GAP + UpdateResVersionList2String(updateResVersionList);
    }

    /// <summary>The downloaded paths joined with ",".</summary>
    public static string UpdateResVersionList2String(IEnumerable<string> updateResVersionList) =>
        string.Join(FILE_GAP_STR, updateResVersionList);

    /// <summary>The version of a local update record (between the first and second ";").</summary>
    /// <exception cref="FormatException">The record has no ";" or its version is not a 32-bit number.</exception>
    public static int GetVersionNumFromVersionData(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parts = data.Split(FLG_GAP);
        if (parts.Length < 2) throw new FormatException("local update record without \";\": " + Clip(data));
        // A stored record is outside input: a number out of range is as unreadable as one that is no number.
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int version))
            throw new FormatException("local update record version \"" + Clip(parts[1]) + "\" is not a 32-bit number");
        return version;
    }

    /// <summary>The downloaded paths of a local update record (after the second ";", split at ",").</summary>
    /// <exception cref="FormatException">The record has fewer than two ";".</exception>
    public static List<string> GetUpdateResVersionList(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int first = data.IndexOf(FLG_GAP);
        int second = first < 0 ? -1 : data.IndexOf(FLG_GAP, first + 1);
        if (second < 0) throw new FormatException("local update record with fewer than two \";\": " + Clip(data));
        return [.. data[(second + 1)..].Split(FILE_GAP)];
    }

    /// <summary>
    /// Reads a resource list ("path:md5:size" entries joined with ",") into a map from the part at
    /// <paramref name="keyIndex"/> to the part at <paramref name="valueIndex"/>, in list order.
    /// A repeated key keeps its first value and is logged; an entry too short for the indices is
    /// skipped with a logged error.
    /// </summary>
    public static OrderedDictionary<string, string> VerToDic(string? text, int keyIndex, int valueIndex)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        int skipped = 0;
        foreach (var entry in text.Split(VERSION_GAP))
        {
            var parts = entry.Split(VERSION_SIZE_GAP);
            if (parts.Length <= keyIndex || parts.Length <= valueIndex || parts[keyIndex].Length == 0)
            {
                if (skipped++ < MaxLoggedSkips) GLogger.LogError("resource list entry is malformed, skipped: \"{0}\"", Clip(entry));
                continue;
            }
            string key = parts[keyIndex], value = parts[valueIndex];
            if (map.TryGetValue(key, out var old))
            {
                GLogger.Log("repeat path error : " + key + ", oldValue:" + old + ", newValue:" + value + ", isEqual:" + (old == value ? "True" : "False"));
                continue;
            }
            map.Add(key, value);
        }
        LogMoreSkips("resource list", skipped);
        return map;
    }

    /// <summary>A map as "key:value" entries joined with ",", in map order.</summary>
    public static string DicToVer(IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sb = new StringBuilder();
        foreach (var (k, v) in map)
        {
            if (sb.Length > 0) sb.Append(VERSION_GAP);
            sb.Append(k).Append(VERSION_SIZE_GAP).Append(v);
        }
        return sb.ToString();
    }

    // An error line carries a captured stack: a damaged list of a million empty entries must not
    // cost a million of them. The first few are logged one by one, the rest counted in one line.
    private const int MaxLoggedSkips = 8;

    private static void LogMoreSkips(string what, int skipped)
    {
        if (skipped > MaxLoggedSkips) GLogger.LogError("{0}: {1} more entries skipped", what, skipped - MaxLoggedSkips);
    }

    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
