namespace Lanternfolk.Lua.Modules;

/// <summary>
/// Properties of pattern trees that checks and code generation need: whether a pattern can match
/// the empty string or never fails, its fixed length, its first characters, and the checks made
/// when a loop or a grammar is built. Calls are followed into their rules; grammars are checked for
/// left recursion when made, so these walks end.
/// </summary>
internal sealed partial class LpegCompiler
{
    /// <summary>The longest pattern a look-behind or a lookahead without backtracking may take.</summary>
    public const int MaxBehind = 255;

    private const int MaxRules = 1000;

    /// <summary>
    /// The operands of a chain of sequences (or of ordered choices), in order. Both operators are
    /// associative, and patterns built in loops make long chains, so they are walked without recursion.
    /// </summary>
    internal static List<LpegNode> Leaves(LpegNode n)
    {
        bool seq = n is LpegSeq;
        var result = new List<LpegNode>();
        var stack = new Stack<LpegNode>();
        stack.Push(n);
        while (stack.Count > 0)
        {
            var x = stack.Pop();
            if (seq && x is LpegSeq s) { stack.Push(s.B); stack.Push(s.A); }
            else if (!seq && x is LpegChoice c) { stack.Push(c.B); stack.Push(c.A); }
            else result.Add(x);
        }
        return result;
    }

    public static bool Nullable(LpegNode n) => CheckAux(n, nullable: true);

    public static bool NoFail(LpegNode n) => CheckAux(n, nullable: false);

    private static bool CheckAux(LpegNode n, bool nullable)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        ref sbyte cache = ref nullable ? ref n.CachedNullable : ref n.CachedNoFail;
        if (cache >= 0 && !n.Open) return cache == 1;
        bool r = n switch
        {
            LpegTrue => true,
            LpegFalse or LpegSet or LpegCall => false,
            LpegLiteral l => l.Text.Length == 0,
            LpegAny a => a.Count == 0,
            LpegNot or LpegBehind => nullable,
            LpegAnd x => nullable || CheckAux(x.P, false),
            LpegSeq => Leaves(n).TrueForAll(x => CheckAux(x, nullable)),
            LpegChoice => Leaves(n).Exists(x => CheckAux(x, nullable)),
            LpegRep rep => rep.Max >= 0 || rep.Min == 0 || CheckAux(rep.P, nullable),
            LpegRuleRef c => CheckAux(c.Rule, nullable),
            LpegGrammar g => CheckAux(g.Rules[0], nullable),
            LpegCapture { Kind: LpegCapKind.RunTime } cap => nullable && CheckAux(cap.P, true),
            LpegCapture cap => CheckAux(cap.P, nullable),
            _ => false,
        };
        cache = r ? (sbyte)1 : (sbyte)0;
        return r;
    }

    /// <summary>The length every match of the pattern has, or -1.</summary>
    public static int FixedLen(LpegNode n) => FixedLen(n, new HashSet<LpegRuleRef>(ReferenceEqualityComparer.Instance));

    // Trees without bound nonterminals (and whole grammars) have the same length on every path: cached.
    private static int FixedLen(LpegNode n, HashSet<LpegRuleRef> visiting)
    {
        bool cacheable = !n.Refs && !n.Open;
        if (cacheable && n.CachedFixedLen != -2) return n.CachedFixedLen;
        int r = FixedLenOf(n, visiting);
        if (cacheable) n.CachedFixedLen = r;
        return r;
    }

    private static int FixedLenOf(LpegNode n, HashSet<LpegRuleRef> visiting)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegTrue or LpegFalse or LpegNot or LpegAnd or LpegBehind: return 0;
            case LpegLiteral l: return l.Text.Length;
            case LpegAny a: return a.Count;
            case LpegSet: return 1;
            case LpegRep r: return r.Max == 0 ? 0 : -1;
            case LpegCall: return -1;
            case LpegCapture { Kind: LpegCapKind.RunTime }: return -1;
            case LpegCapture cap: return FixedLen(cap.P, visiting);
            case LpegGrammar g: return FixedLen(g.Rules[0], visiting);
            case LpegRuleRef c:
            {
                if (!visiting.Add(c)) return -1;
                int len = FixedLen(c.Rule, visiting);
                visiting.Remove(c);
                return len;
            }
            case LpegSeq:
            {
                long sum = 0;
                foreach (var x in Leaves(n))
                {
                    int l = FixedLen(x, visiting);
                    if (l < 0) return -1;
                    sum += l;
                    if (sum > int.MaxValue) return -1;
                }
                return (int)sum;
            }
            case LpegChoice:
            {
                int len = -2;
                foreach (var x in Leaves(n))
                {
                    int l = FixedLen(x, visiting);
                    if (l < 0 || (len != -2 && l != len)) return -1;
                    len = l;
                }
                return len;
            }
            default: return -1;
        }
    }

    /// <summary>Whether the pattern may produce captures (a grammar: its initial rule, calls followed once).</summary>
    public static bool HasCaptures(LpegNode n) => HasCaptures(n, new HashSet<LpegRuleRef>(ReferenceEqualityComparer.Instance));

    private static bool HasCaptures(LpegNode n, HashSet<LpegRuleRef> visiting)
    {
        bool cacheable = !n.Refs && !n.Open;
        if (cacheable && n.CachedCaptures >= 0) return n.CachedCaptures == 1;
        bool r = HasCapturesOf(n, visiting);
        if (cacheable) n.CachedCaptures = r ? (sbyte)1 : (sbyte)0;
        return r;
    }

    private static bool HasCapturesOf(LpegNode n, HashSet<LpegRuleRef> visiting)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegCapture: return true;
            case LpegSeq or LpegChoice: return Leaves(n).Exists(x => HasCaptures(x, visiting));
            case LpegNot x: return HasCaptures(x.P, visiting);
            case LpegAnd x: return HasCaptures(x.P, visiting);
            case LpegBehind x: return HasCaptures(x.P, visiting);
            case LpegRep x: return HasCaptures(x.P, visiting);
            case LpegGrammar g: return HasCaptures(g.Rules[0], visiting);
            case LpegRuleRef c:
            {
                if (!visiting.Add(c)) return false;
                bool r = HasCaptures(c.Rule, visiting);
                visiting.Remove(c);
                return r;
            }
            default: return false;
        }
    }

    /// <summary>The pattern as a set of single characters, when it is one.</summary>
    private static bool ToCharSet(LpegNode n, out LpegCharSet set)
    {
        switch (n)
        {
            case LpegSet s: set = s.Set; return true;
            case LpegLiteral { Text.Length: 1 } l: set = LpegCharSet.OfByte(l.Text[0]); return true;
            case LpegAny { Count: 1 }: set = s_full; return true;
            default: set = null!; return false;
        }
    }

    /// <summary>Whether a failure of the pattern can only happen at its first character.</summary>
    private static bool HeadFail(LpegNode n)
    {
        if (n.CachedHeadFail >= 0) return n.CachedHeadFail == 1;
        bool r = HeadFailOf(n);
        n.CachedHeadFail = r ? (sbyte)1 : (sbyte)0;
        return r;
    }

    private static bool HeadFailOf(LpegNode n)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegSet or LpegFalse: return true;
            case LpegLiteral l: return l.Text.Length == 1;
            case LpegAny a: return a.Count == 1;
            case LpegTrue or LpegRep or LpegNot or LpegBehind: return false;
            case LpegCapture { Kind: LpegCapKind.RunTime }: return false;
            case LpegCapture c: return HeadFail(c.P);
            case LpegAnd a: return HeadFail(a.P);
            case LpegGrammar g: return HeadFail(g.Rules[0]);
            case LpegRuleRef c: return HeadFail(c.Rule);
            case LpegSeq:
            {
                var parts = Leaves(n);
                for (int i = 1; i < parts.Count; i++) if (!NoFail(parts[i])) return false;
                return HeadFail(parts[0]);
            }
            case LpegChoice:
                return Leaves(n).TrueForAll(HeadFail);
            default: return false;
        }
    }

    // Whether code generation of the node looks at its follow set.
    private static bool NeedFollow(LpegNode n) => n switch
    {
        LpegChoice or LpegRep => true,
        LpegCapture c => NeedFollow(c.P),
        LpegSeq s => NeedFollow(Leaves(s)[^1]),
        _ => false,
    };

    /// <summary>
    /// The characters a match can start with, given what may follow. 0: the set must hold the next
    /// character for a match; 1: the pattern may match empty; 2: a match-time capture makes the set a guess.
    /// </summary>
    private static int GetFirst(LpegNode n, LpegCharSet follow, out LpegCharSet first)
    {
        // Leaves are cheap and may be shared between states: only inner nodes are cached, for the
        // last follow set asked (deep chains ask each node again with the same one).
        if (n is LpegTrue or LpegFalse or LpegSet or LpegLiteral or LpegAny) return GetFirstOf(n, follow, out first);
        if (n.CachedFollow != null && (ReferenceEquals(n.CachedFollow, follow) || n.CachedFollow.SameAs(follow)))
        {
            first = n.CachedFirst!;
            return n.CachedFirstE;
        }
        int e = GetFirstOf(n, follow, out first);
        n.CachedFollow = follow;
        n.CachedFirst = first;
        n.CachedFirstE = e;
        return e;
    }

    private static int GetFirstOf(LpegNode n, LpegCharSet follow, out LpegCharSet first)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegSet s: first = s.Set; return 0;
            case LpegLiteral { Text.Length: > 0 } l: first = LpegCharSet.OfByte(l.Text[0]); return 0;
            case LpegAny { Count: > 0 }: first = s_full; return 0;
            case LpegTrue or LpegLiteral or LpegAny: first = follow; return 1;
            case LpegFalse: first = new LpegCharSet(); return 0;
            case LpegChoice:
            {
                int e = 0;
                var set = new LpegCharSet();
                foreach (var x in Leaves(n))
                {
                    e |= GetFirst(x, follow, out var s);
                    set = LpegCharSet.Union(set, s);
                }
                first = set;
                return e;
            }
            case LpegSeq:
                return GetFirstSeq(Leaves(n), 0, follow, out first);
            case LpegRep r when r.Max < 0 && r.Min > 0:
                if (!Nullable(r.P)) return GetFirst(r.P, s_full, out first);
                return GetFirstSeq([r.P, new LpegRep(r.P, 0, -1)], 0, follow, out first);
            case LpegRep r:
                GetFirst(r.P, follow, out var body);
                first = LpegCharSet.Union(body, follow);
                return 1;
            case LpegCapture { Kind: LpegCapKind.RunTime } rt:
                return GetFirst(rt.P, s_full, out first) != 0 ? 2 : 0;
            case LpegCapture c: return GetFirst(c.P, follow, out first);
            case LpegGrammar g: return GetFirst(g.Rules[0], follow, out first);
            case LpegRuleRef c: return GetFirst(c.Rule, follow, out first);
            case LpegAnd a:
            {
                int e = GetFirst(a.P, follow, out var s);
                first = LpegCharSet.Intersection(s, follow);
                return e;
            }
            case LpegNot x when ToCharSet(x.P, out var cs):
                first = LpegCharSet.Difference(s_full, cs);
                return 1;
            case LpegNot x:
            {
                int e = GetFirst(x.P, follow, out _);
                first = follow;
                return e | 1;
            }
            case LpegBehind b:
            {
                int e = GetFirst(b.P, follow, out _);
                first = follow;
                return e | 1;
            }
            default:
                first = follow;
                return 1;
        }
    }

    private static int GetFirstSeq(List<LpegNode> parts, int i, LpegCharSet follow, out LpegCharSet first)
    {
        if (i == parts.Count - 1) return GetFirst(parts[i], follow, out first);
        if (!Nullable(parts[i])) return GetFirst(parts[i], s_full, out first);
        int e2 = GetFirstSeq(parts, i + 1, follow, out var rest);
        int e1 = GetFirst(parts[i], rest, out first);
        if (e1 == 0) return 0;
        if (((e1 | e2) & 2) != 0) return 2;
        return e2;
    }

    // ------------------------------------------------------------------ checks when patterns are built

    internal static string NameText(LpegName name) => name.Text;

    /// <summary>
    /// Binds a new grammar's nonterminals to its rules (copying the parts of rule trees that hold
    /// them), then rejects undefined rules, left recursion and loops whose body may match empty.
    /// </summary>
    public static LpegGrammar MakeGrammar(LpegName[] names, LpegNode[] rules)
    {
        if (names.Length > MaxRules) throw new LuaModuleException("grammar has too many rules");
        var index = new Dictionary<LpegName, int>();
        for (int i = 0; i < names.Length; i++) index[names[i]] = i;
        var refs = new List<LpegRuleRef>();
        var bound = new LpegNode[rules.Length];
        for (int i = 0; i < rules.Length; i++) bound[i] = Bind(rules[i], index, refs);
        var g = new LpegGrammar(names, bound);
        LpegNode.CheckSize(g.Size);
        foreach (var r in refs) r.Grammar = g;
        var passed = new List<int>();
        var verified = new sbyte[bound.Length];
        Array.Fill(verified, (sbyte)-1);
        for (int i = 0; i < bound.Length; i++)
        {
            passed.Clear();
            VerifyRule(g, bound[i], passed, false, verified);
        }
        for (int i = 0; i < bound.Length; i++)
            if (HasEmptyLoop(bound[i])) throw new LuaModuleException($"empty loop in rule '{names[i].Text}'");
        return g;
    }

    private static LpegNode Bind(LpegNode n, Dictionary<LpegName, int> index, List<LpegRuleRef> refs)
    {
        if (!n.Open) return n;
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegCall c:
                if (!index.TryGetValue(c.Name, out int rule)) throw new LuaModuleException($"rule '{c.Name.Text}' undefined in given grammar");
                var r = new LpegRuleRef(rule);
                refs.Add(r);
                return r;
            case LpegSeq:
            {
                var parts = Leaves(n);
                var acc = Bind(parts[^1], index, refs);
                for (int i = parts.Count - 2; i >= 0; i--) acc = new LpegSeq(Bind(parts[i], index, refs), acc);
                return acc;
            }
            case LpegChoice:
            {
                var parts = Leaves(n);
                var acc = Bind(parts[^1], index, refs);
                for (int i = parts.Count - 2; i >= 0; i--) acc = new LpegChoice(Bind(parts[i], index, refs), acc);
                return acc;
            }
            case LpegNot x: return new LpegNot(Bind(x.P, index, refs));
            case LpegAnd x: return new LpegAnd(Bind(x.P, index, refs));
            case LpegBehind x: return new LpegBehind(Bind(x.P, index, refs), x.Length);
            case LpegRep x: return new LpegRep(Bind(x.P, index, refs), x.Min, x.Max);
            case LpegCapture x:
                return new LpegCapture(x.Kind, Bind(x.P, index, refs)) { Keys = x.Keys, Name = x.Name, Text = x.Text, Number = x.Number };
            default: return n;
        }
    }

    // Walks what a rule can reach before it consumes input; meeting a rule already on that path is left recursion.
    private static bool VerifyRule(LpegGrammar g, LpegNode n, List<int> passed, bool nb, sbyte[] verified)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegSet or LpegFalse: return nb;
            case LpegLiteral l: return l.Text.Length == 0 || nb;
            case LpegAny a: return a.Count == 0 || nb;
            case LpegTrue or LpegBehind: return true;
            case LpegNot x: return VerifyRule(g, x.P, passed, true, verified);
            case LpegAnd x: return VerifyRule(g, x.P, passed, true, verified);
            case LpegRep r:
                if (r.Max < 0 && r.Min > 0)
                {
                    if (!VerifyRule(g, r.P, passed, false, verified)) return nb;
                    return VerifyRule(g, r.P, passed, true, verified);
                }
                return VerifyRule(g, r.P, passed, true, verified);
            case LpegCapture c: return VerifyRule(g, c.P, passed, nb, verified);
            case LpegGrammar inner: return Nullable(inner);
            case LpegRuleRef c:
            {
                if (!ReferenceEquals(c.Grammar, g)) return nb || Nullable(c);
                int seen = passed.IndexOf(c.Index);
                if (seen >= 0)
                {
                    // LPeg walks the cycle until its path holds MaxRules rules and names the rule at
                    // the end of that path; the path repeats the cycle, so that rule is known now.
                    int at = seen + (MaxRules - 1 - seen) % (passed.Count - seen);
                    throw new LuaModuleException($"rule '{g.Names[passed[at]].Text}' may be left recursive");
                }
                if (passed.Count >= MaxRules) throw new LuaModuleException("too many left calls in grammar");
                // A rule explored once without finding a cycle cannot lead to one later: its answer
                // is kept, so grammars whose rules call each other many times verify in linear time.
                if (verified[c.Index] >= 0) return nb || verified[c.Index] == 1;
                passed.Add(c.Index);
                bool r = VerifyRule(g, c.Rule, passed, false, verified);
                passed.RemoveAt(passed.Count - 1);
                verified[c.Index] = r ? (sbyte)1 : (sbyte)0;
                return nb || r;
            }
            case LpegSeq:
            {
                var parts = Leaves(n);
                for (int i = 0; i < parts.Count - 1; i++)
                    if (!VerifyRule(g, parts[i], passed, false, verified)) return nb;
                return VerifyRule(g, parts[^1], passed, nb, verified);
            }
            case LpegChoice:
            {
                foreach (var x in Leaves(n)) nb = VerifyRule(g, x, passed, nb, verified);
                return nb;
            }
            default: return nb;
        }
    }

    private static bool HasEmptyLoop(LpegNode n)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        return n switch
        {
            LpegRep { Max: < 0 } r => Nullable(r.P) || HasEmptyLoop(r.P),
            LpegRep r => HasEmptyLoop(r.P),
            LpegGrammar => false,
            LpegSeq or LpegChoice => Leaves(n).Exists(HasEmptyLoop),
            LpegNot x => HasEmptyLoop(x.P),
            LpegAnd x => HasEmptyLoop(x.P),
            LpegBehind x => HasEmptyLoop(x.P),
            LpegCapture x => HasEmptyLoop(x.P),
            _ => false,
        };
    }
}
