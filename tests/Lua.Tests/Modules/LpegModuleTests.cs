/*
 * Exercises the lpeg module through small Lua programs, among them grammars for lists, CSV, long
 * strings and arithmetic. Eval puts Prelude in front of a body and hands both to LuaScript.Run,
 * which returns the first result as text to compare. Programs that must fail go to LuaScript.Error
 * instead, and a fragment of the message is looked for. Some tests paste row values between Lua
 * quotes, so those values must not hold a single quote or a stray backslash.
 */
namespace Lanternfolk.Lua.Tests.Modules;

public sealed class LpegModuleTests : IDisposable
{
    // show() prints values with sorted table keys so results compare as text.
    private const string Prelude = """
        local lpeg = require 'lpeg'
        local P, S, R, V, C, Ct, Cs, Cg, Cb, Cc, Cf, Cp, Cmt, Carg, B = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cp, lpeg.Cmt, lpeg.Carg, lpeg.B
        local function show(...)
          local out = {}
          local function one(v)
            if type(v) ~= 'table' then return tostring(v) end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. one(v[k]) end
            return '{' .. table.concat(parts, ',') .. '}'
          end
          for i = 1, select('#', ...) do out[#out + 1] = one((select(i, ...))) end
          return table.concat(out, ' ')
        end
        """;

    /// <summary>
    /// xUnit builds the class for each row, so every row has a new Lua state.
    /// lpeg.setmaxstack(5000) and lpeg.locale(lpeg) change that state and would otherwise carry
    /// over to whichever row came next.
    /// </summary>
    private readonly LuaScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Both texts form one chunk, since the short names in Prelude are locals that end with it. Run
    /// throws on a Lua error and keeps only the first result, so bodies join several values with
    /// show.
    /// </summary>
    private string Eval(string body) => _lua.Run(Prelude + "\n" + body);

    /// <summary>
    /// A match without capture values returns the position after it, so 'hello' gives 6, and C(1) /
    /// { a = 'A' } gives 2 on 'b', where the lookup finds nothing. Cb does not look inside a closed
    /// capture: in the row giving b a, the second k sits inside C, so Cb sees the first. The first
    /// value returned by Cmt's function sets the position; true keeps it, and '3' counts as a
    /// number, which makes Cp give 3.
    /// </summary>
    [Theory]
    // Basic matching from the manual's first example.
    [InlineData("local p = R'az'^1 * -1 return show(p:match('hello'), lpeg.match(p, 'hello'), p:match('1 hello'))", "6 6 nil")]
    [InlineData("return show(P'ab':match('abc'), P(3):match('ab'), P(-3):match('ab'), P(true):match(''), P(false):match('x'))", "3 nil 1 1 nil")]
    [InlineData("return show((S'abc'^1):match('cabz'), (R('az', 'AZ')^1):match('aZ9'), (P'a' - 'ab'):match('ab'))", "4 3 nil")]
    [InlineData("return show((#P'a' * 'ab'):match('ab'), (-P'b' * 1):match('ab'), (P'a'^-2):match('aaa'), (P'a'^2):match('a'))", "3 2 3 nil")]
    [InlineData("return show((B'a' * 'b'):match('ab', 2), (B'x' * 'b'):match('ab', 2), P'b':match('ab', -1))", "3 nil 3")]
    // Captures, as the manual describes each.
    [InlineData("return show(C(C'a' * 'b'):match('abc'))", "ab a")]
    [InlineData("return show((Cp() * 'a' * Cp()):match('a'))", "1 2")]
    [InlineData("return show((Cc(1, 'x') * 'a'):match('a'))", "1 x")]
    [InlineData("return show(Carg(2):match('', 1, 'one', 'two'))", "two")]
    [InlineData("return show(Ct(Cg(C'a', 'x') * C'b' * C'c'):match('abc'))", "{1=b,2=c,x=a}")]
    [InlineData("return show((Cg(C'a', 'k') * Cb'k'):match('a'))", "a")]
    [InlineData("return show((Cg(C'a', 'k') * Cg(C'b', 'k') * Cb'k'):match('ab'))", "b")]
    [InlineData("return show((Cg(C'a', 'k') * C(Cg(C'b', 'k')) * Cb'k'):match('ab'))", "b a")]
    [InlineData("return show((Cg(C'a' * Cc(1), 'k') * C(P'b' * Cmt(Cb'k', function(s, i, a, n) return true, a .. n end))):match('ab'))", "b a1")]
    [InlineData("return show((C(1) / '%1%1<%0>'):match('ab'))", "aa<a>")]
    [InlineData("return show((C(1) * C(1) / 2):match('xy'))", "y")]
    [InlineData("return show((C(1) / { a = 'A' }):match('a'), (C(1) / { a = 'A' }):match('b'))", "A 2")]
    [InlineData("return show((C(1) / string.upper):match('q'))", "Q")]
    [InlineData("return show(Cs((P'a' / 'b' + 1)^0):match('banana'))", "bbnbnb")]
    [InlineData("return show(Cf(C(1) * C(1)^0, function(a, b) return a .. '+' .. b end):match('abc'))", "a+b+c")]
    [InlineData("return show(Cmt(C(1), function(s, i, c) return c == 'x' and i end):match('xy'), Cmt(1, function() return false end):match('x'))", "2 nil")]
    [InlineData("return show(Cmt(P'a', function(s, i) return i, 'extra', 7 end):match('a'))", "extra 7")]
    [InlineData("return show((Cmt(P'a', function(s, i) return true, 'v' end) * Cp()):match('ab'))", "v 2")]
    [InlineData("return show((Cmt(P'a', function(s, i) return '3', 'v' end) * Cp()):match('ab'))", "v 3")]
    [InlineData("return show(P(function(s, i) return i + 2 end):match('abcd'))", "3")]
    [InlineData("return show(lpeg.type(P'a'), lpeg.type('a'), lpeg.version())", "pattern nil 1.0.2")]
    [InlineData("local l = lpeg.locale() return show((l.alpha^1 * l.space * l.digit^1):match('abc 123'), (l.punct):match('!'), (l.upper):match('a'))", "8 2 nil")]
    public void Constructors_and_captures_give_documented_results(string body, string expected) =>
        Assert.Equal(expected, Eval(body));

    [Fact]
    public void Name_value_lists()
    {
        // Ct('') gives the fold an empty table to start from, and each pair group hands rawset a
        // name and a value. rawset returns its table, which becomes the accumulator for the next
        // pair; a function without that result would break the chain.
        Assert.Equal("{a=b,c=hi,next=pi}", Eval("""
            lpeg.locale(lpeg)
            local space = lpeg.space^0
            local name = C(lpeg.alpha^1) * space
            local sep = S(',;') * space
            local pair = Cg(name * '=' * space * name) * sep^-1
            local list = Cf(Ct('') * pair^0, rawset)
            return show(list:match('a=b, c = hi; next = pi'))
            """));
    }

    [Theory]
    [InlineData("a,b,,c", ",", "{1=a,2=b,3=,4=c}")]
    [InlineData("one  two", " ", "{1=one,2=,3=two}")]
    [InlineData("", ",", "{1=}")]
    [InlineData("a::b", "::", "{1=a,2=b}")]
    public void Splitting_a_string(string subject, string sep, string expected)
    {
        // elem may match nothing, so 'a,b,,c' has an empty third field and an empty subject gives
        // one empty field. 1 - sep tests the whole separator at each character, which lets '::'
        // work.
        Assert.Equal(expected, Eval($$"""
            local function split(s, sep)
              sep = P(sep)
              local elem = C((1 - sep)^0)
              local p = Ct(elem * (sep * elem)^0)
              return lpeg.match(p, s)
            end
            return show(split('{{subject}}', '{{sep}}'))
            """));
    }

    [Fact]
    public void Searching_for_a_pattern_anywhere()
    {
        // At each position the rule tries p between two position captures and otherwise skips one
        // character and calls itself. 'world' fills characters 7 to 11, so the captures are 7 and
        // 12.
        Assert.Equal("7 12", Eval("""
            local I = Cp()
            local function anywhere(p) return P{ I * p * I + 1 * V(1) } end
            return show(anywhere('world'):match('hello world!'))
            """));
        // Tail calls keep the search from growing the stack on long subjects.
        Assert.Equal("5002", Eval("return show(P{ P'x' + 1 * V(1) }:match(string.rep('.', 5000) .. 'x'))"));
    }

    /// <summary>
    /// The match is anchored at the start and may stop early: '((()))()' gives 7, the position
    /// after its first balanced group, while 'x()' fails on its first character.
    /// </summary>
    [Theory]
    [InlineData("(a(b)c)", "8")]
    [InlineData("((()))()", "7")]
    [InlineData("(()", "nil")]
    [InlineData("x()", "nil")]
    public void Balanced_parentheses(string subject, string expected) =>
        Assert.Equal(expected, Eval($"local b = P{{ '(' * ((1 - S'()') + V(1))^0 * ')' }} return show(b:match('{subject}'))"));

    [Theory]
    [InlineData("hello world", "o", "0", "hell0 w0rld")]
    [InlineData("abc", "x", "y", "abc")]
    [InlineData("aaa", "a", "%%0%%0", "aaaaaa")]
    public void Global_substitution(string s, string patt, string repl, string expected)
    {
        // The + 1 alternative copies each character that patt does not match. Replace turns the
        // row's %%0%%0 into %0%0, the whole match twice, so three a's become six.
        Assert.Equal(expected, Eval($$"""
            local function gsub(s, patt, repl)
              patt = P(patt)
              patt = Cs((patt / repl + 1)^0)
              return lpeg.match(patt, s)
            end
            return gsub('{{s}}', '{{patt}}', '{{repl.Replace("%%", "%")}}')
            """));
    }

    [Fact]
    public void Comma_separated_values()
    {
        // Inside quotes, a doubled quote becomes one through Cs and a single one ends the field.
        // The unquoted alternative may match nothing, so two commas in a row give an empty field.
        const string Grammar = """
            local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
            local record = Ct(field * (',' * field)^0) * (P'\n' + -1)
            """;
        Assert.Equal("{1=a,2=b c,3=say \"hi\",4=,5=x}", Eval(Grammar + """"return show(record:match('a,"b c","say ""hi""",,x'))""""));
        // record / 0 drops the table, leaving only the position: the first record and its newline
        // take 4 characters, so 5.
        Assert.Equal("{1=1,2=2} 5", Eval(Grammar + """local t = record:match('1,2\n3,4') return show(t, (record / 0 * Cp()):match('1,2\n3,4'))"""));
    }

    [Fact]
    public void Lua_long_strings_with_back_references()
    {
        // The opening '==' is kept in the group init, which Cmt receives as b beside the a just
        // read by close. In ']=]' a is '=', so the function returns false and the bracket stays in
        // the string. / 1 applies to the whole sequence and picks the content, leaving out the
        // equals signs that close captures.
        Assert.Equal("ab]=]c", Eval("""
            local equals = P'='^0
            local open = '[' * Cg(equals, 'init') * '[' * P'\n'^-1
            local close = ']' * C(equals) * ']'
            local closeeq = Cmt(close * Cb('init'), function(s, i, a, b) return a == b end)
            local str = open * C((P(1) - closeeq)^0) * close / 1
            return str:match('[==[ab]=]c]==]')
            """));
    }

    [Theory]
    [InlineData("3 + 5*9 / (1+1) - 12", "13.5")]
    [InlineData("2*(3+4)", "14")]
    [InlineData("-4 - -4", "0")]
    [InlineData("2 +", "syntax error")]
    public void Arithmetic_grammar_with_table_captures(string exp, string expected)
    {
        // Exp and Term each build a table of operand, operator, operand and so on, so eval starts
        // with x[1] and goes on in steps of 2, left to right. '2*(3+4)' becomes {{'2', '*',
        // {{'3'}, '+', {'4'}}}} and gives 14. The final -1 demands the end of the subject, so '2
        // +' yields nil instead of a table for the 2.
        Assert.Equal(expected, Eval($$"""
            local Space = S(' \n\t')^0
            local Number = C(P'-'^-1 * R('09')^1) * Space
            local TermOp = C(S('+-')) * Space
            local FactorOp = C(S('*/')) * Space
            local Open = '(' * Space
            local Close = ')' * Space
            local Exp, Term, Factor = V'Exp', V'Term', V'Factor'
            local G = P{ Exp,
              Exp = Ct(Term * (TermOp * Term)^0),
              Term = Ct(Factor * (FactorOp * Factor)^0),
              Factor = Number + Open * Exp * Close,
            }
            G = Space * G * -1
            local function eval(x)
              if type(x) == 'string' then return tonumber(x) end
              local op1 = eval(x[1])
              for i = 2, #x, 2 do
                local op, op2 = x[i], eval(x[i + 1])
                if op == '+' then op1 = op1 + op2 elseif op == '-' then op1 = op1 - op2
                elseif op == '*' then op1 = op1 * op2 elseif op == '/' then op1 = op1 / op2 end
              end
              return op1
            end
            local t = lpeg.match(G, '{{exp}}')
            if not t then return 'syntax error' end
            return eval(t)
            """));
    }

    [Fact]
    public void Arithmetic_grammar_with_folding()
    {
        // The value is worked out as the captures are evaluated, with no tables between. Cf calls
        // eval with the running value and the two values of each Cg, so 3 + 22.5 gives 25.5 and
        // then - 12 gives 13.5; an operand alone passes through unchanged.
        Assert.Equal("13.5", Eval("""
            local Space = S(' \n\t')^0
            local Number = C(P'-'^-1 * R('09')^1) * Space
            local TermOp = C(S('+-')) * Space
            local FactorOp = C(S('*/')) * Space
            local function eval(v1, op, v2)
              if op == '+' then return v1 + v2 elseif op == '-' then return v1 - v2
              elseif op == '*' then return v1 * v2 else return v1 / v2 end
            end
            local G = P{ 'Exp',
              Exp = Cf(V'Term' * Cg(TermOp * V'Term')^0, eval),
              Term = Cf(V'Factor' * Cg(FactorOp * V'Factor')^0, eval),
              Factor = Number / tonumber + '(' * Space * V'Exp' * ')' * Space,
            }
            return G:match('3 + 5*9 / (1+1) - 12')
            """));
    }

    /// <summary>
    /// Simple captures are numbered by where they open, outer before inner. For 'abcd' that makes
    /// %1 abc, %2 a, %3 bc, %4 b, %5 c and %6 d, so listing them backwards gives dcbbcaabc. A named
    /// group yields no value of its own, which is why the k rows pass on the whole match.
    /// </summary>
    [Theory]
    // A capture-less pattern hands its whole match on, to Cmt as to the other captures.
    [InlineData("return show(Cmt(P'ab', function(s, i, m) return true, m end):match('ab'))", "ab")]
    [InlineData("return show(Cmt(P'ab', function(s, i, m) return m == 'ab' end):match('ab'))", "3")]
    // Nested captures that yield no values count as none: the whole match stands in.
    [InlineData("return show(((Cg(C'a', 'k') * 'b') / function(x) return x end):match('ab'))", "ab")]
    [InlineData("return show(Cmt(Cg(C'a', 'k'), function(s, i, m) return true, m end):match('a'))", "a")]
    [InlineData("return show((Cg(C'a', 'k') / { a = 'A' }):match('a'))", "A")]
    [InlineData("return show((Cg(C'a', 'k') / 1):match('a'))", "a")]
    [InlineData("return show(Cg(Cg(C'a', 'k')):match('a'))", "a")]
    [InlineData("return show(Ct(Cg(Cg(C'a', 'k'), 'n')):match('a'))", "{n=a}")]
    [InlineData("return show((Cg(Cg(C'a', 'x'), 'k') * Cb'k'):match('a'))", "a")]
    // A replacement string numbers every simple capture in order, nested ones included.
    [InlineData("return show((C(C'a' * C'b') / '%2%3'):match('ab'))", "ab")]
    [InlineData("return show((C(C'a' * C(C'b' * C'c')) * C'd' / '%6%5%4%3%2%1'):match('abcd'))", "dcbbcaabc")]
    [InlineData("return show((C'a' * (C'b' / string.upper) * C'c' / '%3%2%1'):match('abc'))", "cBa")]
    // An and predicate produces no captures, whether its look-ahead succeeds or fails.
    [InlineData("return show((#C'a' * 'a'):match('a'))", "2")]
    [InlineData("return show((#(C'a' * 'x') + C'a'):match('ab'))", "a")]
    [InlineData("return show(Ct(#(C'a' * C'b') * C(2)):match('ab'))", "{1=ab}")]
    public void Capture_values_follow_lpeg_rules(string body, string expected) =>
        Assert.Equal(expected, Eval(body));

    [Fact]
    public void Locale_classes_are_the_ascii_c_locale_ones()
    {
        // All 256 bytes are tried, so a class that took a byte above 127 would raise its count.
        // cntrl has 33 members: the first 32 print as the range 0-31, and the rest are listed from
        // index 33, here only 127.
        Assert.Equal("alnum=62,alpha=52,cntrl=33,digit=10,graph=94,lower=26,print=95,punct=32,space=6,upper=26,xdigit=22 cntrl:0-31,127", Eval("""
            local l = lpeg.locale()
            local names = {}
            for name in pairs(l) do names[#names + 1] = name end
            table.sort(names)
            local counts, cntrl = {}, {}
            for _, name in ipairs(names) do
              local n = 0
              for b = 0, 255 do
                if l[name]:match(string.char(b)) then
                  n = n + 1
                  if name == 'cntrl' then cntrl[#cntrl + 1] = b end
                end
              end
              counts[#counts + 1] = name .. '=' .. n
            end
            return table.concat(counts, ',') .. ' cntrl:' .. cntrl[1] .. '-' .. cntrl[32] .. ',' .. table.concat(cntrl, ',', 33)
            """));
    }

    [Fact]
    public void Locale_fills_a_given_table_without_its_metamethods()
    {
        // __newindex raises on any ordinary write of a new key, so the chunk finishes only if
        // locale stores its classes raw.
        Assert.Equal("true true", Eval("""
            local t = setmetatable({}, { __newindex = function() error('read only') end })
            local r = lpeg.locale(t)
            return show(r == t, lpeg.type(rawget(t, 'alpha')) == 'pattern' and t.digit:match('7') == 2)
            """));
    }

    [Theory]
    [InlineData("local p = P''^0", "loop body may accept empty string")]
    [InlineData("local p = P{ 'a', a = V'a' * 'x' }", "rule 'a' may be left recursive")]
    [InlineData("local p = P{ 'a', a = 'x' * V'b' }", "rule 'b' undefined in given grammar")]
    [InlineData("V'a':match('x')", "rule 'a' used outside a grammar")]
    [InlineData("B(P'a'^1)", "fixed length")]
    [InlineData("R('abc')", "range must have two characters")]
    [InlineData("lpeg.match(P'a' / {}, 1)", "")]
    [InlineData("P{ '(' * V(1)^-1 * ')' }:match(string.rep('(', 1000) .. string.rep(')', 1000))", "backtrack stack overflow (current limit is 400)")]
    [InlineData("(P(1) / function() error('boom') end):match('x')", "boom")]
    [InlineData("Cs(C(1) / function() return {} end):match('x')", "invalid replacement value (a table)")]
    [InlineData("lpeg.match({}, 'x')", "grammar has no initial rule")]
    [InlineData("lpeg.match(P'a', {})", "string expected, got table")]
    [InlineData("(C(1) / 3):match('x')", "no capture '3'")]
    [InlineData("Carg(1):match('x')", "absent extra argument #1")]
    [InlineData("Cmt(P'a', function() return 'yes' end):match('a')", "invalid position returned by match-time capture")]
    public void Bad_patterns_and_failing_captures_raise_clear_errors(string code, string fragment)
    {
        // Any message contains the empty string, so an empty fragment marks the row that must
        // succeed: the subject 1 has no 'a', and the match gives nil.
        if (fragment.Length == 0)
        {
            // Numbers are accepted as subjects, as lpeg does.
            Assert.Equal("nil", Eval("return show(" + code + ")"));
            return;
        }
        Assert.Contains(fragment, _lua.Error(Prelude + "\n" + code));
    }

    [Fact]
    public void Setmaxstack_raises_the_limit_for_deep_grammars()
    {
        // The same grammar and subject overflow at the limit of 400 in the test above. With 5000
        // all 1000 levels fit, and the 2000 characters end at 2001.
        Assert.Equal("2001", Eval("lpeg.setmaxstack(5000) return show(P{ '(' * V(1)^-1 * ')' }:match(string.rep('(', 1000) .. string.rep(')', 1000)))"));
    }

    [Fact]
    public void Repetition_over_long_subjects_stays_flat()
    {
        // The function returns nothing, so no values collect and the match returns its end
        // position, 200000 + 1. n is read after match has returned, by when each of the 100000
        // pairs has been counted.
        Assert.Equal("200001 100000", Eval("""
            local s = string.rep('ab', 100000)
            local n = 0
            local p = ((P'a' * 'b') / function() n = n + 1 end)^0
            return show(p:match(s), n)
            """));
    }
}
