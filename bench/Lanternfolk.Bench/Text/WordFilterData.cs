using System.Text;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>Deterministic synthetic word lists and texts for the word-filter benchmarks.</summary>
public static class WordFilterData
{
    // Words draw their ideographs from the first 3000 of the block; clean text may also use a
    // disjoint range that no word contains, to break up accidental matches.
    private const int WordIdeographs = 3000;
    private const char CleanBase = '\u7000';

    public static string[] Words(int count, int seed = 1)
    {
        var rng = new Random(seed);
        var set = new HashSet<string>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        while (set.Count < count)
        {
            sb.Clear();
            if (rng.Next(100) < 85)
            {
                int len = rng.Next(2, 5);
                for (int i = 0; i < len; i++) sb.Append((char)(0x4E00 + rng.Next(WordIdeographs)));
            }
            else
            {
                int len = rng.Next(3, 9);
                for (int i = 0; i < len; i++) sb.Append((char)('a' + rng.Next(26)));
            }
            set.Add(sb.ToString());
        }
        return set.ToArray();
    }

    public static string List(string[] words) => string.Join(',', words);

    /// <summary>Chat-like text: ideographs, some Latin letters and digits, spaces and punctuation.</summary>
    public static string Text(Random rng, int length, string[] words, bool dirty)
    {
        var sb = new StringBuilder(length + 16);
        int nextWord = dirty ? rng.Next(5, 30) : int.MaxValue;
        while (sb.Length < length)
        {
            if (sb.Length >= nextWord)
            {
                string w = words[rng.Next(words.Length)];
                // Sometimes with a space or a dot put between its characters.
                if (w.Length > 1 && rng.Next(3) == 0) w = w[..1] + (rng.Next(2) == 0 ? " " : ".") + w[1..];
                sb.Append(w);
                nextWord = sb.Length + rng.Next(10, 40);
                continue;
            }
            int r = rng.Next(100);
            sb.Append(r switch
            {
                < 62 => (char)(0x4E00 + rng.Next(WordIdeographs)),
                < 80 => (char)('a' + rng.Next(26)),
                < 84 => (char)('0' + rng.Next(10)),
                < 94 => ' ',
                _ => ",.!?~，。！"[rng.Next(8)],
            });
        }
        if (sb.Length > length) sb.Length = length;
        string text = sb.ToString();
        return dirty ? text : Clean(text, rng, words);
    }

    /// <summary>Replaces units of every match (for both matchers) until the text is clean for both.</summary>
    private static string Clean(string text, Random rng, string[] words)
    {
        var helper = Cache.Helper(words);
        var ac = Cache.Matcher(words);
        for (int round = 0; round < 100; round++)
        {
            helper.SourctText = text;
            string masked = helper.Filter('\u0001');
            string acMasked = ac.Mask(text, '\u0001');
            if (ReferenceEquals(masked, text) && ReferenceEquals(acMasked, text)) return text;
            var chars = text.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
                if (masked[i] == '\u0001' || acMasked[i] == '\u0001')
                    chars[i] = (char)(CleanBase + rng.Next(WordIdeographs));
            text = new string(chars);
        }
        throw new InvalidOperationException("could not clean text");
    }

    private static class Cache
    {
        private static string[]? s_words;
        private static FilterHelper? s_helper;
        private static AhoCorasickMatcher? s_matcher;

        public static FilterHelper Helper(string[] words)
        {
            if (!ReferenceEquals(s_words, words)) Reset(words);
            return s_helper!;
        }

        public static AhoCorasickMatcher Matcher(string[] words)
        {
            if (!ReferenceEquals(s_words, words)) Reset(words);
            return s_matcher!;
        }

        private static void Reset(string[] words)
        {
            s_words = words;
            string list = List(words);
            s_helper = new FilterHelper(list);
            s_matcher = new AhoCorasickMatcher(list);
        }
    }

    public static string[] ChatLines(int count, string[] words, bool dirty, int seed)
    {
        var rng = new Random(seed);
        var lines = new string[count];
        for (int i = 0; i < count; i++) lines[i] = Text(rng, rng.Next(20, 201), words, dirty);
        return lines;
    }
}
