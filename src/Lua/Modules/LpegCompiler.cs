namespace Lanternfolk.Lua.Modules;

internal enum LpegOp : byte
{
    Any, Char, Set, Span, Ret, End, Fail, FailTwice, Jmp, Choice, Call, Commit, PartialCommit, BackCommit,
    Behind, OpenCapture, CloseCapture, FullCapture, CloseRunTime,
}

internal struct LpegInstr
{
    public LpegOp Op;
    public int Arg;
    public LpegCharSet? Set;
    public LpegCapture? Cap;
}

/// <summary>Checks pattern trees (empty loops, left recursion, undefined rules) and compiles them to VM code.</summary>
internal sealed class LpegCompiler
{
    private readonly List<LpegInstr> _code = [];
    private readonly Stack<(LpegGrammar G, List<(int At, int Rule)> Calls)> _grammars = new();

    public static LpegInstr[] Compile(LpegNode root)
    {
        CheckLoops(root, null, null);
        var c = new LpegCompiler();
        c.Gen(root);
        c.Emit(LpegOp.End);
        var code = c._code.ToArray();
        TailCalls(code);
        return code;
    }

    // ------------------------------------------------------------------ analysis

    /// <summary>
    /// The operands of a chain of sequences (or of ordered choices), in order. Both operators are
    /// associative, and patterns built in loops make long chains, so they are walked without recursion.
    /// </summary>
    private static List<LpegNode> Leaves(LpegNode n)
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

    internal static string NameText(object name) => name switch
    {
        string s => s,
        double d => CNumberFormat.FormatG(d, 14),
        _ => Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };

    /// <summary>Whether the pattern can succeed without consuming input.</summary>
    public static bool Nullable(LpegNode n, LpegGrammar? g, bool[]? ruleNullable)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        return NullableOf(n, g, ruleNullable);
    }

    private static bool NullableOf(LpegNode n, LpegGrammar? g, bool[]? ruleNullable) => n switch
    {
        LpegTrue => true,
        LpegFalse => false,
        LpegLiteral l => l.Text.Length == 0,
        LpegAny a => a.Count == 0,
        LpegSet => false,
        LpegSeq => Leaves(n).TrueForAll(x => Nullable(x, g, ruleNullable)),
        LpegChoice => Leaves(n).Exists(x => Nullable(x, g, ruleNullable)),
        LpegNot or LpegAnd or LpegBehind => true,
        LpegRep r => r.Max >= 0 || r.Min == 0 || Nullable(r.P, g, ruleNullable),
        LpegCall call => g != null && ruleNullable != null && g.Index.TryGetValue(call.Name, out int i) && ruleNullable[i],
        LpegGrammar inner => Nullable(inner.Rules[0], inner, RuleNullable(inner)),
        LpegCapture cap => Nullable(cap.P, g, ruleNullable),
        _ => false,
    };

    public static bool[] RuleNullable(LpegGrammar g)
    {
        var result = new bool[g.Rules.Length];
        bool changed = true;
        for (int guard = 0; changed && guard <= g.Rules.Length + 1; guard++)
        {
            changed = false;
            for (int i = 0; i < g.Rules.Length; i++)
            {
                if (result[i]) continue;
                if (Nullable(g.Rules[i], g, result)) { result[i] = true; changed = true; }
            }
        }
        return result;
    }

    /// <summary>Rejects repetitions whose body can match the empty string (they would never end).</summary>
    public static void CheckLoops(LpegNode n, LpegGrammar? g, bool[]? ruleNullable)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegSeq or LpegChoice:
                foreach (var x in Leaves(n)) CheckLoops(x, g, ruleNullable);
                break;
            case LpegNot x: CheckLoops(x.P, g, ruleNullable); break;
            case LpegAnd x: CheckLoops(x.P, g, ruleNullable); break;
            case LpegBehind x: CheckLoops(x.P, g, ruleNullable); break;
            case LpegCapture x: CheckLoops(x.P, g, ruleNullable); break;
            case LpegRep r:
                if (r.Max < 0 && Nullable(r.P, g, ruleNullable)) throw new LuaModuleException("loop body may accept empty string");
                CheckLoops(r.P, g, ruleNullable);
                break;
            case LpegGrammar inner:
                var rn = RuleNullable(inner);
                foreach (var rule in inner.Rules) CheckLoops(rule, inner, rn);
                break;
        }
    }

    /// <summary>Checks a new grammar: every rule it names exists, and no rule calls itself before consuming input.</summary>
    public static void CheckGrammar(LpegGrammar g)
    {
        foreach (var rule in g.Rules) CheckDefined(rule, g);
        var rn = RuleNullable(g);
        var safe = new bool[g.Rules.Length];
        var onPath = new bool[g.Rules.Length];
        for (int i = 0; i < g.Rules.Length; i++) LeftRecursion(g, i, rn, safe, onPath);
        foreach (var rule in g.Rules) CheckLoops(rule, g, rn);
    }

    private static void CheckDefined(LpegNode n, LpegGrammar g)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegCall c:
                if (!g.Index.ContainsKey(c.Name)) throw new LuaModuleException($"rule '{NameText(c.Name)}' undefined in given grammar");
                break;
            case LpegSeq or LpegChoice:
                foreach (var x in Leaves(n)) CheckDefined(x, g);
                break;
            case LpegNot x: CheckDefined(x.P, g); break;
            case LpegAnd x: CheckDefined(x.P, g); break;
            case LpegBehind x: CheckDefined(x.P, g); break;
            case LpegCapture x: CheckDefined(x.P, g); break;
            case LpegRep r: CheckDefined(r.P, g); break;
        }
    }

    private static void LeftRecursion(LpegGrammar g, int rule, bool[] rn, bool[] safe, bool[] onPath)
    {
        if (safe[rule]) return;
        if (onPath[rule]) throw new LuaModuleException($"rule '{NameText(g.Names[rule])}' may be left recursive");
        onPath[rule] = true;
        Heads(g.Rules[rule], g, rn, safe, onPath);
        onPath[rule] = false;
        safe[rule] = true;
    }

    // Visits every call that can run before the node consumes anything.
    private static void Heads(LpegNode n, LpegGrammar g, bool[] rn, bool[] safe, bool[] onPath)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegCall c:
                LeftRecursion(g, g.Index[c.Name], rn, safe, onPath);
                break;
            case LpegSeq:
                foreach (var x in Leaves(n))
                {
                    Heads(x, g, rn, safe, onPath);
                    if (!Nullable(x, g, rn)) break;
                }
                break;
            case LpegChoice:
                foreach (var x in Leaves(n)) Heads(x, g, rn, safe, onPath);
                break;
            case LpegNot x: Heads(x.P, g, rn, safe, onPath); break;
            case LpegAnd x: Heads(x.P, g, rn, safe, onPath); break;
            case LpegBehind x: Heads(x.P, g, rn, safe, onPath); break;
            case LpegCapture x: Heads(x.P, g, rn, safe, onPath); break;
            case LpegRep r: Heads(r.P, g, rn, safe, onPath); break;
        }
    }

    /// <summary>The length every match of the pattern has, or -1.</summary>
    public static int FixedLength(LpegNode n)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegTrue or LpegFalse or LpegNot or LpegAnd or LpegBehind: return 0;
            case LpegLiteral l: return l.Text.Length;
            case LpegAny a: return a.Count;
            case LpegSet: return 1;
            case LpegSeq:
            {
                int sum = 0;
                foreach (var x in Leaves(n))
                {
                    int l = FixedLength(x);
                    if (l < 0) return -1;
                    sum += l;
                }
                return sum;
            }
            case LpegChoice:
            {
                int len = -2;
                foreach (var x in Leaves(n))
                {
                    int l = FixedLength(x);
                    if (l < 0 || (len != -2 && l != len)) return -1;
                    len = l;
                }
                return len;
            }
            case LpegRep r: return r.Max == 0 ? 0 : -1;
            case LpegCapture cap: return FixedLength(cap.P);
            default: return -1;
        }
    }

    /// <summary>Whether the pattern calls a rule no grammar inside it defines.</summary>
    public static bool HasOpenCalls(LpegNode n)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        return HasOpenCallsOf(n);
    }

    private static bool HasOpenCallsOf(LpegNode n) => n switch
    {
        LpegCall => true,
        LpegSeq or LpegChoice => Leaves(n).Exists(HasOpenCalls),
        LpegNot x => HasOpenCalls(x.P),
        LpegAnd x => HasOpenCalls(x.P),
        LpegBehind x => HasOpenCalls(x.P),
        LpegCapture x => HasOpenCalls(x.P),
        LpegRep r => HasOpenCalls(r.P),
        _ => false,
    };

    // ------------------------------------------------------------------ code generation

    private int Emit(LpegOp op, int arg = 0, LpegCharSet? set = null, LpegCapture? cap = null)
    {
        _code.Add(new LpegInstr { Op = op, Arg = arg, Set = set, Cap = cap });
        return _code.Count - 1;
    }

    private void Patch(int at, int target)
    {
        var i = _code[at];
        i.Arg = target;
        _code[at] = i;
    }

    private void Gen(LpegNode n)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (n)
        {
            case LpegTrue: break;
            case LpegFalse: Emit(LpegOp.Fail); break;
            case LpegLiteral l:
                foreach (byte b in l.Text) Emit(LpegOp.Char, b);
                break;
            case LpegAny a:
                if (a.Count > 0) Emit(LpegOp.Any, a.Count);
                break;
            case LpegSet s: Emit(LpegOp.Set, set: s.Set); break;
            case LpegSeq:
                foreach (var x in Leaves(n)) Gen(x);
                break;
            case LpegChoice:
            {
                // a + b + c as one flat chain: each alternative but the last under its own choice entry.
                var alternatives = Leaves(n);
                var commits = new List<int>(alternatives.Count);
                for (int i = 0; i < alternatives.Count - 1; i++)
                {
                    int choice = Emit(LpegOp.Choice);
                    Gen(alternatives[i]);
                    commits.Add(Emit(LpegOp.Commit));
                    Patch(choice, _code.Count);
                }
                Gen(alternatives[^1]);
                foreach (int c in commits) Patch(c, _code.Count);
                break;
            }
            case LpegNot x:
            {
                int choice = Emit(LpegOp.Choice);
                Gen(x.P);
                Emit(LpegOp.FailTwice);
                Patch(choice, _code.Count);
                break;
            }
            case LpegAnd x:
            {
                int choice = Emit(LpegOp.Choice);
                Gen(x.P);
                int back = Emit(LpegOp.BackCommit);
                Patch(choice, Emit(LpegOp.Fail));
                Patch(back, _code.Count);
                break;
            }
            case LpegBehind b:
                Emit(LpegOp.Behind, b.Length);
                Gen(b.P);
                break;
            case LpegRep r: GenRep(r); break;
            case LpegCall call:
            {
                if (_grammars.Count == 0) throw new LuaModuleException($"rule '{NameText(call.Name)}' used outside a grammar");
                var (g, calls) = _grammars.Peek();
                if (!g.Index.TryGetValue(call.Name, out int rule)) throw new LuaModuleException($"rule '{NameText(call.Name)}' undefined in given grammar");
                calls.Add((Emit(LpegOp.Call), rule));
                break;
            }
            case LpegGrammar g:
            {
                int call = Emit(LpegOp.Call);
                int jump = Emit(LpegOp.Jmp);
                var calls = new List<(int, int)>();
                _grammars.Push((g, calls));
                var labels = new int[g.Rules.Length];
                for (int i = 0; i < g.Rules.Length; i++)
                {
                    labels[i] = _code.Count;
                    Gen(g.Rules[i]);
                    Emit(LpegOp.Ret);
                }
                _grammars.Pop();
                Patch(call, labels[0]);
                foreach (var (at, rule) in calls) Patch(at, labels[rule]);
                Patch(jump, _code.Count);
                break;
            }
            case LpegCapture cap:
                switch (cap.Kind)
                {
                    case LpegCapKind.Position: case LpegCapKind.Const: case LpegCapKind.Arg: case LpegCapKind.Backref:
                        Emit(LpegOp.FullCapture, 0, cap: cap);
                        break;
                    case LpegCapKind.RunTime:
                        Emit(LpegOp.OpenCapture, cap: cap);
                        Gen(cap.P);
                        Emit(LpegOp.CloseRunTime, cap: cap);
                        break;
                    default:
                        Emit(LpegOp.OpenCapture, cap: cap);
                        Gen(cap.P);
                        Emit(LpegOp.CloseCapture, cap: cap);
                        break;
                }
                break;
            default:
                throw new LuaModuleException("invalid pattern");
        }
    }

    private void GenRep(LpegRep r)
    {
        if (r.Max >= 0)
        {
            var exits = new List<int>();
            for (int k = 0; k < r.Max; k++)
            {
                exits.Add(Emit(LpegOp.Choice));
                Gen(r.P);
                int commit = Emit(LpegOp.Commit);
                Patch(commit, _code.Count);
            }
            foreach (int e in exits) Patch(e, _code.Count);
            return;
        }
        for (int k = 0; k < r.Min; k++) Gen(r.P);
        switch (r.P)
        {
            case LpegSet s: Emit(LpegOp.Span, set: s.Set); return;
            case LpegAny { Count: 1 }: Emit(LpegOp.Span, set: LpegCharSet.Full()); return;
        }
        int choice = Emit(LpegOp.Choice);
        int loop = _code.Count;
        Gen(r.P);
        Emit(LpegOp.PartialCommit, loop);
        Patch(choice, _code.Count);
    }

    // A call whose continuation is a return becomes a jump, so tail recursion needs no stack.
    private static void TailCalls(LpegInstr[] code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op != LpegOp.Call) continue;
            int next = i + 1;
            for (int hops = 0; hops < 64 && code[next].Op == LpegOp.Jmp; hops++) next = code[next].Arg;
            if (code[next].Op == LpegOp.Ret) code[i].Op = LpegOp.Jmp;
        }
    }
}
