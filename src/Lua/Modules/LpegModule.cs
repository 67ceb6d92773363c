using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// The "lpeg" module: LPeg's pattern constructors, operators, captures and <c>match</c>, on a
/// pattern compiler and backtracking machine of our own. Lua values a pattern refers to (capture
/// functions, tables, constants) live in a table kept as the pattern userdata's user value.
/// </summary>
public static class LpegModule
{
    internal const string Meta = "lpeg-pattern";
    private const string MaxStackKey = "lanternfolk.lpeg.maxstack";
    private const int DefaultMaxStack = 400;
    private static long s_nextKey;

    [ThreadStatic] private static LpegMatcher? t_matcher;

    private static readonly (string, LuaFunction)[] s_functions =
    [
        ("P", ModuleGuard.Wrap(L => { if (IsPattern(L, 1)) { L.SetTop(1); return 1; } return Build(L, k => ToNode(L, 1, k)); })),
        ("S", ModuleGuard.Wrap(FnS)),
        ("R", ModuleGuard.Wrap(FnR)),
        ("V", ModuleGuard.Wrap(L =>
        {
            if (L.IsNoneOrNil(1)) throw ModuleGuard.ArgError(1, "V", "non-nil value expected");
            return Build(L, _ => new LpegCall(NameOf(L, 1)));
        })),
        ("B", ModuleGuard.Wrap(FnB)),
        ("C", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Simple, ToNode(L, 1, k))))),
        ("Cs", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Subst, ToNode(L, 1, k))))),
        ("Ct", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Table, ToNode(L, 1, k))))),
        ("Cg", ModuleGuard.Wrap(L =>
        {
            object? name = L.IsNoneOrNil(2) ? null : NameOf(L, 2);
            return Build(L, k => new LpegCapture(LpegCapKind.Group, ToNode(L, 1, k)) { Name = name });
        })),
        ("Cp", ModuleGuard.Wrap(L => Build(L, _ => new LpegCapture(LpegCapKind.Position, LpegNode.True)))),
        ("Cc", ModuleGuard.Wrap(FnCc)),
        ("Carg", ModuleGuard.Wrap(L =>
        {
            long n = ModuleGuard.CheckInteger(L, 1, "Carg");
            if (n < 1 || n > 250) throw ModuleGuard.ArgError(1, "Carg", "invalid argument index");
            return Build(L, _ => new LpegCapture(LpegCapKind.Arg, LpegNode.True) { Number = (int)n });
        })),
        ("Cb", ModuleGuard.Wrap(L => Build(L, _ => new LpegCapture(LpegCapKind.Backref, LpegNode.True) { Name = NameOf(L, 1) }))),
        ("Cf", ModuleGuard.Wrap(L => FunctionCapture(L, LpegCapKind.Fold, "Cf"))),
        ("Cmt", ModuleGuard.Wrap(L => FunctionCapture(L, LpegCapKind.RunTime, "Cmt"))),
        ("match", ModuleGuard.Wrap(Match)),
        ("locale", ModuleGuard.Wrap(Locale)),
        ("version", ModuleGuard.Wrap(L => { L.PushString("1.0.2"); return 1; })),
        ("setmaxstack", ModuleGuard.Wrap(SetMaxStack)),
        ("type", ModuleGuard.Wrap(L => { if (IsPattern(L, 1)) L.PushString("pattern"); else L.PushNil(); return 1; })),
    ];

    private static readonly (string, LuaFunction)[] s_operators =
    [
        ("__mul", ModuleGuard.Wrap(L => Build(L, k => Seq(ToNode(L, 1, k), ToNode(L, 2, k))))),
        ("__add", ModuleGuard.Wrap(L => Build(L, k => Choice(ToNode(L, 1, k), ToNode(L, 2, k))))),
        ("__sub", ModuleGuard.Wrap(L => Build(L, k =>
        {
            var a = ToNode(L, 1, k);
            var b = ToNode(L, 2, k);
            if (a is LpegSet sa && b is LpegSet sb) return new LpegSet(LpegCharSet.Difference(sa.Set, sb.Set));
            return Seq(new LpegNot(b), a);
        }))),
        ("__unm", ModuleGuard.Wrap(L => Build(L, k => new LpegNot(ToNode(L, 1, k))))),
        ("__len", ModuleGuard.Wrap(L => Build(L, k => new LpegAnd(ToNode(L, 1, k))))),
        ("__pow", ModuleGuard.Wrap(FnPow)),
        ("__div", ModuleGuard.Wrap(FnDiv)),
    ];

    public static int Open(IntPtr state)
    {
        var L = LuaApi.FromIntPtr(state);
        NativeModules.PushLibrary(L, s_functions);
        int lib = L.GetTop();
        ManagedBox.PushMetatable(L, Meta, mt =>
        {
            foreach (var (name, fn) in s_operators)
            {
                ModuleGuard.PushGuarded(mt, fn);
                mt.SetField(-2, name);
            }
        });
        L.PushCopy(lib);
        L.SetField(-2, "__index");
        L.Pop(1);
        return 1;
    }

    // ------------------------------------------------------------------ building patterns

    /// <summary>Collects the Lua values a new pattern refers to, merged from its operands.</summary>
    private sealed class KTable(LuaApi L, int index)
    {
        public readonly int Index = index;
        public bool Used;

        public void Merge(int pattern)
        {
            L.GetUserValue(pattern);
            if (L.Type(-1) == LuaType.Table)
            {
                L.PushNil();
                while (L.Next(-2))
                {
                    L.PushCopy(-2);
                    L.Insert(-2);
                    L.RawSet(Index);
                    Used = true;
                }
            }
            L.Pop(1);
        }

        public long Add(int valueIndex)
        {
            long key = Interlocked.Increment(ref s_nextKey);
            L.PushCopy(valueIndex);
            L.RawSetInteger(Index, key);
            Used = true;
            return key;
        }
    }

    private static int Build(LuaApi L, Func<KTable, LpegNode> make)
    {
        ModuleGuard.EnsureStack(L, 8);
        L.NewTable();
        var k = new KTable(L, L.GetTop());
        var node = make(k);
        ManagedBox.Push(L, new LpegPattern(node), Meta);
        if (k.Used)
        {
            L.PushCopy(k.Index);
            L.SetUserValue(-2);
        }
        return 1;
    }

    private static bool IsPattern(LuaApi L, int idx) => ManagedBox.Get<LpegPattern>(L, idx, Meta) != null;

    private static object NameOf(LuaApi L, int idx) => L.Type(idx) switch
    {
        LuaType.String => LuaRaw.ToText(L, idx),
        LuaType.Number when !L.IsInteger(idx) && double.IsNaN(L.ToNumber(idx)) => throw ModuleGuard.ArgError(idx, "V", "name is NaN"),
        LuaType.Number => L.IsInteger(idx) ? (object)L.ToInteger(idx) : L.ToNumber(idx),
        LuaType.Boolean => L.ToBoolean(idx),
        _ => throw ModuleGuard.ArgError(idx, "V", $"invalid rule name ({ModuleGuard.TypeNameAt(L, idx)})"),
    };

    /// <summary>The value at <paramref name="idx"/> as a pattern tree, with lpeg.P's conversions.</summary>
    private static LpegNode ToNode(LuaApi L, int idx, KTable k)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        idx = L.AbsIndex(idx);
        switch (L.Type(idx))
        {
            case LuaType.String:
            {
                var bytes = LuaRaw.ToSpan(L, idx);
                return bytes.Length == 0 ? LpegNode.True : new LpegLiteral(bytes.ToArray());
            }
            case LuaType.Number:
            {
                long n = ModuleGuard.CheckInteger(L, idx, "P");
                if (n > int.MaxValue || n < -int.MaxValue) throw ModuleGuard.ArgError(idx, "P", "number too large");
                if (n == 0) return LpegNode.True;
                return n > 0 ? new LpegAny((int)n) : new LpegNot(new LpegAny((int)-n));
            }
            case LuaType.Boolean:
                return L.ToBoolean(idx) ? LpegNode.True : LpegNode.False;
            case LuaType.Table:
                return Grammar(L, idx, k);
            case LuaType.Function:
            {
                var cap = new LpegCapture(LpegCapKind.RunTime, LpegNode.True) { Keys = [k.Add(idx)] };
                return cap;
            }
            case LuaType.UserData:
            {
                var p = ManagedBox.Get<LpegPattern>(L, idx, Meta);
                if (p != null)
                {
                    k.Merge(idx);
                    return p.Tree;
                }
                break;
            }
        }
        throw ModuleGuard.ArgError(idx, "P", $"pattern expected, got {ModuleGuard.TypeNameAt(L, idx)}");
    }

    private static LpegNode Grammar(LuaApi L, int t, KTable k)
    {
        ModuleGuard.EnsureStack(L, 8);
        object? initial = null;
        L.RawGetInteger(t, 1);
        if (L.Type(-1) is LuaType.String or LuaType.Number) initial = NameOf(L, L.GetTop());
        L.Pop(1);
        var names = new List<object>();
        var rules = new List<LpegNode>();
        L.PushNil();
        while (L.Next(t))
        {
            int valueIdx = L.GetTop();
            int keyIdx = valueIdx - 1;
            bool isInitialName = L.IsInteger(keyIdx) && L.ToInteger(keyIdx) == 1 && initial != null;
            if (!isInitialName)
            {
                object name = L.Type(keyIdx) switch
                {
                    LuaType.String => LuaRaw.ToText(L, keyIdx),
                    LuaType.Number => L.IsInteger(keyIdx) ? (object)L.ToInteger(keyIdx) : L.ToNumber(keyIdx),
                    LuaType.Boolean => L.ToBoolean(keyIdx),
                    _ => throw new LuaModuleException("invalid rule name in grammar"),
                };
                names.Add(name);
                rules.Add(ToNode(L, valueIdx, k));
            }
            L.SetTop(keyIdx);
        }
        object start = initial ?? 1L;
        int si = names.FindIndex(n => Equals(n, start));
        if (si < 0)
        {
            if (initial != null) throw new LuaModuleException($"rule '{LpegCompiler.NameText(initial)}' is not defined in given grammar");
            throw new LuaModuleException("grammar has no initial rule");
        }
        // The initial rule goes first; the order of the others does not matter.
        (names[0], names[si]) = (names[si], names[0]);
        (rules[0], rules[si]) = (rules[si], rules[0]);
        if (names.Count > 1000) throw new LuaModuleException("too many rules in grammar");
        var g = new LpegGrammar([.. names], [.. rules]);
        LpegCompiler.CheckGrammar(g);
        return g;
    }

    private static LpegNode Seq(LpegNode a, LpegNode b)
    {
        if (a is LpegTrue) return b;
        if (b is LpegTrue) return a;
        if (a is LpegFalse) return a;
        return new LpegSeq(a, b);
    }

    private static LpegNode Choice(LpegNode a, LpegNode b)
    {
        if (a is LpegSet sa && b is LpegSet sb) return new LpegSet(LpegCharSet.Union(sa.Set, sb.Set));
        if (a is LpegFalse) return b;
        if (b is LpegFalse) return a;
        return new LpegChoice(a, b);
    }

    private static int FnS(LuaApi L)
    {
        var set = new LpegCharSet();
        foreach (byte b in ModuleGuard.CheckBytes(L, 1, "S")) set.Add(b);
        return Build(L, _ => new LpegSet(set));
    }

    private static int FnR(LuaApi L)
    {
        var set = new LpegCharSet();
        for (int i = 1; i <= L.GetTop(); i++)
        {
            var r = ModuleGuard.CheckBytes(L, i, "R");
            if (r.Length != 2) throw ModuleGuard.ArgError(i, "R", "range must have two characters");
            if (r[0] <= r[1]) set.AddRange(r[0], r[1]);
        }
        return Build(L, _ => new LpegSet(set));
    }

    private static int FnB(LuaApi L) => Build(L, k =>
    {
        var p = ToNode(L, 1, k);
        if (LpegCompiler.HasOpenCalls(p)) throw ModuleGuard.ArgError(1, "B", "pattern may not contain open calls");
        int n = LpegCompiler.FixedLength(p);
        if (n < 0) throw ModuleGuard.ArgError(1, "B", "pattern may not have fixed length");
        return new LpegBehind(p, n);
    });

    private static int FnCc(LuaApi L)
    {
        int n = L.GetTop();
        return Build(L, k =>
        {
            var keys = new long[n];
            for (int i = 0; i < n; i++) keys[i] = k.Add(i + 1);
            return new LpegCapture(LpegCapKind.Const, LpegNode.True) { Keys = keys };
        });
    }

    private static int FunctionCapture(LuaApi L, LpegCapKind kind, string fn)
    {
        if (L.Type(2) != LuaType.Function) throw ModuleGuard.TypeError(L, 2, fn, "function");
        return Build(L, k => new LpegCapture(kind, ToNode(L, 1, k)) { Keys = [k.Add(2)] });
    }

    private static int FnPow(LuaApi L)
    {
        long n = ModuleGuard.CheckInteger(L, 2, "__pow");
        if (n > 100000 || n < -100000) throw ModuleGuard.ArgError(2, "__pow", "repetition count too large");
        return Build(L, k =>
        {
            var p = ToNode(L, 1, k);
            var rep = n >= 0 ? new LpegRep(p, (int)n, -1) : new LpegRep(p, 0, (int)-n);
            if (n >= 0 && !LpegCompiler.HasOpenCalls(p) && LpegCompiler.Nullable(p, null, null))
                throw new LuaModuleException("loop body may accept empty string");
            return rep;
        });
    }

    private static int FnDiv(LuaApi L) => Build(L, k =>
    {
        var p = ToNode(L, 1, k);
        switch (L.Type(2))
        {
            case LuaType.String:
                return new LpegCapture(LpegCapKind.String, p) { Text = LuaRaw.ToSpan(L, 2).ToArray() };
            case LuaType.Number:
            {
                long n = ModuleGuard.CheckInteger(L, 2, "__div");
                if (n < 0 || n > int.MaxValue) throw ModuleGuard.ArgError(2, "__div", "invalid number");
                return new LpegCapture(LpegCapKind.Number, p) { Number = (int)n };
            }
            case LuaType.Table:
                return new LpegCapture(LpegCapKind.Query, p) { Keys = [k.Add(2)] };
            case LuaType.Function:
                return new LpegCapture(LpegCapKind.Function, p) { Keys = [k.Add(2)] };
            default:
                throw new LuaModuleException($"unexpected {ModuleGuard.TypeNameAt(L, 2)} as 2nd operand to LPeg '/'");
        }
    });

    // ------------------------------------------------------------------ matching

    private static unsafe int Match(LuaApi L)
    {
        int nargs = L.GetTop();
        if (!IsPattern(L, 1))
        {
            Build(L, k => ToNode(L, 1, k));
            L.Replace(1);
        }
        var pattern = ManagedBox.Get<LpegPattern>(L, 1, Meta)!;
        var t = L.Type(2);
        if (t != LuaType.String && t != LuaType.Number) throw ModuleGuard.TypeError(L, 2, "match", "string");
        if (t == LuaType.Number)
        {
            L.PushCopy(2);
            L.Replace(2);
        }
        var subject = LuaRaw.ToSpan(L, 2);
        int len = subject.Length;
        long init = ModuleGuard.OptInteger(L, 3, "match", 1);
        if (init > 0) init = Math.Min(init, len + 1);
        else if (init < 0) init = Math.Max(len + init + 1, 1);
        else init = 1;
        pattern.Code ??= LpegCompiler.Compile(pattern.Tree);
        L.SetTop(Math.Max(nargs, 3));
        L.GetUserValue(1);
        int ktable = L.GetTop();
        int maxStack = DefaultMaxStack;
        if (L.GetField(LuaRegistry.Index, MaxStackKey) == LuaType.Number) maxStack = (int)L.ToInteger(-1);
        L.Pop(1);
        var matcher = t_matcher ??= new LpegMatcher();
        // A capture function may match again from inside this match.
        t_matcher = null;
        try
        {
            fixed (byte* p = subject)
            {
                return matcher.Match(L, pattern.Code, 2, p, len, (int)init - 1, ktable, 4, Math.Max(0, nargs - 3), maxStack);
            }
        }
        finally
        {
            t_matcher = matcher;
        }
    }

    private static int SetMaxStack(LuaApi L)
    {
        long n = ModuleGuard.CheckInteger(L, 1, "setmaxstack");
        if (n <= 0 || n > 1_000_000) throw ModuleGuard.ArgError(1, "setmaxstack", "positive number expected");
        L.PushInteger(n);
        L.SetField((int)LuaRegistry.Index, MaxStackKey);
        return 0;
    }

    private static readonly (string Name, Func<char, bool> Test)[] s_classes =
    [
        ("alnum", char.IsAsciiLetterOrDigit),
        ("alpha", char.IsAsciiLetter),
        ("cntrl", c => c < ' ' || c == 127),
        ("digit", char.IsAsciiDigit),
        ("graph", c => c > ' ' && c < 127),
        ("lower", char.IsAsciiLetterLower),
        ("print", c => c >= ' ' && c < 127),
        ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)),
        ("space", c => c == ' ' || (c >= '\t' && c <= '\r')),
        ("upper", char.IsAsciiLetterUpper),
        ("xdigit", char.IsAsciiHexDigit),
    ];

    private static int Locale(LuaApi L)
    {
        if (L.IsNoneOrNil(1))
        {
            L.SetTop(0);
            L.CreateTable(0, s_classes.Length);
        }
        else
        {
            if (L.Type(1) != LuaType.Table) throw ModuleGuard.TypeError(L, 1, "locale", "table");
            L.SetTop(1);
        }
        foreach (var (name, test) in s_classes)
        {
            var set = LpegCharSet.Of(test);
            Build(L, _ => new LpegSet(set));
            // Raw: a caller's __newindex must not run (or raise) inside this call.
            LuaRaw.PushText(L, name);
            L.Insert(-2);
            L.RawSet(1);
            L.Pop(1);
        }
        return 1;
    }
}
