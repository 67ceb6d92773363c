using System.Globalization;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>JSON text to Lua values, with lua-cjson's error texts and nesting limit.</summary>
internal sealed class CJsonDecoder
{
    private readonly ByteBuilder _scratch = new(256);

    public void Decode(LuaApi L, ReadOnlySpan<byte> json, CJsonConfig cfg)
    {
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            throw new LuaModuleException("JSON parser does not support UTF-16 or UTF-32");
        var r = new Reader(L, json, cfg, _scratch);
        r.Value(0);
        r.SkipSpace();
        if (r.Pos < json.Length) r.Fail("the end", r.Pos);
    }

    private ref struct Reader(LuaApi L, ReadOnlySpan<byte> s, CJsonConfig cfg, ByteBuilder scratch)
    {
        private readonly LuaApi _L = L;
        private readonly ReadOnlySpan<byte> _s = s;
        private readonly CJsonConfig _cfg = cfg;
        private readonly ByteBuilder _scratch = scratch;
        public int Pos;

        public void SkipSpace()
        {
            while (Pos < _s.Length)
            {
                byte c = _s[Pos];
                if (c != ' ' && c != '\t' && c != '\n' && c != '\r') break;
                Pos++;
            }
        }

        private readonly string Describe(int at)
        {
            if (at >= _s.Length) return "T_END";
            switch (_s[at])
            {
                case (byte)'{': return "T_OBJ_BEGIN";
                case (byte)'}': return "T_OBJ_END";
                case (byte)'[': return "T_ARR_BEGIN";
                case (byte)']': return "T_ARR_END";
                case (byte)':': return "T_COLON";
                case (byte)',': return "T_COMMA";
                case (byte)'"': return "T_STRING";
                case (byte)'-': return "T_NUMBER";
            }
            if (_s[at] >= '0' && _s[at] <= '9') return "T_NUMBER";
            var rest = _s[at..];
            if (rest.StartsWith("true"u8) || rest.StartsWith("false"u8)) return "T_BOOLEAN";
            if (rest.StartsWith("null"u8)) return "T_NULL";
            return "invalid token";
        }

        public readonly void Fail(string expected, int at) => Fail(expected, Describe(at), at);

        private static void Fail(string expected, string found, int at) =>
            throw new LuaModuleException($"Expected {expected} but found {found} at character {at + 1}");

        public void Value(int depth)
        {
            SkipSpace();
            int start = Pos;
            if (Pos >= _s.Length) Fail("value", start);
            byte c = _s[Pos];
            switch (c)
            {
                case (byte)'{': Object(depth + 1, start); return;
                case (byte)'[': Array(depth + 1, start); return;
                case (byte)'"': String(start); return;
            }
            if (c == '-' || (c >= '0' && c <= '9') || (_cfg.DecodeInvalidNumbers && (c == 'I' || c == 'i' || c == 'N' || c == 'n') && !_s[Pos..].StartsWith("null"u8)))
            {
                Number(start);
                return;
            }
            var rest = _s[Pos..];
            if (rest.StartsWith("true"u8)) { _L.PushBoolean(true); Pos += 4; return; }
            if (rest.StartsWith("false"u8)) { _L.PushBoolean(false); Pos += 5; return; }
            if (rest.StartsWith("null"u8)) { _L.PushLightUserData(IntPtr.Zero); Pos += 4; return; }
            Fail("value", start);
        }

        private readonly void Descend(int depth, int start)
        {
            if (depth > _cfg.DecodeMaxDepth)
                throw new LuaModuleException($"Found too many nested data structures ({depth}) at character {start + 1}");
            System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
            ModuleGuard.EnsureStack(_L, 4);
        }

        private void Object(int depth, int start)
        {
            Descend(depth, start);
            Pos++;
            _L.NewTable();
            SkipSpace();
            if (Pos < _s.Length && _s[Pos] == '}') { Pos++; return; }
            while (true)
            {
                SkipSpace();
                if (Pos >= _s.Length || _s[Pos] != '"') Fail("object key string", Pos);
                String(Pos);
                SkipSpace();
                if (Pos >= _s.Length || _s[Pos] != ':') Fail("colon", Pos);
                Pos++;
                Value(depth);
                _L.RawSet(-3);
                SkipSpace();
                if (Pos < _s.Length && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < _s.Length && _s[Pos] == '}') { Pos++; return; }
                Fail("comma or object end", Pos);
            }
        }

        private void Array(int depth, int start)
        {
            Descend(depth, start);
            Pos++;
            _L.NewTable();
            if (_cfg.DecodeArrayWithArrayMt)
            {
                CJsonModule.PushArrayMetatable(_L);
                _L.SetMetaTable(-2);
            }
            SkipSpace();
            if (Pos < _s.Length && _s[Pos] == ']') { Pos++; return; }
            for (long i = 1; ; i++)
            {
                Value(depth);
                _L.RawSetInteger(-2, i);
                SkipSpace();
                if (Pos < _s.Length && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < _s.Length && _s[Pos] == ']') { Pos++; return; }
                Fail("comma or array end", Pos);
            }
        }

        private static int Hex(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        private readonly int ReadHex4(int at)
        {
            if (at + 4 > _s.Length) return -1;
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                int h = Hex(_s[at + k]);
                if (h < 0) return -1;
                v = (v << 4) | h;
            }
            return v;
        }

        private void String(int start)
        {
            Pos++;
            int runStart = Pos;
            // Fast path: no escapes, push straight from the input.
            while (Pos < _s.Length && _s[Pos] != '"' && _s[Pos] != '\\' && _s[Pos] != 0) Pos++;
            if (Pos < _s.Length && _s[Pos] == '"')
            {
                LuaRaw.PushBytes(_L, _s[runStart..Pos]);
                Pos++;
                return;
            }
            var b = _scratch;
            b.Clear();
            b.Append(_s[runStart..Pos]);
            while (true)
            {
                if (Pos >= _s.Length || _s[Pos] == 0) Fail("value", "unexpected end of string", start);
                byte c = _s[Pos];
                if (c == '"') break;
                if (c != '\\') { b.Append(c); Pos++; continue; }
                if (Pos + 1 >= _s.Length) Fail("value", "unexpected end of string", start);
                byte e = _s[Pos + 1];
                switch (e)
                {
                    case (byte)'"': case (byte)'\\': case (byte)'/': b.Append(e); Pos += 2; continue;
                    case (byte)'b': b.Append(8); Pos += 2; continue;
                    case (byte)'f': b.Append(12); Pos += 2; continue;
                    case (byte)'n': b.Append(10); Pos += 2; continue;
                    case (byte)'r': b.Append(13); Pos += 2; continue;
                    case (byte)'t': b.Append(9); Pos += 2; continue;
                    case (byte)'u':
                    {
                        int cp = ReadHex4(Pos + 2);
                        int used = 6;
                        if (cp < 0 || (cp >= 0xDC00 && cp <= 0xDFFF)) Fail("value", "invalid unicode escape code", start);
                        if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            int lo = Pos + 7 < _s.Length && _s[Pos + 6] == '\\' && _s[Pos + 7] == 'u' ? ReadHex4(Pos + 8) : -1;
                            if (lo < 0xDC00 || lo > 0xDFFF) Fail("value", "invalid unicode escape code", start);
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                            used = 12;
                        }
                        AppendUtf8(b, cp);
                        Pos += used;
                        continue;
                    }
                    default:
                        Fail("value", "invalid escape code", start);
                        break;
                }
            }
            Pos++;
            LuaRaw.PushBytes(_L, b.Span);
        }

        private static void AppendUtf8(ByteBuilder b, int cp)
        {
            if (cp < 0x80) b.Append((byte)cp);
            else if (cp < 0x800) { b.Append((byte)(0xC0 | (cp >> 6))); b.Append((byte)(0x80 | (cp & 0x3F))); }
            else if (cp < 0x10000) { b.Append((byte)(0xE0 | (cp >> 12))); b.Append((byte)(0x80 | ((cp >> 6) & 0x3F))); b.Append((byte)(0x80 | (cp & 0x3F))); }
            else { b.Append((byte)(0xF0 | (cp >> 18))); b.Append((byte)(0x80 | ((cp >> 12) & 0x3F))); b.Append((byte)(0x80 | ((cp >> 6) & 0x3F))); b.Append((byte)(0x80 | (cp & 0x3F))); }
        }

        private void Number(int start)
        {
            int end = Pos;
            while (end < _s.Length)
            {
                byte c = _s[end];
                if ((c >= '0' && c <= '9') || (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || c == '+' || c == '-' || c == '.') end++;
                else break;
            }
            var tok = _s[Pos..end];
            if (TryStrict(tok, out bool isInt, out long iv, out double dv) || (_cfg.DecodeInvalidNumbers && TryLoose(tok, out isInt, out iv, out dv)))
            {
                if (isInt) _L.PushInteger(iv); else _L.PushNumber(dv);
                Pos = end;
                return;
            }
            Fail("value", "invalid number", start);
        }

        // JSON's own number grammar.
        private static bool TryStrict(ReadOnlySpan<byte> t, out bool isInt, out long iv, out double dv)
        {
            isInt = false; iv = 0; dv = 0;
            int i = 0;
            if (i < t.Length && t[i] == '-') i++;
            if (i >= t.Length) return false;
            if (t[i] == '0') i++;
            else if (t[i] >= '1' && t[i] <= '9') while (i < t.Length && t[i] >= '0' && t[i] <= '9') i++;
            else return false;
            bool plain = true;
            if (i < t.Length && t[i] == '.')
            {
                plain = false;
                i++;
                int d = i;
                while (i < t.Length && t[i] >= '0' && t[i] <= '9') i++;
                if (i == d) return false;
            }
            if (i < t.Length && (t[i] == 'e' || t[i] == 'E'))
            {
                plain = false;
                i++;
                if (i < t.Length && (t[i] == '+' || t[i] == '-')) i++;
                int d = i;
                while (i < t.Length && t[i] >= '0' && t[i] <= '9') i++;
                if (i == d) return false;
            }
            if (i != t.Length) return false;
            // "-0" stays the float negative zero, as strtod reads it.
            if (plain && !(t.Length == 2 && t[0] == '-' && t[1] == '0') && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out iv))
            {
                isInt = true;
                return true;
            }
            return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out dv);
        }

        // What strtod also accepts: hexadecimal, leading zeros, infinity and NaN.
        private static bool TryLoose(ReadOnlySpan<byte> t, out bool isInt, out long iv, out double dv)
        {
            isInt = false; iv = 0; dv = 0;
            bool neg = t.Length > 0 && t[0] == '-';
            var body = neg ? t[1..] : t;
            if (body.Length > 2 && body[0] == '0' && (body[1] == 'x' || body[1] == 'X'))
            {
                if (!ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong u)) return false;
                if (u <= long.MaxValue) { isInt = true; iv = neg ? -(long)u : (long)u; }
                else dv = neg ? -(double)u : u;
                return true;
            }
            string word = System.Text.Encoding.ASCII.GetString(body).ToLowerInvariant();
            if (word is "inf" or "infinity") { dv = neg ? double.NegativeInfinity : double.PositiveInfinity; return true; }
            if (word == "nan") { dv = double.NaN; return true; }
            if (body.Length > 0 && body[0] >= '0' && body[0] <= '9')
            {
                if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out iv)) { isInt = true; return true; }
                return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out dv);
            }
            return false;
        }
    }
}
