namespace Lanternfolk.Lua.Modules;

internal enum LpegOp : byte
{
    Any, Char, Set, TestAny, TestChar, TestSet, Span, Ret, End, Fail, FailTwice, Jmp, Choice, Call, Commit,
    PartialCommit, BackCommit, Behind, OpenCapture, CloseCapture, FullCapture, CloseRunTime,
}

internal struct LpegInstr
{
    public LpegOp Op;
    public int Arg;      // jump target, character, count or behind length
    public int Aux;      // test instructions: the character; grammar entry calls: 1
    public LpegCharSet? Set;
    public LpegCapture? Cap;
}

/// <summary>
/// Compiles pattern trees to code for <see cref="LpegMatcher"/>, with LPeg's code shapes: choices
/// and loops guarded by a first-character test need no backtrack entry, a call followed by a return
/// is a jump, and an optional part inside an optional reuses the entry already pushed. What uses the
/// backtrack stack (and so what overflows it) is therefore what LPeg's machine uses.
/// </summary>
internal sealed partial class LpegCompiler
{
    private readonly List<LpegInstr> _code = [];
    private static readonly LpegCharSet s_full = LpegCharSet.Full();

    public static LpegInstr[] Compile(LpegNode root)
    {
        if (root.Open) throw new LuaModuleException($"rule '{FirstOpenName(root)}' used outside a grammar");
        LpegNode.CheckSize(root.Size);
        var c = new LpegCompiler();
        c.Gen(root, false, s_full);
        c.Emit(LpegOp.End);
        var code = c._code.ToArray();
        Peephole(code);
        return code;
    }

    private static string FirstOpenName(LpegNode n)
    {
        while (true)
        {
            switch (n)
            {
                case LpegCall c: return c.Name.Text;
                case LpegSeq s: n = s.A.Open ? s.A : s.B; break;
                case LpegChoice s: n = s.A.Open ? s.A : s.B; break;
                case LpegNot x: n = x.P; break;
                case LpegAnd x: n = x.P; break;
                case LpegBehind x: n = x.P; break;
                case LpegRep x: n = x.P; break;
                case LpegCapture x: n = x.P; break;
                default: return "?";
            }
        }
    }

    // ------------------------------------------------------------------ emitting

    private int Emit(LpegOp op, int arg = 0, LpegCharSet? set = null, LpegCapture? cap = null, int aux = 0)
    {
        _code.Add(new LpegInstr { Op = op, Arg = arg, Set = set, Cap = cap, Aux = aux });
        return _code.Count - 1;
    }

    private int Here => _code.Count;

    private void Patch(int at, int target)
    {
        if (at < 0) return;
        var i = _code[at];
        i.Arg = target;
        _code[at] = i;
    }

    private void PatchHere(int at) => Patch(at, Here);

    /// <summary>A test that jumps (target patched later) when the next character cannot start the pattern; none when it may match empty.</summary>
    private int TestSet(LpegCharSet first, int e)
    {
        if (e != 0) return -1;
        if (first.IsFull) return Emit(LpegOp.TestAny, -1);
        if (first.Single(out byte ch)) return Emit(LpegOp.TestChar, -1, aux: ch);
        return Emit(LpegOp.TestSet, -1, set: first);
    }

    // ------------------------------------------------------------------ code generation

    private void Gen(LpegNode n, bool opt, LpegCharSet follow)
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
                GenSeq(Leaves(n), 0, opt, follow);
                break;
            case LpegChoice:
            {
                GenChoice(Leaves(n), 0, opt, follow);
                break;
            }
            case LpegNot x: GenNot(x.P); break;
            case LpegAnd x: GenAnd(x.P); break;
            case LpegBehind b:
                if (b.Length > 0) Emit(LpegOp.Behind, b.Length);
                Gen(b.P, false, s_full);
                break;
            case LpegRep r: GenRep(r, opt, follow); break;
            case LpegRuleRef call:
                _calls.Add((Emit(LpegOp.Call), call));
                break;
            case LpegCall call:
                throw new LuaModuleException($"rule '{call.Name.Text}' used outside a grammar");
            case LpegGrammar g: GenGrammar(g); break;
            case LpegCapture cap:
                switch (cap.Kind)
                {
                    case LpegCapKind.Position: case LpegCapKind.Const: case LpegCapKind.Arg: case LpegCapKind.Backref:
                        Emit(LpegOp.FullCapture, 0, cap: cap);
                        break;
                    case LpegCapKind.RunTime:
                        Emit(LpegOp.OpenCapture, cap: cap);
                        Gen(cap.P, false, s_full);
                        Emit(LpegOp.CloseRunTime, cap: cap);
                        break;
                    default:
                        Emit(LpegOp.OpenCapture, cap: cap);
                        Gen(cap.P, false, follow);
                        Emit(LpegOp.CloseCapture, cap: cap);
                        break;
                }
                break;
            default:
                throw new LuaModuleException("invalid pattern");
        }
    }

    // p1 p2 ... pn, each compiled with the first set of what follows it.
    private void GenSeq(List<LpegNode> parts, int from, bool opt, LpegCharSet follow)
    {
        // Follow sets from the right: follows[i] is what may come after parts[i].
        int count = parts.Count - from;
        var follows = new LpegCharSet[count];
        follows[count - 1] = follow;
        for (int i = count - 2; i >= 0; i--)
        {
            var next = parts[from + i + 1];
            follows[i] = NeedFollow(parts[from + i]) ? FirstOf(next, follows[i + 1]) : s_full;
        }
        for (int i = 0; i < count; i++) Gen(parts[from + i], i == count - 1 && opt, follows[i]);
    }

    private static LpegCharSet FirstOf(LpegNode n, LpegCharSet follow)
    {
        GetFirst(n, follow, out var set);
        return set;
    }

    // p1 + p2 + ... + pn as LPeg's right-nested choices p1 + (p2 + (... + pn)), compiled without
    // recursion: each alternative's exits wait for the end of the rest of the chain.
    private void GenChoice(List<LpegNode> alts, int from, bool opt, LpegCharSet follow)
    {
        int count = alts.Count;
        // rest[i]: the first set of alternatives i.. with the chain's follow set.
        var rest = new LpegCharSet[count + 1];
        rest[count] = new LpegCharSet();
        for (int i = count - 1; i > from; i--) rest[i] = LpegCharSet.Union(rest[i + 1], FirstOf(alts[i], follow));
        var jumps = new List<int>();
        var commits = new List<int>();
        for (int i = from; i < count - 1; i++)
        {
            var p1 = alts[i];
            bool emptyP2 = i == count - 2 && alts[i + 1] is LpegTrue;
            int e1 = GetFirst(p1, s_full, out var cs1);
            if (HeadFail(p1) || (e1 == 0 && LpegCharSet.Disjoint(cs1, rest[i + 1])))
            {
                // test (fail(p1)) -> L1; p1; jmp L2; L1: p2; L2:
                int test = TestSet(cs1, 0);
                Gen(p1, false, follow);
                if (!emptyP2) jumps.Add(Emit(LpegOp.Jmp, -1));
                PatchHere(test);
            }
            else if (opt && emptyP2)
            {
                // p1? inside an optional: reuse its entry.
                PatchHere(Emit(LpegOp.PartialCommit, -1));
                Gen(p1, true, s_full);
                continue;
            }
            else
            {
                // test(first(p1)) -> L1; choice L1; p1; commit L2; L1: p2; L2:
                int test = TestSet(cs1, e1);
                int choice = Emit(LpegOp.Choice, -1);
                Gen(p1, emptyP2, s_full);
                commits.Add(Emit(LpegOp.Commit, -1));
                PatchHere(choice);
                PatchHere(test);
            }
        }
        Gen(alts[count - 1], opt, follow);
        foreach (int j in jumps) PatchHere(j);
        foreach (int c in commits) PatchHere(c);
    }

    private void GenNot(LpegNode p)
    {
        int e = GetFirst(p, s_full, out var first);
        int test = TestSet(first, e);
        if (HeadFail(p))
        {
            Emit(LpegOp.Fail);
        }
        else
        {
            int choice = Emit(LpegOp.Choice, -1);
            Gen(p, false, s_full);
            Emit(LpegOp.FailTwice);
            PatchHere(choice);
        }
        PatchHere(test);
    }

    // An and-predicate drops the captures of its body: the back commit restores the capture list.
    private void GenAnd(LpegNode p)
    {
        int n = FixedLen(p);
        if (n >= 0 && n <= MaxBehind && !HasCaptures(p))
        {
            Gen(p, false, s_full);
            if (n > 0) Emit(LpegOp.Behind, n);
            return;
        }
        int choice = Emit(LpegOp.Choice, -1);
        Gen(p, false, s_full);
        int back = Emit(LpegOp.BackCommit, -1);
        PatchHere(choice);
        Emit(LpegOp.Fail);
        PatchHere(back);
    }

    private void GenRep(LpegRep r, bool opt, LpegCharSet follow)
    {
        if (r.Max >= 0)
        {
            GenOptional(r.P, r.Max, opt, follow);
            return;
        }
        for (int k = 0; k < r.Min; k++) Gen(r.P, false, k == r.Min - 1 ? FirstOf(new LpegRep(r.P, 0, -1), follow) : FirstOf(r.P, s_full));
        GenStar(r.P, opt, follow);
    }

    // p^0
    private void GenStar(LpegNode p, bool opt, LpegCharSet follow)
    {
        if (ToCharSet(p, out var set))
        {
            Emit(LpegOp.Span, set: set);
            return;
        }
        int e1 = GetFirst(p, s_full, out var first);
        if (HeadFail(p) || (e1 == 0 && LpegCharSet.Disjoint(first, follow)))
        {
            // L1: test (fail(p)) -> L2; p; jmp L1; L2:
            int test = TestSet(first, 0);
            Gen(p, false, s_full);
            Emit(LpegOp.Jmp, test);
            PatchHere(test);
            return;
        }
        int t = TestSet(first, e1);
        int choice = -1;
        if (opt) PatchHere(Emit(LpegOp.PartialCommit, -1));
        else choice = Emit(LpegOp.Choice, -1);
        int l2 = Here;
        Gen(p, false, s_full);
        Emit(LpegOp.PartialCommit, l2);
        PatchHere(choice);
        PatchHere(t);
    }

    // p^-n as LPeg builds it, (p (p (p)?)?)?, and compiled as LPeg compiles that nest of choices.
    private void GenOptional(LpegNode p, int n, bool opt, LpegCharSet follow)
    {
        // Per level: 0 = guarded by a test, 1 = reusing the enclosing entry, 2 = its own choice entry.
        var frames = new List<(int Kind, int Test, int Choice)>(Math.Min(n, 1024));
        for (int level = 0; level < n; level++)
        {
            bool innermost = level == n - 1;
            LpegNode p1 = innermost ? p : new LpegSeq(p, new LpegRep(p, 0, n - level - 1));
            int e1 = GetFirst(p1, s_full, out var cs1);
            if (HeadFail(p1) || (e1 == 0 && LpegCharSet.Disjoint(cs1, follow)))
            {
                int test = TestSet(cs1, 0);
                Gen(p, false, innermost ? follow : FirstOf(new LpegRep(p, 0, n - level - 1), follow));
                frames.Add((0, test, -1));
                opt = false;
            }
            else if (opt)
            {
                PatchHere(Emit(LpegOp.PartialCommit, -1));
                Gen(p, innermost, innermost ? s_full : FirstOf(new LpegRep(p, 0, n - level - 1), s_full));
                frames.Add((1, -1, -1));
                follow = s_full;
            }
            else
            {
                int test = TestSet(cs1, e1);
                int choice = Emit(LpegOp.Choice, -1);
                Gen(p, innermost, innermost ? s_full : FirstOf(new LpegRep(p, 0, n - level - 1), s_full));
                frames.Add((2, test, choice));
                opt = true;
                follow = s_full;
            }
        }
        for (int k = frames.Count - 1; k >= 0; k--)
        {
            var (kind, test, choice) = frames[k];
            if (kind == 2) PatchHere(Emit(LpegOp.Commit, -1));
            PatchHere(choice);
            PatchHere(test);
        }
    }

    // ------------------------------------------------------------------ grammars and calls

    private readonly List<(int At, LpegRuleRef Call)> _calls = [];

    private void GenGrammar(LpegGrammar g)
    {
        int call = Emit(LpegOp.Call, -1, aux: 1);
        int jump = Emit(LpegOp.Jmp, -1);
        var labels = new int[g.Rules.Length];
        int firstCall = _calls.Count;
        for (int i = 0; i < g.Rules.Length; i++)
        {
            labels[i] = Here;
            Gen(g.Rules[i], false, s_full);
            Emit(LpegOp.Ret);
        }
        Patch(call, labels[0]);
        PatchHere(jump);
        for (int k = _calls.Count - 1; k >= firstCall; k--)
        {
            var (at, r) = _calls[k];
            if (!ReferenceEquals(r.Grammar, g)) continue;
            Patch(at, labels[r.Index]);
            _calls.RemoveAt(k);
        }
    }

    private static int FinalTarget(LpegInstr[] code, int i)
    {
        for (int hops = 0; code[i].Op == LpegOp.Jmp && hops < code.Length; hops++) i = code[i].Arg;
        return i;
    }

    // A rule call whose continuation is a return becomes a jump, so tail recursion needs no stack;
    // jumps to jumps go straight to their target.
    private static void Peephole(LpegInstr[] code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            switch (code[i].Op)
            {
                case LpegOp.Call when code[i].Aux == 0:
                    if (code[FinalTarget(code, i + 1)].Op == LpegOp.Ret) code[i].Op = LpegOp.Jmp;
                    break;
                case LpegOp.Jmp:
                    code[i].Arg = FinalTarget(code, code[i].Arg);
                    break;
            }
        }
    }
}
