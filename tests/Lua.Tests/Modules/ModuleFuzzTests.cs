/*
 * Throws random input at the lpeg, cjson, pb and struct modules and fails when a call ends in
 * anything but a result or a plain Lua error text. Each test hands a Lua body to Run, which puts
 * the Harness helpers in front, fills in seed, iteration count and time budget, and runs the chunk
 * in the host's state. The body loops while more(i) holds, wraps module calls in pcall and passes
 * the outcome to check. It must end with return finish(), since Run parses the "calls errors" text
 * that finish gives back.
 */
namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>
/// Seeded fuzzing of each module's entry points through the script host: random patterns and
/// subjects for lpeg, random texts, values and settings for cjson, random schemas, wire bytes and
/// tables for pb, random formats and data for struct. Every call must give a result or a Lua error with the module's own text (never a
/// .NET exception's), and neither the script heap nor the managed heap may run away. Each run stops
/// at its iteration count or its time budget, whichever comes first.
/// </summary>
public sealed class ModuleFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so seeds 1 and 2 run in
    /// separate hosts and settings left behind by one don't reach the other.
    /// </summary>
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    // Shared helpers: a deterministic generator, random values, and the check of each outcome.
    private const string Harness = """
        local seed = SEED
        local function rand(n)
          seed = (seed * 1103515245 + 12345) % 2147483648
          return seed % n
        end
        local function pick(t) return t[rand(#t) + 1] end
        local function bytes(len, alphabet)
          local t = {}
          for i = 1, len do
            if alphabet then local k = rand(#alphabet) + 1 t[i] = alphabet:sub(k, k) else t[i] = string.char(rand(256)) end
          end
          return table.concat(t)
        end
        local calls, errors = 0, 0
        local function check(ok, err)
          calls = calls + 1
          if not ok then
            errors = errors + 1
            if type(err) ~= 'string' then error('error value is a ' .. type(err)) end
            if err:find('Exception', 1, true) then error('a .NET exception reached the script: ' .. err) end
          end
        end
        local deadline = os.clock() + BUDGET
        local function more(i) return i <= ITERATIONS and os.clock() < deadline end
        local function finish()
          collectgarbage()
          local kb = collectgarbage('count')
          if kb > 64 * 1024 then error('script heap grew to ' .. kb .. ' KB') end
          return calls .. ' ' .. errors
        end
        """;

    /// <summary>
    /// Joins Harness and body into one chunk, so the body sees the harness locals. rand(n) steps a
    /// linear congruential generator and returns 0 to n - 1: seed 1 becomes 1103527590, so rand(20)
    /// gives 10. The same seed replays the same sequence, but a slower machine may stop earlier in
    /// it. The deadline is read between iterations, so a single call that never returns is not cut
    /// short.
    /// </summary>
    private string Run(string body, int seed, int iterations, double budgetSeconds)
    {
        long before = GC.GetTotalMemory(true);
        // The invariant culture matters for a fractional budget: with a decimal comma, 0.5 would
        // read as os.clock() + 0,5, which Lua takes as two values, leaving a budget of 0. The
        // newline keeps the harness's final "end" from fusing with the body's first word.
        string code = Harness.Replace("SEED", seed.ToString(), StringComparison.Ordinal)
            .Replace("ITERATIONS", iterations.ToString(), StringComparison.Ordinal)
            .Replace("BUDGET", budgetSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) + "\n" + body;
        var r = _host.State.DoString(code, "fuzz");
        long after = GC.GetTotalMemory(true);
        // Both readings force a collection first, so the difference is memory still held, not
        // garbage. The limit, 256L << 20, is 268435456 bytes.
        Assert.True(after - before < 256L << 20, $"managed heap grew by {(after - before) >> 20} MB");
        string result = (string)r[0]!;
        var parts = result.Split(' ');
        // In a result such as "812 97", 812 calls ran and 97 gave an error. Errors are a normal
        // outcome and aren't limited, while a low call count would mean the loop hardly ran.
        Assert.True(int.Parse(parts[0]) > 100, "too few calls ran: " + result);
        return result;
    }

    /// <summary>
    /// Grows a pattern from one atom by 1 to 6 random operators, then matches it three times. An
    /// operator that fails or gives a non-pattern leaves p as it was, so one refusal doesn't end
    /// the growth.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Lpeg_patterns_built_and_matched_at_random(int seed)
    {
        // Subjects have 0 to 39 characters, so start position 50 is past the end of the longest.
        // One extra match argument is passed, which leaves lpeg.Carg(2) and lpeg.Carg(3) without a
        // value. The Cmt callback may return 0 or #s + 5, positions outside the subject. A drawn
        // setmaxstack limit stays for later matches until another draw or the final reset to 400.
        Run("""
            local ops = {
              function(a) return lpeg.P(a) end,
              function(a, b) return a * b end,
              function(a, b) return a + b end,
              function(a, b) return a - b end,
              function(a) return -a end,
              function(a) return #a end,
              function(a) return a ^ pick({0, 1, 2, -1, -3, 3, 100000, -100000}) end,
              function(a) return lpeg.C(a) end,
              function(a) return lpeg.Cs(a) end,
              function(a) return lpeg.Ct(a) end,
              function(a) return lpeg.Cg(a, pick({'k', 1, true, print, nil})) end,
              function(a) return a * lpeg.Cb(pick({'k', 1, true, print})) end,
              function(a) return lpeg.B(a) end,
              function(a) return a / pick({'%0', '%1%2', '%9', 'x', 2, 0, {}, tostring, function() return nil end}) end,
              function(a) return lpeg.Cf(a, function(x, y) return x end) end,
              function(a) return lpeg.Cmt(a, function(s, i, ...) return pick({true, false, i, i + 1, 'x', 0, #s + 5}) end) end,
              function(a) return a * lpeg.Cc(nil, pick({1, 'x', {}})) * lpeg.Cp() end,
              function(a) return a * lpeg.Carg(pick({1, 2, 3})) end,
              function(a, b) return lpeg.P{ pick({'r', 1}), r = a * lpeg.V(pick({'r', 's', 1})) + b, s = b * (lpeg.V'r' + ''), [1] = lpeg.P'x' } end,
              function(a, b) return lpeg.P{ a * lpeg.V(1) + b } end,
              function() return lpeg.S(bytes(rand(4), 'abc')) end,
              function() return lpeg.R(pick({'az', 'ba', '09'})) end,
              function() return lpeg.V(pick({'r', 1, {}})) end,
            }
            local atoms = { 'a', 'ab', '', 1, 2, -1, true, false, function(s, i) return i end, lpeg.P'a', lpeg.S'abc' }
            local i = 1
            while more(i) do
              local ok, p = pcall(function()
                local p = lpeg.P(pick(atoms))
                for _ = 1, 1 + rand(6) do
                  local op = pick(ops)
                  local ok2, q = pcall(op, p, lpeg.P(pick(atoms)))
                  check(ok2, q)
                  if ok2 and lpeg.type(q) == 'pattern' then p = q end
                end
                return p
              end)
              check(ok, p)
              if ok then
                if rand(20) == 0 then check(pcall(lpeg.setmaxstack, pick({1, 5, 400, 10000}))) end
                for _ = 1, 3 do
                  check(pcall(lpeg.match, p, bytes(rand(40), 'abcx'), pick({1, 0, -2, 50}), 'arg1'))
                end
              end
              i = i + 1
            end
            lpeg.setmaxstack(400)
            return finish()
            """, seed, 20000, 4);
    }

    /// <summary>
    /// Draws one of four actions per iteration: decode random characters, decode a damaged valid
    /// document, encode a random value, or change a setting. cjson_safe returns nil and a message
    /// on failure, so pcall still reports success and the error count doesn't rise.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Cjson_texts_values_and_settings_at_random(int seed)
    {
        // Damage overwrites 1 to 3 bytes and keeps the length, so much of the JSON structure
        // survives. Past depth 3, value() makes a table only through k == 5, about 0.15 of the
        // draws, with 2 entries on average, so the recursion dies out. Depth limits go back to
        // 1000 after a settings step, because a drawn limit of 1 would make later nested input
        // fail early.
        Run("""
            local docs = { '{"a":[1,2,{"b":null}],"c":"x\\u00e9\\ud83d\\ude00"}', '[1.5e3,-0,true,false,null,"\\n\\t"]', '"plain"', '123', '0x1F', '+1', 'NaN', '[[[]]]' }
            local alphabet = '{}[]:,"\\/ubfnrt0123456789+-.eExXaINn \t\r\n'
            local setters = { 'encode_sparse_array', 'encode_max_depth', 'decode_max_depth', 'encode_number_precision',
              'encode_keep_buffer', 'encode_invalid_numbers', 'decode_invalid_numbers', 'encode_empty_table_as_object',
              'decode_array_with_array_mt', 'encode_escape_forward_slash' }
            local args = { nil, true, false, 'on', 'off', 'null', 'x', 0, 1, 3, 14, 15, -1, 1e10, {}, print }
            local function value(depth)
              local k = rand(depth > 3 and 6 or 9)
              if k == 0 then return rand(1000) - 500 elseif k == 1 then return (rand(1000) - 500) / 7
              elseif k == 2 then return pick({0/0, 1/0, -1/0, 2^53, -0.0}) elseif k == 3 then return bytes(rand(8))
              elseif k == 4 then return pick({true, false, cjson.null, cjson.empty_array})
              elseif k == 5 and rand(10) == 0 then return pick({print, coroutine.create(function() end), lpeg.P'x'})
              else
                local t = {}
                for _ = 1, rand(5) do
                  local key = rand(20) == 0 and pick({true, 1.5, {}}) or pick({rand(10) + 1, rand(100), 'k' .. rand(5)})
                  t[key] = value(depth + 1)
                end
                if rand(5) == 0 then setmetatable(t, pick({cjson.array_mt, cjson.empty_array_mt})) end
                return t
              end
            end
            local i = 1
            while more(i) do
              local c = rand(4)
              local lib = rand(2) == 0 and cjson or cjson_safe
              if c == 0 then
                check(pcall(lib.decode, bytes(rand(30), alphabet)))
              elseif c == 1 then
                local d = pick(docs)
                local b = { d:byte(1, -1) }
                for _ = 1, 1 + rand(3) do b[rand(#b) + 1] = rand(256) end
                check(pcall(lib.decode, string.char(unpack(b))))
              elseif c == 2 then
                check(pcall(lib.encode, value(0)))
              else
                local name = pick(setters)
                if rand(5) == 0 then check(pcall(lib[name], pick(args), pick(args))) else check(pcall(lib[name], pick(args))) end
                if rand(3) == 0 then check(pcall(lib[name])) end
                cjson.encode_max_depth(1000) cjson.decode_max_depth(1000) cjson_safe.encode_max_depth(1000)
              end
              i = i + 1
            end
            return finish()
            """, seed, 30000, 4);
    }

    [Fact]
    public void Pb_schemas_wire_bytes_and_tables_at_random()
    {
        // Must come before Run: the script loads this global first and later damages copies of it.
        _host.State.SetGlobal("schema", PbScript.Schema);
        // mutate overwrites 1 to 4 bytes and, one time in three, cuts up to #b - 1 from the end. A
        // damaged schema goes into the fresh state that pb.state(nil) installs, and the old state
        // is put back afterwards, so the names in types stay valid for the other branches.
        Run("""
            assert(pb.load(schema))
            local types = {}
            for name in pb.types() do types[#types + 1] = name end
            assert(#types > 0)
            local function mutate(s)
              local b = { s:byte(1, -1) }
              for _ = 1, 1 + rand(4) do if #b > 0 then b[rand(#b) + 1] = rand(256) end end
              if rand(3) == 0 then for _ = 1, rand(#b) do table.remove(b) end end
              return string.char(unpack(b))
            end
            local values = { 0, -1, 2^31, 2^63, 1.5, 0/0, 'x', '#123', true, {}, { 1, 2 }, { x = 1 }, print }
            local i = 1
            while more(i) do
              local c = rand(4)
              local t = pick(types)
              if c == 0 then
                check(pcall(pb.decode, t, bytes(rand(40))))
              elseif c == 1 then
                local ok, wire = pcall(pb.encode, t, {})
                check(ok, wire)
                if ok then check(pcall(pb.decode, t, mutate(wire .. bytes(rand(10))))) end
              elseif c == 2 then
                local msg = {}
                for _ = 1, rand(4) do msg[pick({'id', 'name', 'items', 'x', 1, 'uid', 'level'})] = pick(values) end
                check(pcall(pb.encode, t, msg))
              else
                local s = pb.state(nil)
                check(pcall(pb.load, mutate(schema)))
                pb.state(s)
              end
              i = i + 1
            end
            return finish()
            """, 5, 20000, 4);
    }

    [Fact]
    public void Struct_formats_and_data_at_random()
    {
        // Formats are 1 to 8 characters, digits included, so multi-digit sizes come up. Data is 0
        // to 23 bytes, which puts start position 100 past the end. Unlike lpeg, cjson and pb,
        // struct is fetched with require instead of read as a global.
        Run("""
            local struct = require 'struct'
            local alphabet = '<>!=xbBhHiIlLfdsczT0123456789 '
            local values = { 0, -1, 255, 2^31, 2^53, 1.5, 0/0, 1/0, 'abc', '', '\0x', true, {}, nil }
            local i = 1
            while more(i) do
              local fmt = bytes(1 + rand(8), alphabet)
              local c = rand(3)
              if c == 0 then
                check(pcall(struct.size, fmt))
              elseif c == 1 then
                check(pcall(struct.pack, fmt, pick(values), pick(values), pick(values)))
              else
                check(pcall(struct.unpack, fmt, bytes(rand(24)), pick({nil, 1, 0, -1, 5, 100})))
              end
              i = i + 1
            end
            return finish()
            """, 6, 30000, 4);
    }
}
