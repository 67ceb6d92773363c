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
        ("P", ModuleGuard.Wrap(L =>
        {
            if (IsPattern(L, 1)) { L.SetTop(1); return 1; }
            if (L.Type(1) == LuaType.None) throw ModuleGuard.ArgError(1, "P", "value expected");
            return Build(L, k => ToNode(L, 1, k));
        })),
        ("S", ModuleGuard.Wrap(FnS)),
        ("R", ModuleGuard.Wrap(FnR)),
        ("V", ModuleGuard.Wrap(L =>
        {
            if (L.IsNoneOrNil(1)) throw ModuleGuard.ArgError(1, "V", "non-nil value expected");
            return Build(L, k => new LpegCall(NameOf(L, 1, k)));
        })),
        ("B", ModuleGuard.Wrap(FnB)),
        ("C", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Simple, ToNode(L, 1, k, "C"))))),
        ("Cs", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Subst, ToNode(L, 1, k, "Cs"))))),
        ("Ct", ModuleGuard.Wrap(L => Build(L, k => new LpegCapture(LpegCapKind.Table, ToNode(L, 1, k, "Ct"))))),
        ("Cg", ModuleGuard.Wrap(L =>
        {
            bool anonymous = L.IsNoneOrNil(2);
            return Build(L, k =>
            {
                var p = ToNode(L, 1, k, "Cg");
                return new LpegCapture(LpegCapKind.Group, p) { Name = anonymous ? null : NameOf(L, 2, k) };
            });
        })),
        ("Cp", ModuleGuard.Wrap(L => Build(L, _ => new LpegCapture(LpegCapKind.Position, LpegNode.True)))),
        ("Cc", ModuleGuard.Wrap(FnCc)),
        ("Carg", ModuleGuard.Wrap(L =>
        {
            long n = CheckInt(L, 1, "Carg");
            if (n < 1 || n > short.MaxValue) throw ModuleGuard.ArgError(1, "Carg", "invalid argument index");
            return Build(L, _ => new LpegCapture(LpegCapKind.Arg, LpegNode.True) { Number = (int)n });
        })),
        ("Cb", ModuleGuard.Wrap(L =>
        {
            if (L.Type(1) == LuaType.None) throw ModuleGuard.ArgError(1, "Cb", "value expected");
            return Build(L, k => new LpegCapture(LpegCapKind.Backref, LpegNode.True) { Name = NameOf(L, 1, k) });
        })),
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
        ("__mul", ModuleGuard.Wrap(L => Build(L, k => Seq(ToNode(L, 1, k, "?"), ToNode(L, 2, k, "?"))))),
        ("__add", ModuleGuard.Wrap(L => Build(L, k => Choice(ToNode(L, 1, k, "?"), ToNode(L, 2, k, "?"))))),
        ("__sub", ModuleGuard.Wrap(L => Build(L, k =>
        {
            var a = ToNode(L, 1, k, "?");
            var b = ToNode(L, 2, k, "?");
            if (a is LpegSet sa && b is LpegSet sb) return new LpegSet(LpegCharSet.Difference(sa.Set, sb.Set));
            return Seq(new LpegNot(b), a);
        }))),
        ("__unm", ModuleGuard.Wrap(L => Build(L, k => new LpegNot(ToNode(L, 1, k, "?"))))),
        ("__len", ModuleGuard.Wrap(L => Build(L, k => new LpegAnd(ToNode(L, 1, k, "?"))))),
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
    private sealed class KTable(LuaApi L, int index, int argTop)
    {
        public readonly int Index = index;
        /// <summary>How many arguments the function was given; slots above are padding.</summary>
        public readonly int ArgTop = argTop;
        public bool Used;

        public void Merge(int pattern)
        {
            L.GetUserValue(pattern);
            if (L.Type(-1) == LuaType.Table)
            {
                Used = true;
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
            // Keys are unique across patterns so value tables merge without clashes; they stay within
            // the integer range Lua table indices take.
            long key = Interlocked.Increment(ref s_nextKey) % int.MaxValue + 1;
            L.PushCopy(valueIndex);
            L.RawSetInteger(Index, key);
            Used = true;
            return key;
        }
    }

    private static int Build(LuaApi L, Func<KTable, LpegNode> make)
    {
        ModuleGuard.EnsureStack(L, 8);
        // The value table goes above the arguments a constructor reads, even when some were left out.
        int argTop = L.GetTop();
        if (argTop < 2) L.SetTop(2);
        L.NewTable();
        var k = new KTable(L, L.GetTop(), argTop);
        var node = make(k);
        LpegNode.CheckSize(node.Size);
        ManagedBox.Push(L, new LpegPattern(node), Meta);
        // Every pattern carries a value table, even an empty one: code never reads a missing one.
        L.PushCopy(k.Index);
        L.SetUserValue(-2);
        L.Remove(k.Index);
        return 1;
    }

    private static bool IsPattern(LuaApi L, int idx) => ManagedBox.Get<LpegPattern>(L, idx, Meta) != null;

    /// <summary>A rule or group name: any Lua value (nil only where a caller allows it).</summary>
    private static LpegName NameOf(LuaApi L, int idx, KTable k)
    {
        idx = L.AbsIndex(idx);
        switch (L.Type(idx))
        {
            case LuaType.String:
            {
                string text = LuaRaw.ToText(L, idx);
                return new LpegName(text, 0, text);
            }
            case LuaType.Number:
            {
                double d = L.ToNumber(idx);
                if (L.IsInteger(idx)) return new LpegName(L.ToInteger(idx), 0, L.ToInteger(idx).ToString(System.Globalization.CultureInfo.InvariantCulture));
                string text = CNumberFormat.FormatG(d, 14);
                // A whole float names the same rule as the integer, as a table key does.
                if (Math.Floor(d) == d && Math.Abs(d) < 9.2e18) return new LpegName((long)d, 0, text);
                return new LpegName(d, 0, text);
            }
            case LuaType.Boolean:
                return new LpegName(L.ToBoolean(idx), 0, "(a boolean)");
            case LuaType.Nil or LuaType.None:
                return new LpegName(s_nilName, 0, "(a nil)");
            default:
            {
                // Compared by identity; the value stays reachable from the pattern's value table.
                long key = k.Add(idx);
                return new LpegName(L.ToPointer(idx), key, $"(a {ModuleGuard.TypeNameAt(L, idx)})");
            }
        }
    }

    private static readonly object s_nilName = new();

    /// <summary>The value at <paramref name="idx"/> as a pattern tree, with lpeg.P's conversions.</summary>
    private static LpegNode ToNode(LuaApi L, int idx, KTable k, string fn = "P")
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        idx = L.AbsIndex(idx);
        var type = idx > k.ArgTop && idx <= 2 ? LuaType.None : L.Type(idx);
        switch (type)
        {
            case LuaType.String:
            {
                var bytes = LuaRaw.ToSpan(L, idx);
                return bytes.Length == 0 ? LpegNode.True : new LpegLiteral(bytes.ToArray());
            }
            case LuaType.Number:
            {
                long n = CheckInt(L, idx, fn);
                if (n > int.MaxValue || n < -int.MaxValue) throw new LuaModuleException("pattern too big");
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
        throw ModuleGuard.ArgError(idx, fn, $"userdata expected, got {(type == LuaType.None ? "no value" : ModuleGuard.TypeNameAt(L, idx))}");
    }

    // A table as a grammar: its values must already be patterns; t[1] is the initial rule or names it.
    private static LpegNode Grammar(LuaApi L, int t, KTable k)
    {
        ModuleGuard.EnsureStack(L, 8);
        int top = L.GetTop();
        var names = new List<LpegName>();
        var rules = new List<LpegNode>();
        L.RawGetInteger(t, 1);
        int initialKey;
        if (L.Type(-1) is LuaType.String or LuaType.Number)
        {
            initialKey = L.GetTop();
            L.PushCopy(initialKey);
            L.RawGet(t);
        }
        else
        {
            L.Pop(1);
            L.PushInteger(1);
            initialKey = L.GetTop();
            L.RawGetInteger(t, 1);
        }
        var first = ManagedBox.Get<LpegPattern>(L, -1, Meta);
        if (first == null)
        {
            if (L.IsNil(-1)) throw new LuaModuleException("grammar has no initial rule");
            throw new LuaModuleException($"initial rule '{KeyText(L, initialKey)}' is not a pattern");
        }
        k.Merge(L.GetTop());
        names.Add(NameOf(L, initialKey, k));
        rules.Add(first.Tree);
        L.SetTop(initialKey);
        L.PushNil();
        while (L.Next(t))
        {
            int valueIdx = L.GetTop();
            int keyIdx = valueIdx - 1;
            bool skip = (L.Type(keyIdx) == LuaType.Number || (L.Type(keyIdx) == LuaType.String && L.IsNumber(keyIdx))) && L.ToNumber(keyIdx) == 1;
            if (!skip && L.Type(keyIdx) == L.Type(initialKey) && L.RawEqual(keyIdx, initialKey)) skip = true;
            if (!skip)
            {
                var rule = ManagedBox.Get<LpegPattern>(L, valueIdx, Meta) ?? throw new LuaModuleException($"rule '{KeyText(L, keyIdx)}' is not a pattern");
                k.Merge(valueIdx);
                names.Add(NameOf(L, keyIdx, k));
                rules.Add(rule.Tree);
            }
            L.SetTop(keyIdx);
        }
        L.SetTop(top);
        return LpegCompiler.MakeGrammar([.. names], [.. rules]);
    }

    // How LPeg shows a key in messages: its string form, or its type.
    private static string KeyText(LuaApi L, int idx) => L.Type(idx) switch
    {
        LuaType.String => LuaRaw.ToText(L, idx),
        LuaType.Number => L.IsInteger(idx) ? L.ToInteger(idx).ToString(System.Globalization.CultureInfo.InvariantCulture) : CNumberFormat.FormatG(L.ToNumber(idx), 14),
        _ => $"(a {ModuleGuard.TypeNameAt(L, idx)})",
    };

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
        var p = ToNode(L, 1, k, "B");
        int n = LpegCompiler.FixedLen(p);
        if (n < 0) throw ModuleGuard.ArgError(1, "B", "pattern may not have fixed length");
        if (LpegCompiler.HasCaptures(p)) throw ModuleGuard.ArgError(1, "B", "pattern have captures");
        if (n > LpegCompiler.MaxBehind) throw ModuleGuard.ArgError(1, "B", "pattern too long to look behind");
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
        return Build(L, k => new LpegCapture(kind, ToNode(L, 1, k, fn)) { Keys = [k.Add(2)] });
    }

    private static int FnPow(LuaApi L)
    {
        long n = CheckInt(L, 2, "?");
        return Build(L, k =>
        {
            var p = ToNode(L, 1, k, "?");
            if (n >= 0)
            {
                if (LpegCompiler.Nullable(p)) throw new LuaModuleException("loop body may accept empty string");
                LpegNode.CheckSize((n + 1) * (p.Size + 1));
                return new LpegRep(p, (int)n, -1);
            }
            LpegNode.CheckSize(-n * (p.Size + 3));
            return n == 0 ? LpegNode.True : new LpegRep(p, 0, (int)-n);
        });
    }

    private static int FnDiv(LuaApi L) => Build(L, k =>
    {
        var p = ToNode(L, 1, k, "?");
        switch (L.Type(2))
        {
            case LuaType.String:
                return new LpegCapture(LpegCapKind.String, p) { Text = LuaRaw.ToSpan(L, 2).ToArray() };
            case LuaType.Number:
            {
                long n = CheckInt(L, 2, "?");
                // LPeg checks the count against argument 1.
                if (n < 0 || n > short.MaxValue) throw ModuleGuard.ArgError(1, "?", "invalid number");
                return new LpegCapture(LpegCapKind.Number, p) { Number = (int)n };
            }
            case LuaType.Table:
                return new LpegCapture(LpegCapKind.Query, p) { Keys = [k.Add(2)] };
            case LuaType.Function:
                return new LpegCapture(LpegCapKind.Function, p) { Keys = [k.Add(2)] };
            default:
                throw ModuleGuard.ArgError(2, "?", "invalid replacement value");
        }
    });

    /// <summary>luaL_checkinteger as the 5.1 runtime has it: a number or numeric string, truncated toward zero.</summary>
    private static long CheckInt(LuaApi L, int idx, string fn)
    {
        if (!L.IsNumber(idx)) throw ModuleGuard.TypeError(L, idx, fn, "number");
        double d = Math.Truncate(L.ToNumber(idx));
        if (double.IsNaN(d)) return 0;
        return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
    }

    // ------------------------------------------------------------------ matching

    private static unsafe int Match(LuaApi L)
    {
        int nargs = L.GetTop();
        if (!IsPattern(L, 1))
        {
            // Any value lpeg.P takes stands for the pattern it makes.
            Build(L, k => ToNode(L, 1, k, "match"));
            L.Replace(1);
            L.SetTop(nargs);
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
        long ii = L.IsNoneOrNil(3) ? 1 : CheckInt(L, 3, "match");
        // As LPeg: positions past either end are cropped to it, and 0 counts from the end.
        long init = ii > 0 ? (ii <= len ? ii - 1 : len) : (-ii <= len ? len + ii : 0);
        pattern.Code ??= LpegCompiler.Compile(pattern.Tree);
        L.SetTop(Math.Max(nargs, 3));
        L.GetUserValue(1);
        if (L.Type(-1) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
        }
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
                return matcher.Match(L, pattern.Code, 2, p, len, (int)init, ktable, 4, Math.Max(0, nargs - 3), maxStack);
            }
        }
        finally
        {
            t_matcher = matcher;
        }
    }

    private static int SetMaxStack(LuaApi L)
    {
        long n = CheckInt(L, 1, "setmaxstack");
        if (n <= 0) throw ModuleGuard.ArgError(1, "setmaxstack", "out of range");
        n = Math.Min(n, int.MaxValue);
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
            L.SetTop(1);
        }
        return 1;
    }
}
