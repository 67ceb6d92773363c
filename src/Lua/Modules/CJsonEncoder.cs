using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>Lua value to JSON text, with lua-cjson's rules for arrays, sparse tables and escapes.</summary>
internal sealed class CJsonEncoder
{
    private static readonly string[] s_escapes = BuildEscapes();
    private readonly ByteBuilder _out = new(1024);
    private CJsonConfig _cfg = null!;
    private LuaApi _L;

    private static string[] BuildEscapes()
    {
        var t = new string[256];
        for (int c = 0; c < 0x20; c++) t[c] = "\\u" + c.ToString("x4");
        t['\b'] = "\\b"; t['\f'] = "\\f"; t['\n'] = "\\n"; t['\r'] = "\\r"; t['\t'] = "\\t";
        t['"'] = "\\\""; t['\\'] = "\\\\"; t['/'] = "\\/"; t[0x7f] = "\\u007f";
        return t;
    }

    public ReadOnlySpan<byte> Encode(LuaApi L, int index, CJsonConfig cfg)
    {
        _L = L;
        _cfg = cfg;
        if (!cfg.EncodeKeepBuffer) _out.Trim(); else _out.Clear();
        Value(L.AbsIndex(index), 0);
        return _out.Span;
    }

    private static LuaModuleException Fail(LuaApi L, int index, string reason) =>
        new($"Cannot serialise {ModuleGuard.TypeNameAt(L, index)}: {reason}");

    private void Value(int idx, int depth)
    {
        var L = _L;
        switch (L.Type(idx))
        {
            case LuaType.String:
                String(LuaRaw.ToSpan(L, idx));
                break;
            case LuaType.Number:
                // Numbers are doubles: every one goes through the %.14g-style format, as lua-cjson on Lua 5.1.
                Number(idx, L.ToNumber(idx));
                break;
            case LuaType.Boolean:
                _out.AppendAscii(L.ToBoolean(idx) ? "true" : "false");
                break;
            case LuaType.Nil:
                _out.AppendAscii("null");
                break;
            case LuaType.LightUserData:
            {
                var p = L.ToUserData(idx);
                if (p == IntPtr.Zero) _out.AppendAscii("null");
                else if (p == CJsonModule.EmptyArrayMarker) _out.AppendAscii("[]");
                else throw Fail(L, idx, "type not supported");
                break;
            }
            case LuaType.Table:
                Table(idx, depth + 1);
                break;
            default:
                throw Fail(L, idx, "type not supported");
        }
    }

    private void Number(int idx, double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (_cfg.EncodeInvalidNumbers)
            {
                case 0: throw Fail(_L, idx, "must not be NaN or Inf");
                case 2: _out.AppendAscii("null"); return;
                default:
                    // As printf's %g writes them.
                    _out.AppendAscii(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf");
                    return;
            }
        }
        AppendNumber(d);
    }

    // Whole numbers with no more digits than the precision print as %.14g prints them: plain digits.
    private static readonly double[] s_powers = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17];

    private void AppendNumber(double d)
    {
        int precision = _cfg.EncodeNumberPrecision;
        if (Math.Floor(d) == d && Math.Abs(d) < s_powers[precision] && !(d == 0 && double.IsNegative(d)))
        {
            _out.AppendInteger((long)d);
            return;
        }
        _out.AppendAscii(CNumberFormat.FormatG(d, precision));
    }

    private void String(ReadOnlySpan<byte> s)
    {
        _out.Append((byte)'"');
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            string? esc = s_escapes[c];
            if (esc == null || (c == '/' && !_cfg.EncodeEscapeForwardSlash)) continue;
            _out.Append(s.Slice(run, i - run));
            _out.AppendAscii(esc);
            run = i + 1;
        }
        _out.Append(s[run..]);
        _out.Append((byte)'"');
    }

    // lua-cjson's array test: every key a positive integer; -1 means encode as an object.
    private long ArrayLength(int idx)
    {
        var L = _L;
        long max = 0, items = 0;
        L.PushNil();
        while (L.Next(idx))
        {
            if (L.Type(-2) == LuaType.Number)
            {
                double k;
                if (L.IsInteger(-2)) k = L.ToInteger(-2);
                else k = L.ToNumber(-2);
                if (k >= 1 && Math.Floor(k) == k)
                {
                    if (k > max) max = (long)k;
                    items++;
                    L.Pop(1);
                    continue;
                }
            }
            L.Pop(2);
            return -1;
        }
        if (_cfg.EncodeSparseRatio > 0 && max > items * _cfg.EncodeSparseRatio && max > _cfg.EncodeSparseSafe)
        {
            if (!_cfg.EncodeSparseConvert) throw Fail(L, idx, "excessively sparse array");
            return -1;
        }
        return max;
    }

    private void Table(int idx, int depth)
    {
        var L = _L;
        if (depth > _cfg.EncodeMaxDepth) throw new LuaModuleException($"Cannot serialise, excessive nesting ({depth})");
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        ModuleGuard.EnsureStack(L, 4);
        var kind = CJsonModule.ArrayMetatableKind(L, idx);
        long len;
        if (kind == 1)
        {
            len = (long)L.RawLen(idx);
        }
        else
        {
            len = ArrayLength(idx);
            if (len == 0 && (kind == 2 || !_cfg.EncodeEmptyTableAsObject))
            {
                _out.AppendAscii("[]");
                return;
            }
        }
        if (len > 0 || kind == 1)
        {
            _out.Append((byte)'[');
            for (long i = 1; i <= len; i++)
            {
                if (i > 1) _out.Append((byte)',');
                L.RawGetInteger(idx, i);
                Value(L.GetTop(), depth);
                L.Pop(1);
            }
            _out.Append((byte)']');
            return;
        }
        _out.Append((byte)'{');
        bool first = true;
        L.PushNil();
        while (L.Next(idx))
        {
            if (!first) _out.Append((byte)',');
            first = false;
            switch (L.Type(-2))
            {
                case LuaType.String:
                    String(LuaRaw.ToSpan(L, -2));
                    break;
                case LuaType.Number:
                    _out.Append((byte)'"');
                    AppendNumber(L.ToNumber(-2));
                    _out.Append((byte)'"');
                    break;
                default:
                    throw Fail(L, L.AbsIndex(-2), "table key must be a number or string");
            }
            _out.Append((byte)':');
            Value(L.GetTop(), depth);
            L.Pop(1);
        }
        _out.Append((byte)'}');
    }
}
