using System.Runtime.CompilerServices;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Text;

/// <summary>
/// Re-labels every live label of the widget toolkit after the text table changed. A label's
/// source text is what it showed before it was first localised here; a label whose text was
/// changed since (by a script or a screen) takes that text as its source, mapped back to its key
/// when it is a translation from the table in use.
/// </summary>
internal static class LocalizationLabels
{
    private sealed class Entry
    {
        public string key = "";
        public string applied = "";
    }

    private static readonly ConditionalWeakTable<UILabel, Entry> s_entries = new();

    /// <summary>The source key of every live label, read against <paramref name="current"/> (the table about to be replaced).</summary>
    public static List<(UILabel label, string key)> CaptureKeys(IReadOnlyDictionary<string, string>? current)
    {
        Dictionary<string, string>? reverse = null;
        var result = new List<(UILabel, string)>();
        foreach (var label in Object.FindObjectsOfType<UILabel>(true))
        {
            string text = label.text ?? "";
            if (s_entries.TryGetValue(label, out var e) && e.applied == text)
            {
                result.Add((label, e.key));
                continue;
            }
            if (current is not null && reverse is null)
            {
                reverse = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (k, v) in current) reverse.TryAdd(v, k);
            }
            result.Add((label, reverse is not null && reverse.TryGetValue(text, out var key) ? key : text));
        }
        return result;
    }

    public static void Apply(List<(UILabel label, string key)> keys, Func<string, string> translate)
    {
        foreach (var (label, key) in keys)
        {
            if (label.IsDestroyed) continue;
            string text = translate(key);
            var e = s_entries.GetOrCreateValue(label);
            e.key = key;
            e.applied = text;
            label.text = text;
        }
    }
}
