using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>
/// Yardstick for the word filter: a textbook Aho–Corasick automaton over the same words in their
/// normalised form, matching contiguous runs of the normalised text (no gaps between units).
/// Root transitions are a direct table, deeper ones sorted edge arrays.
/// </summary>
public sealed class AhoCorasickMatcher
{
    private readonly int[] _rootNext = new int[65536];
    private readonly int[] _edgeStart;
    private readonly char[] _edgeChar;
    private readonly int[] _edgeTarget;
    private readonly int[] _fail;
    private readonly int[] _outLength; // longest word ending in this state (own or via failure links), 0 for none

    public AhoCorasickMatcher(string list)
    {
        var edges = new Dictionary<long, int>();
        var depth = new List<int> { 0 };
        var terminal = new List<int> { 0 };
        foreach (string raw in list.Split(','))
        {
            if (raw.Length == 0) continue;
            string word = FilterHelper.ToDBC(raw);
            int node = 0;
            foreach (char c in word)
            {
                long key = ((long)node << 16) | c;
                if (!edges.TryGetValue(key, out int child))
                {
                    child = depth.Count;
                    depth.Add(depth[node] + 1);
                    terminal.Add(0);
                    edges.Add(key, child);
                }
                node = child;
            }
            terminal[node] = word.Length;
        }

        int nodes = depth.Count;
        long[] keys = edges.Keys.ToArray();
        int[] targets = edges.Values.ToArray();
        Array.Sort(keys, targets);
        _edgeStart = new int[nodes + 1];
        _edgeChar = new char[keys.Length];
        _edgeTarget = targets;
        for (int i = 0; i < keys.Length; i++)
        {
            _edgeChar[i] = (char)(keys[i] & 0xFFFF);
            _edgeStart[(int)(keys[i] >> 16) + 1]++;
        }
        for (int i = 0; i < nodes; i++) _edgeStart[i + 1] += _edgeStart[i];
        for (int i = _edgeStart[0]; i < _edgeStart[1]; i++) _rootNext[_edgeChar[i]] = _edgeTarget[i];

        _fail = new int[nodes];
        _outLength = terminal.ToArray();
        var queue = new Queue<int>();
        for (int i = _edgeStart[0]; i < _edgeStart[1]; i++) queue.Enqueue(_edgeTarget[i]);
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            if (_outLength[s] == 0) _outLength[s] = _outLength[_fail[s]];
            for (int e = _edgeStart[s]; e < _edgeStart[s + 1]; e++)
            {
                int t = _edgeTarget[e];
                _fail[t] = Next(_fail[s], _edgeChar[e]);
                queue.Enqueue(t);
            }
        }
    }

    public bool Contains(string text)
    {
        int state = 0;
        foreach (char raw in text)
        {
            state = Next(state, Fold(raw));
            if (_outLength[state] != 0) return true;
        }
        return false;
    }

    public string Mask(string text, char replaceChar)
    {
        char[]? masked = null;
        int state = 0;
        for (int i = 0; i < text.Length; i++)
        {
            state = Next(state, Fold(text[i]));
            int len = _outLength[state];
            if (len == 0) continue;
            masked ??= text.ToCharArray();
            for (int k = i - len + 1; k <= i; k++) masked[k] = replaceChar;
        }
        return masked is null ? text : new string(masked);
    }

    private static readonly char[] s_fold = BuildFold();

    private static char Fold(char c) => s_fold[c];

    private static char[] BuildFold()
    {
        var t = new char[65536];
        for (int c = 0; c < t.Length; c++)
        {
            char u = (char)c;
            if (u == '\u3000') u = ' ';
            else if (u >= '\uFF01' && u <= '\uFF5E') u = (char)(u - 0xFEE0);
            t[c] = char.IsSurrogate(u) ? u : char.ToLowerInvariant(u);
        }
        return t;
    }

    private int Next(int state, char c)
    {
        while (true)
        {
            if (state == 0) return _rootNext[c];
            int lo = _edgeStart[state], hi = _edgeStart[state + 1] - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                char m = _edgeChar[mid];
                if (m == c) return _edgeTarget[mid];
                if (m < c) lo = mid + 1;
                else hi = mid - 1;
            }
            state = _fail[state];
        }
    }
}
