/*
 * Feeds the pb, cjson and lpeg modules inputs that are random, damaged, very deep or very long, in
 * Lua scripts run by PbScript. Scripts that loop over random data start with Fuzzer to get its
 * generator, check each outcome with assert and return 'done' only at the end. The depth test
 * makes its calls under pcall and checks the text of the error instead.
 */
namespace Lanternfolk.Lua.Tests.Modules;

// Seeded random and mutated inputs: every outcome must be a value or a Lua error, never a host crash.
public sealed class MalformedInputTests : IDisposable
{
    private readonly PbScript _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// The fixed seed makes each run draw the same sequence, so a failure repeats. rand(n) gives 0
    /// to n - 1 and n must not be 0, so mutate needs a non-empty string. It overwrites up to 4
    /// bytes and, in about one call of three, cuts off at most #b - 1 bytes, so at least one is
    /// left.
    /// </summary>
    private const string Fuzzer = """
        local seed = 12345
        local function rand(n)
          seed = (seed * 1103515245 + 12345) % 2147483648
          return seed % n
        end
        local function randbytes(len, alphabet)
          local t = {}
          for i = 1, len do
            if alphabet then
              local k = rand(#alphabet) + 1
              t[i] = alphabet:sub(k, k)
            else
              t[i] = string.char(rand(256))
            end
          end
          return table.concat(t)
        end
        local function mutate(s)
          local b = { s:byte(1, -1) }
          for _ = 1, 1 + rand(4) do
            local i = rand(#b) + 1
            b[i] = rand(256)
          end
          if rand(3) == 0 then for _ = 1, rand(#b) do table.remove(b) end end
          return string.char(unpack(b))
        end
        """;

    [Fact]
    public void Pb_decode_survives_random_and_mutated_wire_data()
    {
        // Even rounds decode 0 to 63 random bytes, odd ones a damaged copy of a valid message. The
        // last assertion guards the test itself: if all 3000 inputs passed or all failed, one of
        // the two branches would go unchecked.
        Assert.Equal("done", _pb.Run(Fuzzer + "\n" + """
            local T = 'lanternfolk.test.AllTypes'
            local good = pb.encode(T, { i64 = -1, text = 'abc', inner = { id = 3 }, items = { { id = 1 } },
              counts = { a = 1 }, by_id = { [2] = { label = 'x' } }, packed_ints = { 1, 2, 3 } })
            local ok, failed = 0, 0
            for i = 1, 3000 do
              local data = i % 2 == 0 and randbytes(rand(64)) or mutate(good)
              local success, result = pcall(pb.decode, T, data)
              if success then
                assert(type(result) == 'table')
                ok = ok + 1
              else
                assert(type(result) == 'string' and #result > 0)
                failed = failed + 1
              end
            end
            assert(ok > 0 and failed > 0)
            return 'done'
            """));
    }

    [Fact]
    public void Cjson_decode_survives_random_text()
    {
        // safe.decode must not give a value where cjson.decode raised, and then both must carry
        // the same text. The texts can be compared directly because pcall calls decode itself, so
        // no script position is put in front.
        Assert.Equal("done", _pb.Run(Fuzzer + "\n" + """
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            for i = 1, 3000 do
              local s = randbytes(rand(40), '[]{}:,"\\/ 0123456789.eE+-truefalsnuIiNa\1\255')
              local a, b = pcall(cjson.decode, s)
              local c, d = safe.decode(s)
              assert(a == (c ~= nil) or (a and c == nil), 'raising and safe variants agree')
              if not a then assert(type(b) == 'string' and d == b) end
            end
            return 'done'
            """));
    }

    [Theory]
    // Limits raised as far as the modules allow, then structures deep enough to exhaust a native stack.
    [InlineData("local cjson = require 'cjson' cjson.decode_max_depth(2147483647) return pcall(cjson.decode, string.rep('[', 100000) .. string.rep(']', 100000))")]
    [InlineData("local cjson = require 'cjson' cjson.encode_max_depth(2147483647) local t = {} local cur = t for i = 1, 100000 do cur[1] = {} cur = cur[1] end return pcall(cjson.encode, t)")]
    [InlineData("local lpeg = require 'lpeg' lpeg.setmaxstack(1000000) local p = lpeg.P{ lpeg.C('(' * lpeg.V(1)^-1 * ')') } return pcall(lpeg.match, p, string.rep('(', 100000) .. string.rep(')', 100000))")]
    [InlineData("local lpeg = require 'lpeg' local p = lpeg.P'x' for i = 1, 100000 do p = lpeg.C(p) end return pcall(lpeg.match, p, 'x')")]
    public void Deep_structures_raise_an_error_instead_of_overflowing_the_native_stack(string code)
    {
        // The inner function lets each row use return for pcall's two results. The pattern starts
        // with false, so a row whose call succeeds fails the test too.
        string result = _pb.Run("local ok, v = (function() " + code + " end)() return tostring(ok) .. ':' .. tostring(v)");
        // LuaJIT gives a native function at most 8000 stack slots, so its own stack may run out first;
        // the JSON decoder then reports it as lua-cjson does, as too deep a nesting, and lpeg as LPeg does,
        // as too many captures.
        Assert.Matches(@"^false:(nesting too deep for the native stack|stack overflow \(too many (nested values|captures)\)|Found too many nested data structures \(\d+\) at character \d+)$", result);
    }

    [Fact]
    public void Long_pattern_chains_built_in_loops_compile_and_match()
    {
        // seq needs 100001 a's, so one fewer gives nil. words tries its alternatives in order; the
        // ';' ends each word, without which 'w9' would already match the start of 'w99999;'.
        Assert.Equal("100002 nil 8 4", _pb.Run("""
            local lpeg = require 'lpeg'
            local seq = lpeg.P'a'
            for i = 1, 100000 do seq = seq * 'a' end
            local words = lpeg.P(false)
            for i = 1, 100000 do words = words + ('w' .. i .. ';') end
            return tostring(seq:match(string.rep('a', 100001))) .. ' ' .. tostring(seq:match(string.rep('a', 100000)))
              .. ' ' .. words:match('w99999;') .. ' ' .. words:match('w1;')
            """));
    }

    [Fact]
    public void Lpeg_survives_random_subjects_on_capturing_grammars()
    {
        // g may reject a subject but must not raise, however the brackets fall; deep may raise
        // only the stack overflow, which up to 599 open brackets can reach. list0 repeats list
        // without the final -1, since a nested list ends at ')' and not at the end of the subject.
        Assert.Equal("done", _pb.Run(Fuzzer + "\n" + """
            local lpeg = require 'lpeg'
            local P, S, R, V, C, Ct, Cs, Cg, Cb, Cmt = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cg, lpeg.Cb, lpeg.Cmt
            local g = P{ 'list',
              list = Ct((V'item' * (',' * V'item')^0)^-1) * -1,
              item = Cg(C(R'az'^1), 'last') * (Cb'last' / '%1') + '(' * V'list0' * ')' + Cs((P'x' / 'y' + R'09')^1),
              list0 = Ct((V'item' * (',' * V'item')^0)^-1),
            }
            local deep = P{ '(' * V(1)^-1 * ')' }
            for i = 1, 3000 do
              local s = randbytes(rand(30), 'abcx09(),')
              local ok, r = pcall(lpeg.match, g, s)
              assert(ok, r)
              local ok2, r2 = pcall(lpeg.match, deep, string.rep('(', rand(600)) .. string.rep(')', rand(600)))
              assert(ok2 or r2:find('backtrack stack overflow', 1, true), r2)
            end
            return 'done'
            """));
    }
}
