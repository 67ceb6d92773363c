using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lanternfolk.Shell.Text;

/// <summary>
/// Forbidden-word index and matcher. Words are grouped by their first unit, which is found in
/// the normalised text (full-width folded, lower-cased); the rest of a word is matched as written,
/// passing over spaces and punctuation that were put between its units (and masking those too).
/// </summary>
/// <remarks>
/// Each group's remainders also live in a prefix tree. At a text position the remainders that
/// match are exactly the group's remainders that are prefixes of the kept units that follow, and
/// in ordinal order a prefix sorts before its extensions, so walking the tree yields the matches in
/// the group's own order without trying every remainder. The scratch fields make one instance
/// usable from one thread at a time.
/// </remarks>
public sealed class FilterHelper
{
    /// <summary>Entries for units 0 to 0xFFFE; U+FFFF has none and never selects words.</summary>
    public const int LexiconSize = 65535;

    public readonly WordGroup?[] MEMORYLEXICON = new WordGroup?[LexiconSize];

    private string sourctText = "";
    private int cursor;
    private int wordlenght;
    private int nextCursor;

    // Prefix tree of all groups, edges of node k at [_edgeStart[k], _edgeStart[k + 1]) sorted by unit.
    private int[] _edgeStart = [0];
    private char[] _edgeChar = [];
    private int[] _edgeTarget = [];
    private bool[] _terminal = [];

    // The remainder matched last and the one being walked, for the masking scan's "next in order".
    private char[] _prevWord = [];
    private char[] _curWord = [];
    private readonly List<(int Start, int Length)> _spans = new();

    // Raw unit → tree node of its normalised unit's group (-1 none); surrogates fold pairwise, so they look up late.
    private const int SurrogateRoot = -2;
    private readonly int[] _rootByUnit = (int[])s_emptyRoots.Clone();

    // Bit set over hashed (group node, second unit) pairs: most text positions whose unit starts
    // words are ruled out by one bit before the exact edge search.
    private ulong[] _pairBits = new ulong[1];
    private int _pairShift = 26;

    private static readonly char[] s_fold = BuildFoldTable();
    private static readonly int[] s_emptyRoots = EmptyRootTable();
    private static readonly char[]?[] s_foldSources = BuildFoldSources();

    public FilterHelper() { }

    public FilterHelper(string? s_illegalWords) => LoadDictionary(s_illegalWords);

    public string SourctText
    {
        get => sourctText;
        set => sourctText = value ?? "";
    }

    /// <summary>Words kept in the index after removing repeats (empty words excluded).</summary>
    public int WordCount { get; private set; }

    /// <summary>Words of the last load that no text can ever match.</summary>
    public int UnmatchableCount { get; private set; }

    public void LoadDictionary(string? s_illegalWords)
    {
        Array.Clear(MEMORYLEXICON);
        string text = string.IsNullOrEmpty(s_illegalWords) ? IllegalWordsFilter.FetchWordList() : s_illegalWords;

        string[] words = text.Split(',');
        // Ordinal, so the order (and with it which alternative masks first) is the same on every machine.
        Array.Sort(words, StringComparer.Ordinal);

        var builder = new TreeBuilder();
        int kept = 0, unmatchable = 0, maxLength = 0;
        string? previous = null;
        foreach (string word in words)
        {
            if (previous is not null && string.Equals(word, previous, StringComparison.Ordinal)) continue;
            previous = word;
            if (word.Length == 0) continue;
            kept++;
            char first = word[0];
            if (first == '\uFFFF') { unmatchable++; continue; }

            var group = MEMORYLEXICON[first] ??= new WordGroup();
            string rest = word.Substring(1);
            group.Add(rest);

            // The first unit is looked up in folded text, the rest must be kept units as written.
            if (s_fold[first] != first || !AllKept(rest)) { unmatchable++; continue; }
            if (group.root < 0) group.root = builder.NewNode();
            builder.Insert(group.root, rest);
            maxLength = Math.Max(maxLength, rest.Length);
        }

        builder.Build(out _edgeStart, out _edgeChar, out _edgeTarget, out _terminal);
        _prevWord = new char[maxLength];
        _curWord = new char[maxLength];
        Array.Copy(s_emptyRoots, _rootByUnit, s_emptyRoots.Length);
        BuildPairBits();
        for (int c = 0; c < LexiconSize; c++)
        {
            if (MEMORYLEXICON[c] is not { root: >= 0 } g || char.IsSurrogate((char)c)) continue;
            _rootByUnit[c] = g.root;
            if (s_foldSources[c] is { } sources)
                foreach (char u in sources) _rootByUnit[u] = g.root;
        }
        WordCount = kept;
        UnmatchableCount = unmatchable;
        if (unmatchable > 0)
            GLogger.LogWarning("Forbidden-word list: {0} of {1} words can never match (first character upper-case or full-width, or a space or symbol inside the word)",
                unmatchable, kept);
    }

    /// <summary>The text with every unit covered by a forbidden word replaced by <paramref name="replaceChar"/>; same length as the input.</summary>
    public string Filter(char replaceChar)
    {
        string text = sourctText;
        if (text.Length == 0) return "";
        if (!ScanMask(text, 0, text.Length, replaceChar, default, stopAtFirstChange: true)) return text;
        // Something changes: mask straight into the new text.
        return string.Create(text.Length, (Helper: this, Text: text, With: replaceChar), static (span, st) =>
        {
            st.Text.CopyTo(span);
            st.Helper.ScanMask(st.Text, 0, st.Text.Length, st.With, span, stopAtFirstChange: false);
        });
    }

    /// <summary>The text with each matched word (and what was put between its units) replaced by <paramref name="replaceStr"/>.</summary>
    public string Filter(string replaceStr)
    {
        string text = sourctText;
        int n = text.Length;
        _spans.Clear();
        cursor = 0;
        for (int p = 0; p < n; p++)
        {
            cursor = p;
            int root = RootAt(text, p);
            if (root < 0 || !MayStart(text, root, p, n)) continue;
            if (!FindMatch(text, n, root, -1, out _)) continue;
            if (cursor + wordlenght + 1 > n) continue;
            _spans.Add((cursor, wordlenght + 1));
            p = cursor += wordlenght;
        }
        if (_spans.Count == 0) return text;

        replaceStr ??= "";
        var sb = new StringBuilder(n + _spans.Count * replaceStr.Length);
        int from = 0;
        foreach (var (start, length) in _spans)
        {
            sb.Append(text, from, start - from).Append(replaceStr);
            from = start + length;
        }
        return sb.Append(text, from, n - from).ToString();
    }

    /// <summary>
    /// Whether masking <paramref name="text"/> with white space trimmed from both ends would change
    /// it; allocates nothing.
    /// </summary>
    internal bool TrimmedMaskWouldChange(string text, char replaceChar)
    {
        int start = 0, end = text.Length;
        while (start < end && char.IsWhiteSpace(text[start])) start++;
        while (end > start && char.IsWhiteSpace(text[end - 1])) end--;
        sourctText = text;
        if (start == end) return false;
        return ScanMask(text, start, end, replaceChar, default, stopAtFirstChange: true);
    }

    /// <summary>The normalised form used to pick candidate words: U+3000 → space, full-width forms → ASCII, then lower case.</summary>
    public static string ToDBC(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        return string.Create(input.Length, input, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = FoldAt(s, i);
        });
    }

    /// <summary>
    /// Masks the matches inside [<paramref name="start"/>, <paramref name="end"/>) of <paramref name="text"/>
    /// into <paramref name="masked"/>, or with <paramref name="stopAtFirstChange"/> only tells whether
    /// masking would change a unit.
    /// </summary>
    private bool ScanMask(string text, int start, int end, char replaceChar, Span<char> masked, bool stopAtFirstChange)
    {
        cursor = start;
        for (int p = start; p < end; p++)
        {
            cursor = p;
            int root = RootAt(text, p);
            if (root < 0 || !MayStart(text, root, p, end)) continue;
            char first = FoldAt(text, p);

            int prevLength = -1;
            while (FindMatch(text, end, root, prevLength, out int matchedLength))
            {
                int last = cursor + wordlenght;
                for (int i = cursor; i <= last; i++)
                {
                    if (stopAtFirstChange)
                    {
                        if (text[i] != replaceChar) return true;
                    }
                    else masked[i - start] = replaceChar;
                }
                p = cursor = last;
                // The group's later words go on from the last matched unit only where that unit
                // could itself start a word of this group.
                if (wordlenght > 0 && FoldAt(text, cursor) != first) break;
                (_prevWord, _curWord) = (_curWord, _prevWord);
                prevLength = matchedLength;
            }
        }
        return false;
    }

    /// <summary>Tree node of the words whose first unit is the normalised unit at <paramref name="p"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RootAt(string text, int p)
    {
        int root = _rootByUnit[text[p]];
        return root != SurrogateRoot ? root : RootOf(FoldAt(text, p));
    }

    private int RootOf(char folded) =>
        folded == '\uFFFF' ? -1 : MEMORYLEXICON[folded] is { } g ? g.root : -1;

    private void BuildPairBits()
    {
        int pairs = 0;
        foreach (var g in MEMORYLEXICON)
            if (g is { root: >= 0 }) pairs += _edgeStart[g.root + 1] - _edgeStart[g.root];
        int log2 = Math.Clamp(BitOperations.Log2((uint)Math.Max(pairs, 1) * 16u - 1) + 1, 6, 24);
        _pairBits = new ulong[(1 << log2) / 64];
        _pairShift = 32 - log2;
        foreach (var g in MEMORYLEXICON)
        {
            if (g is not { root: >= 0 }) continue;
            for (int e = _edgeStart[g.root]; e < _edgeStart[g.root + 1]; e++)
            {
                uint bit = PairHash(g.root, _edgeChar[e]);
                _pairBits[bit >> 6] |= 1UL << (int)(bit & 63);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint PairHash(int root, char u) => ((uint)root * 0x9E3779B1u ^ u * 0x85EBCA6Bu) >> _pairShift;

    /// <summary>Cheap first step of a match: a one-unit word, or a word whose second unit is the next kept unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MayStart(string text, int root, int p, int end)
    {
        if (_terminal[root]) return true;
        int q = p + 1;
        while (q < end && !IsKept(text[q])) q++;
        if (q >= end) return false;
        uint bit = PairHash(root, text[q]);
        return (_pairBits[bit >> 6] & (1UL << (int)(bit & 63))) != 0 && Child(root, text[q]) >= 0;
    }

    /// <summary>
    /// From <see cref="cursor"/>, finds the shortest remainder below <paramref name="root"/> that the
    /// kept units after the cursor spell, taking only remainders that sort after the previous match
    /// (held in <see cref="_prevWord"/>) when <paramref name="prevLength"/> is not negative.
    /// </summary>
    private bool FindMatch(string text, int n, int root, int prevLength, out int matchedLength)
    {
        wordlenght = 0;
        nextCursor = cursor + 1;
        matchedLength = 0;
        bool after = prevLength < 0;          // every remainder from here on sorts after the previous match
        bool samePrefix = prevLength >= 0;    // the walk so far spells the previous match's beginning
        if (after && _terminal[root]) return true;

        int node = root, depth = 0, q = cursor + 1;
        while (true)
        {
            while (q < n && !IsKept(text[q])) q++;
            if (q >= n) return false;
            char u = text[q];
            int child = Child(node, u);
            if (child < 0) return false;
            if (samePrefix)
            {
                if (depth == prevLength) { samePrefix = false; after = true; }
                else if (u != _prevWord[depth])
                {
                    if (u < _prevWord[depth]) return false;
                    samePrefix = false;
                    after = true;
                }
            }
            _curWord[depth++] = u;
            node = child;
            q++;
            if (after && _terminal[node])
            {
                nextCursor = q;
                wordlenght = q - 1 - cursor;
                matchedLength = depth;
                return true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Child(int node, char u)
    {
        int lo = _edgeStart[node], hi = _edgeStart[node + 1] - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            char m = _edgeChar[mid];
            if (m == u) return _edgeTarget[mid];
            if (m < u) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>CJK unified ideographs U+4E00–U+9FA5, ASCII digits and letters; every other unit may sit between a word's units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsKept(char u) =>
        (uint)(u - '0') <= 9 || (uint)((u | 0x20) - 'a') <= 'z' - 'a' || (uint)(u - 0x4E00) <= 0x9FA5 - 0x4E00;

    private static bool AllKept(string s)
    {
        foreach (char u in s)
            if (!IsKept(u)) return false;
        return true;
    }

    /// <summary>Unit <paramref name="i"/> of the normalised text, folding a surrogate pair as one character.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static char FoldAt(string s, int i)
    {
        char u = s[i];
        return char.IsSurrogate(u) ? FoldSurrogate(s, i) : s_fold[u];
    }

    private static char FoldSurrogate(string s, int i)
    {
        char u = s[i];
        int high = char.IsHighSurrogate(u) ? i : i - 1;
        if (high < 0 || high + 1 >= s.Length || !char.IsSurrogatePair(s[high], s[high + 1])) return u;
        var lower = Rune.ToLowerInvariant(new Rune(s[high], s[high + 1]));
        Span<char> pair = stackalloc char[2];
        if (lower.EncodeToUtf16(pair) != 2) return u;
        return pair[i - high];
    }

    private static int[] EmptyRootTable()
    {
        var table = new int[65536];
        for (int u = 0; u < table.Length; u++) table[u] = char.IsSurrogate((char)u) ? SurrogateRoot : -1;
        return table;
    }

    /// <summary>For each normalised unit, the other raw units that normalise to it (upper case, full width).</summary>
    private static char[]?[] BuildFoldSources()
    {
        var lists = new List<char>?[65536];
        for (int u = 0; u < 65536; u++)
        {
            char f = s_fold[u];
            if (f != u && !char.IsSurrogate((char)u)) (lists[f] ??= new List<char>()).Add((char)u);
        }
        return Array.ConvertAll(lists, l => l?.ToArray());
    }

    private static char[] BuildFoldTable()
    {
        var table = new char[65536];
        for (int c = 0; c < table.Length; c++)
        {
            char u = (char)c;
            if (u == '\u3000') u = ' ';
            else if (u >= '\uFF01' && u <= '\uFF5E') u = (char)(u - 0xFEE0);
            table[c] = char.IsSurrogate(u) ? u : char.ToLowerInvariant(u);
        }
        return table;
    }

    /// <summary>Collects tree edges while loading, then lays them out sorted for lookups.</summary>
    private sealed class TreeBuilder
    {
        private readonly Dictionary<long, int> _edges = new();
        private readonly List<bool> _terminal = new();

        public int NewNode()
        {
            _terminal.Add(false);
            return _terminal.Count - 1;
        }

        public void Insert(int root, string rest)
        {
            int node = root;
            foreach (char u in rest)
            {
                long key = ((long)node << 16) | u;
                if (!_edges.TryGetValue(key, out int child))
                {
                    child = NewNode();
                    _edges.Add(key, child);
                }
                node = child;
            }
            _terminal[node] = true;
        }

        public void Build(out int[] edgeStart, out char[] edgeChar, out int[] edgeTarget, out bool[] terminal)
        {
            int nodes = _terminal.Count;
            long[] keys = new long[_edges.Count];
            int[] targets = new int[_edges.Count];
            int k = 0;
            foreach (var (key, target) in _edges) { keys[k] = key; targets[k++] = target; }
            Array.Sort(keys, targets);

            edgeStart = new int[nodes + 1];
            edgeChar = new char[keys.Length];
            edgeTarget = targets;
            for (int i = 0; i < keys.Length; i++)
            {
                edgeChar[i] = (char)(keys[i] & 0xFFFF);
                edgeStart[(int)(keys[i] >> 16) + 1]++;
            }
            for (int i = 0; i < nodes; i++) edgeStart[i + 1] += edgeStart[i];
            terminal = _terminal.ToArray();
        }
    }
}
