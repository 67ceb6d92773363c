using System.Globalization;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// JSON text to Lua values, read token by token as lua-cjson reads it: the same tokens, the same
/// number forms (what C's <c>strtod</c> reads, with leading "+", hexadecimal, infinity and NaN
/// allowed unless <c>decode_invalid_numbers</c> is off), and the same error texts and positions.
/// A NUL byte ends the text, as it ends lua-cjson's C string. Plain decimal integers are read
/// exactly.
/// </summary>
internal sealed class CJsonDecoder
{
    private readonly ByteBuilder _scratch = new(256);

    public void Decode(LuaApi L, ReadOnlySpan<byte> json, CJsonConfig cfg)
    {
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            throw new LuaModuleException("JSON parser does not support UTF-16 or UTF-32");
        var r = new Reader(L, json, cfg, _scratch);
        r.Next();
        r.Value();
        r.Next();
        if (r.Type != TokenType.End) r.Fail("the end");
    }

    internal enum TokenType
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Unknown,
    }

    private static readonly string[] s_names =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN"];

    private static readonly TokenType[] s_charTokens = BuildCharTokens();

    private static TokenType[] BuildCharTokens()
    {
        var t = new TokenType[256];
        Array.Fill(t, TokenType.Error);
        t[0] = TokenType.End;
        t[' '] = t['\t'] = t['\r'] = t['\n'] = TokenType.Whitespace;
        t['{'] = TokenType.ObjBegin; t['}'] = TokenType.ObjEnd;
        t['['] = TokenType.ArrBegin; t[']'] = TokenType.ArrEnd;
        t[':'] = TokenType.Colon; t[','] = TokenType.Comma;
        foreach (char c in "\"+-0123456789fiInNt") t[c] = TokenType.Unknown;
        return t;
    }

    private ref struct Reader(LuaApi L, ReadOnlySpan<byte> s, CJsonConfig cfg, ByteBuilder scratch)
    {
        private readonly LuaApi _L = L;
        private readonly ReadOnlySpan<byte> _s = s;
        private readonly CJsonConfig _cfg = cfg;
        private readonly ByteBuilder _scratch = scratch;
        private int _pos;
        private int _depth;

        // The current token.
        public TokenType Type;
        private int _index;
        private string? _error;
        private bool _bool, _isInt, _escaped;
        private long _int;
        private double _num;
        private int _strStart, _strEnd;

        private readonly byte At(int i) => i < _s.Length ? _s[i] : (byte)0;

        public readonly void Fail(string expected)
        {
            string found = Type == TokenType.Error ? _error! : s_names[(int)Type];
            throw new LuaModuleException($"Expected {expected} but found {found} at character {_index + 1}");
        }

        private void SetError(string error)
        {
            Type = TokenType.Error;
            _index = _pos;
            _error = error;
        }

        public void Next()
        {
            byte ch;
            while (true)
            {
                ch = At(_pos);
                Type = s_charTokens[ch];
                if (Type != TokenType.Whitespace) break;
                _pos++;
            }
            _index = _pos;
            switch (Type)
            {
                case TokenType.Error: SetError("invalid token"); return;
                case TokenType.End: return;
                case TokenType.Unknown: break;
                default: _pos++; return;
            }
            var rest = _pos < _s.Length ? _s[_pos..] : default;
            if (ch == '"') { StringToken(); return; }
            if (ch == '-' || (ch >= '0' && ch <= '9'))
            {
                if (!_cfg.DecodeInvalidNumbers && IsInvalidNumber()) { SetError("invalid number"); return; }
                NumberToken();
                return;
            }
            if (rest.StartsWith("true"u8)) { Type = TokenType.Boolean; _bool = true; _pos += 4; return; }
            if (rest.StartsWith("false"u8)) { Type = TokenType.Boolean; _bool = false; _pos += 5; return; }
            if (rest.StartsWith("null"u8)) { Type = TokenType.Null; _pos += 4; return; }
            // Only numbers known to be outside JSON (a sign, hexadecimal, infinity, NaN) are read here,
            // so other bad words stay "invalid token".
            if (_cfg.DecodeInvalidNumbers && IsInvalidNumber()) { NumberToken(); return; }
            SetError("invalid token");
        }

        private readonly bool IsInvalidNumber()
        {
            int p = _pos;
            if (At(p) == '+') return true;
            if (At(p) == '-') p++;
            byte c = At(p);
            if (c == '0')
            {
                byte c2 = At(p + 1);
                return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
            }
            if (c <= '9') return false;
            return StartsNoCase(p, "inf") || StartsNoCase(p, "nan");
        }

        private readonly bool StartsNoCase(int p, string word)
        {
            for (int i = 0; i < word.Length; i++)
                if ((At(p + i) | 0x20) != word[i]) return false;
            return true;
        }

        private void NumberToken()
        {
            int end = CStrtod.Parse(_s, _pos, out _num, out _isInt, out _int);
            if (end == _pos) { SetError("invalid number"); return; }
            Type = TokenType.Number;
            _pos = end;
        }

        private static int Hex(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        private readonly int Hex4(int at)
        {
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                int h = Hex(At(at + k));
                if (h < 0) return -1;
                v = (v << 4) | h;
            }
            return v;
        }

        private void StringToken()
        {
            _pos++;
            int runStart = _pos;
            // Fast path: no escapes, the value is a slice of the input.
            while (_pos < _s.Length && _s[_pos] != '"' && _s[_pos] != '\\' && _s[_pos] != 0) _pos++;
            if (_pos < _s.Length && _s[_pos] == '"')
            {
                Type = TokenType.String;
                _escaped = false;
                _strStart = runStart;
                _strEnd = _pos;
                _pos++;
                return;
            }
            var b = _scratch;
            b.Clear();
            b.Append(_s[runStart.._pos]);
            while (true)
            {
                byte c = At(_pos);
                if (c == '"') break;
                if (c == 0) { SetError("unexpected end of string"); return; }
                if (c != '\\') { b.Append(c); _pos++; continue; }
                byte e = At(_pos + 1);
                switch (e)
                {
                    case (byte)'"': case (byte)'\\': case (byte)'/': b.Append(e); break;
                    case (byte)'b': b.Append(8); break;
                    case (byte)'f': b.Append(12); break;
                    case (byte)'n': b.Append(10); break;
                    case (byte)'r': b.Append(13); break;
                    case (byte)'t': b.Append(9); break;
                    case (byte)'u':
                        if (!UnicodeEscape(b)) { SetError("invalid unicode escape code"); return; }
                        continue;
                    default:
                        SetError("invalid escape code");
                        return;
                }
                _pos += 2;
            }
            _pos++;
            Type = TokenType.String;
            _escaped = true;
        }

        private bool UnicodeEscape(ByteBuilder b)
        {
            int cp = Hex4(_pos + 2);
            int used = 6;
            if (cp < 0) return false;
            if ((cp & 0xF800) == 0xD800)
            {
                if ((cp & 0x400) != 0) return false;
                if (At(_pos + 6) != '\\' || At(_pos + 7) != 'u') return false;
                int lo = Hex4(_pos + 8);
                if (lo < 0 || (lo & 0xFC00) != 0xDC00) return false;
                cp = (((cp & 0x3FF) << 10) | (lo & 0x3FF)) + 0x10000;
                used = 12;
            }
            if (cp < 0x80) b.Append((byte)cp);
            else if (cp < 0x800) { b.Append((byte)(0xC0 | (cp >> 6))); b.Append((byte)(0x80 | (cp & 0x3F))); }
            else if (cp < 0x10000) { b.Append((byte)(0xE0 | (cp >> 12))); b.Append((byte)(0x80 | ((cp >> 6) & 0x3F))); b.Append((byte)(0x80 | (cp & 0x3F))); }
            else { b.Append((byte)(0xF0 | (cp >> 18))); b.Append((byte)(0x80 | ((cp >> 12) & 0x3F))); b.Append((byte)(0x80 | ((cp >> 6) & 0x3F))); b.Append((byte)(0x80 | (cp & 0x3F))); }
            _pos += used;
            return true;
        }

        private readonly void PushString()
        {
            if (_escaped) LuaRaw.PushBytes(_L, _scratch.Span);
            else LuaRaw.PushBytes(_L, _s[_strStart.._strEnd]);
        }

        public void Value()
        {
            switch (Type)
            {
                case TokenType.String: PushString(); return;
                case TokenType.Number:
                    if (_isInt) _L.PushInteger(_int); else _L.PushNumber(_num);
                    return;
                case TokenType.Boolean: _L.PushBoolean(_bool); return;
                case TokenType.Null: _L.PushLightUserData(IntPtr.Zero); return;
                case TokenType.ObjBegin: Object(); return;
                case TokenType.ArrBegin: Array(); return;
                default: Fail("value"); return;
            }
        }

        private void Descend()
        {
            _depth++;
            if (_depth > _cfg.DecodeMaxDepth || !_L.CheckStack(3))
                throw new LuaModuleException($"Found too many nested data structures ({_depth}) at character {_pos}");
            System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        }

        private void Object()
        {
            Descend();
            _L.NewTable();
            Next();
            if (Type == TokenType.ObjEnd) { _depth--; return; }
            while (true)
            {
                if (Type != TokenType.String) Fail("object key string");
                PushString();
                Next();
                if (Type != TokenType.Colon) Fail("colon");
                Next();
                Value();
                _L.RawSet(-3);
                Next();
                if (Type == TokenType.ObjEnd) { _depth--; return; }
                if (Type != TokenType.Comma) Fail("comma or object end");
                Next();
            }
        }

        private void Array()
        {
            Descend();
            _L.NewTable();
            if (_cfg.DecodeArrayWithArrayMt)
            {
                CJsonModule.PushArrayMetatable(_L);
                _L.SetMetaTable(-2);
            }
            Next();
            if (Type == TokenType.ArrEnd) { _depth--; return; }
            for (long i = 1; ; i++)
            {
                Value();
                _L.RawSetInteger(-2, i);
                Next();
                if (Type == TokenType.ArrEnd) { _depth--; return; }
                if (Type != TokenType.Comma) Fail("comma or array end");
                Next();
            }
        }
    }
}
