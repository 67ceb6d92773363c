/*
 * Runs the instruction array built by LpegCompiler over a byte subject and leaves the resulting
 * values on the Lua stack. Match stores the call's state in fields and calls Run, which moves
 * through code and subject, keeps choices and return addresses in _stack, and records captures as
 * a flat list in _caps. After a successful run, PushAll pairs open records with their closes
 * through ComputeClose, and PushCapture turns the list into Lua values recursively. Match-time
 * captures are the exception: RunTime evaluates them during the run, and their outcome can move
 * the position or fail the match. The fields describe one match at a time, so an instance must not
 * start a second match while one is running.
 */
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// Runs compiled patterns: a backtracking machine whose stack of choices and calls is bounded by
/// <c>lpeg.setmaxstack</c>, followed by evaluation of the capture list into Lua values.
/// </summary>
internal sealed unsafe class LpegMatcher
{
    /// <summary>
    /// One backtrack record, used two ways. For a choice, Pc is the alternative to resume and Pos
    /// the subject position to restore; for a call, Pc is the return address.
    /// </summary>
    private struct Entry
    {
        public int Pc;
        public int Pos;   // -1 marks a call entry
        /// <summary>
        /// Length of _caps at the push; resuming a choice cuts the list back to it, which discards
        /// captures made on the failed path.
        /// </summary>
        public int Caps;
    }

    /// <summary>
    /// One record of the capture list, kept in match order. An open record carries Node and is
    /// ended by a later Close record; a Full record stands alone. A simple capture around 'a'
    /// followed by a position capture, matched on "a", gives Simple at 0, Position (Full) at 1,
    /// Close at 1.
    /// </summary>
    private struct Cap
    {
        public LpegCapKind Kind;
        public bool Full;
        public int Pos;
        /// <summary>
        /// Meaningful for Full records; the end of an open record is the Pos of its Close.
        /// </summary>
        public int Len;
        public LpegCapture? Node;
        /// <summary>
        /// Key in the _dynTable table of the first extra value returned by a match-time function;
        /// DynCount consecutive keys belong to the record.
        /// </summary>
        public int DynIndex;
        public int DynCount;
    }

    private Entry[] _stack = new Entry[32];
    private readonly List<Cap> _caps = new(64);
    /// <summary>
    /// Indexed by an open record's place in _caps, gives the place of its Close. Entries hold only
    /// for the range last passed to ComputeClose, so they go stale when the list changes.
    /// </summary>
    private int[] _close = new int[64];

    private LuaApi _L;
    private byte* _s;
    private int _len;
    private int _subjectIndex;
    private int _ktable;
    /// <summary>
    /// A Lua stack index, not a table: the slot holds nil until a match-time function first returns
    /// extra values.
    /// </summary>
    private int _dynTable;
    private int _dynCount;
    private int _argBase;
    private int _argCount;
    private int _maxStack;

    /// <summary>
    /// Rebuilt from the raw pointer on every use, so the subject's memory must stay valid until
    /// Match returns.
    /// </summary>
    private ReadOnlySpan<byte> Subject => new(_s, _len);

    /// <summary>Matches and pushes the results; returns how many values were pushed.</summary>
    public int Match(LuaApi L, LpegInstr[] code, int subjectIndex, byte* subject, int length, int init,
        int ktable, int argBase, int argCount, int maxStack)
    {
        _L = L;
        _s = subject;
        _len = length;
        _subjectIndex = subjectIndex;
        _ktable = ktable;
        _argBase = argBase;
        _argCount = argCount;
        _maxStack = maxStack;
        _caps.Clear();
        _dynCount = 0;
        // Reserves the slot for the match-time values below everything pushed later. It is left in
        // place under the results, so the caller must count the results from the top of the stack.
        L.PushNil();
        _dynTable = L.GetTop();
        try
        {
            int end = Run(code, init);
            if (end < 0)
            {
                L.PushNil();
                return 1;
            }
            int n = PushAll(0, _caps.Count);
            // A match that produced no values returns the 1-based position after it: three bytes
            // matched from init 0 end at 3 and push 4.
            if (n == 0)
            {
                L.PushInteger(end + 1);
                return 1;
            }
            return n;
        }
        finally
        {
            _L = default;
            _s = null;
            // Drops an unusually large buffer instead of keeping it for later matches. The clear
            // must come first, because a List rejects a capacity below its count.
            if (_caps.Capacity > 4096) { _caps.Clear(); _caps.Capacity = 64; }
        }
    }

    // The machine's bottom entry counts against the limit too, as in LPeg, so at most limit - 1 are pushed.
    private void Push(int pc, int pos)
    {
        // With a limit of 4 this lets _stackTop reach 3 and throws on the next push.
        if (_stackTop + 1 >= _maxStack) throw new LuaModuleException($"backtrack stack overflow (current limit is {_maxStack})");
        // Doubles in long arithmetic so the product cannot overflow, and caps the size at the
        // limit. The check above has passed, so the capped size still has room for the new entry.
        if (_stackTop == _stack.Length) Array.Resize(ref _stack, (int)Math.Min((long)_stack.Length * 2, Math.Max(_maxStack, 32)));
        _stack[_stackTop++] = new Entry { Pc = pc, Pos = pos, Caps = _caps.Count };
    }

    private int _stackTop;

    private int Run(LpegInstr[] code, int pos)
    {
        // Returns the 0-based end position, or -1 when no alternative is left. A successful
        // instruction continues the loop directly; a failing one goes to the fail label, which
        // picks the next state.
        var s = Subject;
        int len = _len;
        int pc = 0;
        _stackTop = 0;
        while (true)
        {
            ref readonly var ins = ref code[pc];
            switch (ins.Op)
            {
                case LpegOp.Any:
                    // Comparing the bytes left, rather than pos plus the count, keeps a huge count
                    // from overflowing.
                    if (len - pos >= ins.Arg) { pos += ins.Arg; pc++; continue; }
                    goto fail;
                case LpegOp.Char:
                    if (pos < len && s[pos] == ins.Arg) { pos++; pc++; continue; }
                    goto fail;
                case LpegOp.Set:
                    if (pos < len && ins.Set!.Contains(s[pos])) { pos++; pc++; continue; }
                    goto fail;
                case LpegOp.TestAny:
                    // Test instructions only peek: on success pos is unchanged and the pattern
                    // that follows matches the character itself.
                    if (pos < len) { pc++; continue; }
                    pc = ins.Arg;
                    continue;
                case LpegOp.TestChar:
                    if (pos < len && s[pos] == ins.Aux) { pc++; continue; }
                    pc = ins.Arg;
                    continue;
                case LpegOp.TestSet:
                    if (pos < len && ins.Set!.Contains(s[pos])) { pc++; continue; }
                    pc = ins.Arg;
                    continue;
                case LpegOp.Span:
                {
                    var set = ins.Set!;
                    while (pos < len && set.Contains(s[pos])) pos++;
                    pc++;
                    continue;
                }
                case LpegOp.Ret:
                    // Relies on balanced code: choices pushed inside the rule are gone by now, so
                    // the top entry is the rule's own call.
                    pc = _stack[--_stackTop].Pc;
                    continue;
                case LpegOp.End:
                    return pos;
                case LpegOp.Fail:
                    goto fail;
                case LpegOp.FailTwice:
                    // The body of a not-predicate matched, so its own choice entry is dropped
                    // first; otherwise failing would resume there and make the predicate succeed.
                    _stackTop--;
                    goto fail;
                case LpegOp.Jmp:
                    pc = ins.Arg;
                    continue;
                case LpegOp.Choice:
                    Push(ins.Arg, pos);
                    pc++;
                    continue;
                case LpegOp.Call:
                    // The position -1 makes the fail path skip this entry, since a return address
                    // is not an alternative to try.
                    Push(pc + 1, -1);
                    pc = ins.Arg;
                    continue;
                case LpegOp.Commit:
                    _stackTop--;
                    pc = ins.Arg;
                    continue;
                case LpegOp.PartialCommit:
                {
                    // Moves the existing entry forward instead of pushing another, so a loop needs
                    // one entry however often it runs. For "ab" repeated over "ababa" the saved
                    // position goes 0, 2, 4; the third round fails after 'a' and matching resumes
                    // at 4.
                    ref var top = ref _stack[_stackTop - 1];
                    top.Pos = pos;
                    top.Caps = _caps.Count;
                    pc = ins.Arg;
                    continue;
                }
                case LpegOp.BackCommit:
                {
                    // Ends a successful and-predicate: the position goes back to where it started,
                    // so it consumes nothing, and its captures are removed.
                    var back = _stack[--_stackTop];
                    pos = back.Pos;
                    if (_caps.Count > back.Caps) _caps.RemoveRange(back.Caps, _caps.Count - back.Caps);
                    pc = ins.Arg;
                    continue;
                }
                case LpegOp.Behind:
                    // Steps back so that the pattern after it matches forward over earlier bytes;
                    // fails when fewer than Arg bytes precede pos.
                    if (pos < ins.Arg) goto fail;
                    pos -= ins.Arg;
                    pc++;
                    continue;
                case LpegOp.OpenCapture:
                    _caps.Add(new Cap { Kind = ins.Cap!.Kind, Pos = pos, Node = ins.Cap });
                    pc++;
                    continue;
                case LpegOp.CloseCapture:
                    _caps.Add(new Cap { Kind = LpegCapKind.Close, Pos = pos });
                    pc++;
                    continue;
                case LpegOp.FullCapture:
                    // The record covers the Arg bytes just before pos; the compiler passes 0,
                    // which makes it empty and located at pos.
                    _caps.Add(new Cap { Kind = ins.Cap!.Kind, Full = true, Pos = pos - ins.Arg, Len = ins.Arg, Node = ins.Cap });
                    pc++;
                    continue;
                case LpegOp.CloseRunTime:
                {
                    int newPos = RunTime(pos);
                    if (newPos < 0) goto fail;
                    pos = newPos;
                    s = Subject;
                    pc++;
                    continue;
                }
                default:
                    throw new LuaModuleException("invalid pattern code");
            }
        // Discards return addresses above the nearest choice, then restores that choice's code
        // address, position and capture count. With no choice left the whole match fails.
        fail:
            while (_stackTop > 0 && _stack[_stackTop - 1].Pos < 0) _stackTop--;
            if (_stackTop == 0) return -1;
            var e = _stack[--_stackTop];
            pc = e.Pc;
            pos = e.Pos;
            if (_caps.Count > e.Caps) _caps.RemoveRange(e.Caps, _caps.Count - e.Caps);
        }
    }

    // ------------------------------------------------------------------ match-time captures

    private int RunTime(int pos)
    {
        var L = _L;
        // Searches backwards for the capture being closed. Close records raise the depth and
        // finished opens lower it, so the first open met at depth 0 is the innermost unfinished
        // one.
        int open = -1, depth = 0;
        for (int j = _caps.Count - 1; j >= 0; j--)
        {
            var c = _caps[j];
            if (c.Full) continue;
            if (c.Kind == LpegCapKind.Close) depth++;
            else if (depth == 0) { open = j; break; }
            else depth--;
        }
        if (open < 0) throw new LuaModuleException("invalid match-time capture");
        var node = _caps[open].Node!;
        // Closes the record for the time of the evaluation, so that EndPos and the child walks can
        // treat it as a finished capture.
        _caps.Add(new Cap { Kind = LpegCapKind.Close, Pos = pos });
        ComputeClose(open, _caps.Count);
        int top = L.GetTop();
        EnsureStack(L, 4);
        // Pushes the function, the whole subject, the 1-based current position and then the nested
        // values, hence n + 2 arguments.
        PushK(node.Keys[0]);
        L.PushCopy(_subjectIndex);
        L.PushInteger(pos + 1);
        int n = PushNestedOrWhole(open);
        Call(n + 2, LuaMultRet);
        int results = L.GetTop() - top;
        // The nested captures have been used up as arguments, so the open record and all after it
        // go, whatever the function returned.
        _caps.RemoveRange(open, _caps.Count - open);
        // No result, nil or false fails the match at this point, and Run then backtracks.
        if (results == 0 || !L.ToBoolean(top + 1))
        {
            L.SetTop(top);
            return -1;
        }
        // true keeps the position; anything else is read as a position as lua_tointeger reads it.
        int newPos = pos;
        if (L.Type(top + 1) != LuaType.Boolean)
        {
            // Converts a 1-based result to a 0-based position that may not go back or pass the
            // end: at pos 2 in a 6-byte subject, 3 to 7 are accepted. A true value that is not
            // numeric, such as a table, counts as 0 and is rejected.
            double p = L.Type(top + 1) is LuaType.Number or LuaType.String && L.IsNumber(top + 1) ? L.ToNumber(top + 1) : 0;
            p = Math.Truncate(p) - 1;
            if (double.IsNaN(p) || p < pos || p > _len) throw new LuaModuleException("invalid position returned by match-time capture");
            newPos = (int)p;
        }
        if (results > 1)
        {
            if (L.IsNil(_dynTable))
            {
                L.NewTable();
                L.Replace(_dynTable);
            }
            // Extra results move into the table because the stack is reset below; one Dynamic
            // record remembers their range. _dynCount only grows during a match, so ranges do not
            // overlap: after true, x, y the record has index 1 and count 2, and the next starts at
            // 3.
            int first = _dynCount + 1;
            for (int k = 2; k <= results; k++)
            {
                L.PushCopy(top + k);
                L.RawSetInteger(_dynTable, ++_dynCount);
            }
            _caps.Add(new Cap { Kind = LpegCapKind.Dynamic, Full = true, Pos = pos, DynIndex = first, DynCount = results - 1 });
        }
        L.SetTop(top);
        return newPos;
    }

    private const int LuaMultRet = -1;

    // Capture values go on the Lua stack; LPeg reports running out of it as "too many captures".
    private static void EnsureStack(LuaApi L, int slots)
    {
        if (!L.CheckStack(slots)) throw new LuaModuleException("stack overflow (too many captures)");
    }

    private void Call(int args, int results)
    {
        var L = _L;
        // A Lua error becomes a managed exception, so it leaves through the finally block in
        // Match. Error values that are not strings are reported by type name.
        if (L.PCall(args, results, 0) != LuaStatus.OK)
        {
            string msg = L.Type(-1) == LuaType.String ? LuaRaw.ToText(L, -1) : "error object is a " + ModuleGuard.TypeNameAt(L, -1) + " value";
            L.Pop(1);
            throw new LuaModuleException(msg);
        }
    }

    // ------------------------------------------------------------------ capture evaluation

    private void PushK(long key) => _L.RawGetInteger(_ktable, key);

    private void ComputeClose(int from, int to)
    {
        // Sized for the whole list because indexes are absolute, even when only a part of it is
        // paired.
        if (_close.Length < _caps.Count) Array.Resize(ref _close, Math.Max(_caps.Count, _close.Length * 2));
        Span<int> stack = to - from <= 256 ? stackalloc int[to - from] : new int[to - from];
        int sp = 0;
        for (int j = from; j < to; j++)
        {
            var c = _caps[j];
            if (c.Full) continue;
            if (c.Kind == LpegCapKind.Close)
            {
                // A Close whose open lies before the range finds the stack empty and is ignored;
                // opens still unclosed at the end get to as their close.
                if (sp > 0) _close[stack[--sp]] = j;
            }
            else stack[sp++] = j;
        }
        while (sp > 0) _close[stack[--sp]] = to;
    }

    /// <summary>
    /// Index of the next sibling: for an open record this jumps over everything nested in it.
    /// </summary>
    private int Next(int j) => _caps[j].Full ? j + 1 : _close[j] + 1;

    private int EndPos(int j)
    {
        var c = _caps[j];
        return c.Full ? c.Pos + c.Len : _caps[_close[j]].Pos;
    }

    private int PushAll(int from, int to)
    {
        ComputeClose(from, to);
        int n = 0;
        for (int j = from; j < to; j = Next(j)) n += PushCapture(j);
        return n;
    }

    private int PushChildren(int open)
    {
        if (_caps[open].Full) return 0;
        int n = 0;
        // Visits direct children only; deeper captures are pushed, or not, by the child that holds
        // them.
        for (int j = open + 1; j < _close[open]; j = Next(j)) n += PushCapture(j);
        return n;
    }

    private bool HasChildren(int open) => !_caps[open].Full && open + 1 < _close[open];

    private void PushMatch(int j)
    {
        int start = _caps[j].Pos;
        LuaRaw.PushBytes(_L, Subject[start..EndPos(j)]);
    }

    // Nested values, or the whole match when the nested captures give none (or there are none).
    private int PushNestedOrWhole(int j)
    {
        int n = PushChildren(j);
        if (n > 0) return n;
        PushMatch(j);
        return 1;
    }

    private int PushCapture(int j)
    {
        // Pushes the values of record j and returns their number, which may be 0. Each case must
        // leave the stack higher by exactly that number, since callers find values by counting
        // from the top they noted.
        var L = _L;
        EnsureStack(L, 4);
        // Nested captures recurse through here, so very deep nesting raises a catchable exception
        // instead of overflowing the thread's stack.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        var c = _caps[j];
        var node = c.Node;
        switch (c.Kind)
        {
            case LpegCapKind.Simple:
                // The whole match comes before the nested values.
                PushMatch(j);
                return 1 + PushChildren(j);
            case LpegCapKind.Position:
                L.PushInteger(c.Pos + 1);
                return 1;
            case LpegCapKind.Const:
                EnsureStack(L, node!.Keys.Length + 2);
                foreach (long k in node.Keys) PushK(k);
                return node.Keys.Length;
            case LpegCapKind.Arg:
                if (node!.Number > _argCount) throw new LuaModuleException($"reference to absent extra argument #{node.Number}");
                L.PushCopy(_argBase + node.Number - 1);
                return 1;
            case LpegCapKind.Backref:
                return PushBackref(j, node!.Name!);
            case LpegCapKind.Group:
                // A named group gives nothing where it stands; its values are read by PushBackref
                // or PushTable.
                return node!.Name != null ? 0 : PushNestedOrWhole(j);
            case LpegCapKind.Table:
                return PushTable(j);
            case LpegCapKind.Subst:
                return PushSubst(j);
            case LpegCapKind.Fold:
                return PushFold(j);
            case LpegCapKind.String:
                return PushString(j);
            case LpegCapKind.Number:
            {
                int want = node!.Number;
                if (want == 0) return 0;
                int top = L.GetTop();
                int n = PushNestedOrWhole(j);
                if (want > n) throw new LuaModuleException($"no capture '{want}'");
                // Keeps only the chosen value: it is copied over the first slot and the rest are
                // cut off.
                L.PushCopy(top + want);
                L.Replace(top + 1);
                L.SetTop(top + 1);
                return 1;
            }
            case LpegCapKind.Query:
            {
                int top = L.GetTop();
                int n = PushNestedOrWhole(j);
                // Only the first nested value serves as the key; the lookup is raw, and a missing
                // entry yields no value.
                L.SetTop(top + 1);
                PushK(node!.Keys[0]);
                if (L.Type(-1) != LuaType.Table) throw new LuaModuleException("invalid query table in pattern");
                L.PushCopy(top + 1);
                L.RawGet(-2);
                L.Replace(top + 1);
                L.SetTop(top + 1);
                if (L.IsNil(-1)) { L.Pop(1); return 0; }
                return 1;
            }
            case LpegCapKind.Function:
            {
                int top = L.GetTop();
                PushK(node!.Keys[0]);
                int n = PushNestedOrWhole(j);
                Call(n, LuaMultRet);
                return L.GetTop() - top;
            }
            case LpegCapKind.Dynamic:
                EnsureStack(L, c.DynCount + 2);
                for (int k = 0; k < c.DynCount; k++) L.RawGetInteger(_dynTable, c.DynIndex + k);
                return c.DynCount;
            default:
                return 0;
        }
    }

    private int PushTable(int j)
    {
        var L = _L;
        L.NewTable();
        int t = L.GetTop();
        if (!HasChildren(j)) return 1;
        // Number of positional values stored so far; named groups do not advance it.
        long n = 0;
        for (int k = j + 1; k < _close[j]; k = Next(k))
        {
            var c = _caps[k];
            if (c.Kind == LpegCapKind.Group && c.Node!.Name != null)
            {
                PushNestedOrWhole(k);
                // Keeps the group's first value, then puts the name beneath it, because RawSet
                // takes the key below the value.
                L.SetTop(t + 1);
                PushName(c.Node.Name);
                L.Insert(-2);
                L.RawSet(t);
                continue;
            }
            int count = PushCapture(k);
            // Each store pops the top value, so keys run downwards: with n = 2 and three values
            // they go to 5, 4, 3 and keep their order.
            for (int v = count; v >= 1; v--) L.RawSetInteger(t, n + v);
            n += count;
        }
        return 1;
    }

    private void PushName(LpegName name)
    {
        switch (name.Value)
        {
            case string str: LuaRaw.PushText(_L, str); break;
            case long l: _L.PushInteger(l); break;
            case double d: _L.PushNumber(d); break;
            case bool b: _L.PushBoolean(b); break;
            case IntPtr: PushK(name.Key); break;
            default: _L.PushNil(); break;
        }
    }

    private int PushSubst(int j)
    {
        var L = _L;
        var b = new ByteBuilder(64);
        // End of the subject text already copied. Text between captures is kept as it is: if the
        // capture over 'b' in "abc" gives "X", the result is "aXc".
        int cur = _caps[j].Pos;
        if (HasChildren(j))
        {
            for (int k = j + 1; k < _close[j]; k = Next(k))
            {
                int cs = _caps[k].Pos, ce = EndPos(k);
                b.Append(Subject[cur..cs]);
                int top = L.GetTop();
                int n = PushCapture(k);
                // A capture without values leaves its matched text unchanged.
                if (n == 0) b.Append(Subject[cs..ce]);
                else AppendReplacement(b, top + 1, cs, ce);
                L.SetTop(top);
                cur = ce;
            }
        }
        b.Append(Subject[cur..EndPos(j)]);
        LuaRaw.PushBytes(L, b.Span);
        return 1;
    }

    // The first value of a nested capture, which must be a string or a number.
    private void AppendReplacement(ByteBuilder b, int index, int cs, int ce) => AppendValue(b, index, "replacement");

    private void AppendValue(ByteBuilder b, int index, string what)
    {
        var L = _L;
        switch (L.Type(index))
        {
            case LuaType.String:
                b.Append(LuaRaw.ToSpan(L, index));
                break;
            case LuaType.Number:
                // Works on a copy, so that turning the number into text cannot change the value at
                // index.
                L.PushCopy(index);
                b.Append(LuaRaw.ToSpan(L, -1));
                L.Pop(1);
                break;
            default:
                throw new LuaModuleException($"invalid {what} value (a {ModuleGuard.TypeNameAt(L, index)})");
        }
    }

    private int PushFold(int j)
    {
        var L = _L;
        if (!HasChildren(j)) throw new LuaModuleException("no initial value for fold capture");
        int top = L.GetTop();
        int k = j + 1;
        int n = PushCapture(k);
        if (n == 0) throw new LuaModuleException("no initial value for fold capture");
        // The slot at top + 1 is the accumulator: it starts as the first value of the first
        // capture, and the function's single result replaces it for every later capture.
        L.SetTop(top + 1);
        for (k = Next(k); k < _close[j]; k = Next(k))
        {
            PushK(_caps[j].Node!.Keys[0]);
            L.PushCopy(top + 1);
            // All values of the capture follow the accumulator as arguments; a capture with none
            // calls the function with the accumulator alone.
            int m = PushCapture(k);
            Call(m + 1, 1);
            L.Replace(top + 1);
        }
        return 1;
    }

    // LPeg allows %0 (the whole match) to %9.
    private const int MaxStringCaps = 10;

    private int PushString(int j)
    {
        var L = _L;
        var text = _caps[j].Node!.Text!;
        // %1..%9: the nested captures in order, simple captures opened up into their own nested ones.
        var kids = new List<int>();
        CollectStringCaps(j, kids);
        int n = kids.Count;
        var b = new ByteBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            byte ch = text[i];
            if (ch != '%') { b.Append(ch); continue; }
            // A '%' at the very end takes the string's terminating NUL, as LPeg reads it.
            byte d = ++i < text.Length ? text[i] : (byte)0;
            // A character other than a digit after '%' is written literally, so "%%" gives one
            // '%'.
            if (d < '0' || d > '9') { b.Append(d); continue; }
            int idx = d - '0';
            if (idx > n) throw new LuaModuleException($"invalid capture index ({idx})");
            if (idx == 0) { b.Append(Subject[_caps[j].Pos..EndPos(j)]); continue; }
            int kid = kids[idx - 1];
            // A simple capture is copied straight from the subject; other kinds are evaluated and
            // only their first value is used.
            if (_caps[kid].Kind == LpegCapKind.Simple) { b.Append(Subject[_caps[kid].Pos..EndPos(kid)]); continue; }
            int top = L.GetTop();
            int count = PushCapture(kid);
            if (count == 0) throw new LuaModuleException($"no values in capture index {idx}");
            AppendValue(b, top + 1, "capture");
            L.SetTop(top);
        }
        LuaRaw.PushBytes(L, b.Span);
        return 1;
    }

    private void CollectStringCaps(int open, List<int> kids)
    {
        if (!HasChildren(open)) return;
        for (int k = open + 1; k < _close[open]; k = Next(k))
        {
            // Stops collecting at nine, the highest index a single digit can name.
            if (kids.Count >= MaxStringCaps - 1) continue;
            kids.Add(k);
            // Numbers outer before inner: a simple capture of "ab" with another around 'b' gives
            // %1 = "ab" and %2 = "b". Other kinds take one number and hide what they contain.
            if (_caps[k].Kind == LpegCapKind.Simple) CollectStringCaps(k, kids);
        }
    }

    // The most recent complete group with the name, among earlier siblings and the siblings of ancestors.
    private int PushBackref(int j, LpegName name)
    {
        int found = FindGroup(j, name);
        if (found < 0) throw new LuaModuleException($"back reference '{name.Text}' not found");
        // The group may lie before the part of the list a match-time capture evaluates: index it afresh.
        int depth = 0, end = found;
        // Finds the group's own Close: its open record raises the depth to 1, and the Close that
        // brings it back to 0 ends it.
        for (int k = found; k < _caps.Count; k++)
        {
            var c = _caps[k];
            if (c.Full) continue;
            if (c.Kind == LpegCapKind.Close) { if (--depth == 0) { end = k; break; } }
            else depth++;
        }
        ComputeClose(found, end + 1);
        // Bypasses PushCapture, which would give no values for a named group.
        return PushNestedOrWhole(found);
    }

    // Walks back from j: a close starts a finished capture, its open ends it; an open met at
    // depth 0 is an ancestor, whose earlier siblings are searched next.
    private int FindGroup(int j, LpegName name)
    {
        int depth = 0;
        for (int k = j - 1; k >= 0; k--)
        {
            var c = _caps[k];
            if (c.Full) continue;
            if (c.Kind == LpegCapKind.Close) { depth++; continue; }
            if (depth == 0) continue;
            // Reaching depth 0 means this open completes a capture at the level being searched;
            // groups nested inside such a capture are met at a greater depth and not considered.
            if (--depth == 0 && c.Kind == LpegCapKind.Group && c.Node!.Name != null && Equals(c.Node.Name, name)) return k;
        }
        return -1;
    }

}
