/*
 * Runs short Lua chunks in a ScriptHost and compares what comes back with a fixed text. The two
 * long theories, one for lpeg and one for cjson, go through Outcome, whose line starts with ok and
 * the results separated by spaces, or with error and the message. That line carries no script
 * position, so the last theory runs its chunk through State.DoString under the name where and
 * reads the first result itself. The expected texts pin positions, argument numbers and wording,
 * so a reworded message fails here even when the call still raises.
 */
namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>
/// Calls a new user makes against LPeg 1.0.2 and lua-cjson 2.1, each with what those libraries
/// give for it (checked against the libraries themselves), run through the real script host.
/// </summary>
public sealed class LibraryBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each row, so each gets its own host. Rows depend on that:
    /// some call cjson.decode_invalid_numbers(false), which would make a row such as decode('+1')
    /// fail if it ran later in the same host.
    /// </summary>
    private readonly ScriptHost _host = new();

    /// <summary>
    /// xUnit calls this after each row, whether it passed or not, so hosts do not pile up over the
    /// run.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The aaa row shows how init is read: 0 and 10 both land after the last character and give
    /// nil, -1 starts at character 3 and gives 4, and -10 is clamped to the start and gives 2. In
    /// the two rows near the stack limit each consumed 'a' leaves two entries, so 199 fit in 400
    /// and 200 do not; the 199 row still gives 1, as no 'c' follows and the match backs out to the
    /// empty alternative. The loops to 40 stand for 2^40 tree nodes or rule paths, too many to walk
    /// one by one.
    /// </summary>
    [Theory]
    // A constant capture of nil after a match: one nil value, no crash.
    [InlineData("return lpeg.match(lpeg.P(1) * lpeg.Cc(nil), 'a')", "ok nil")]
    [InlineData("return lpeg.match(lpeg.P(1) * lpeg.Cc(nil) * lpeg.Cc(nil, 3), 'a')", "ok nil nil 3")]
    // Any value lpeg.P takes stands for its pattern in match, with or without init.
    [InlineData("return lpeg.match('a', 'alo')", "ok 2")]
    [InlineData("return lpeg.match('a', 'alo', 1)", "ok 2")]
    [InlineData("return lpeg.match(2, 'alo'), lpeg.match(true, 'x'), lpeg.match({ lpeg.P'x' }, 'x')", "ok 3 1 2")]
    [InlineData("return lpeg.match(function(s, i) return i + 1 end, 'ab')", "ok 2")]
    [InlineData("return lpeg.match('a', 'aaa', 0), lpeg.match('a', 'aaa', -1), lpeg.match('a', 'aaa', -10), lpeg.match('a', 'aaa', 10)", "ok nil 4 2 nil")]
    // Right recursion ends in a tail call or a guarded choice: no stack grows with the subject.
    [InlineData("return lpeg.P{'a' * lpeg.V(1) + ''}:match(('a'):rep(1000))", "ok 1001")]
    [InlineData("return lpeg.P{'a' * lpeg.V(1) + ''}:match(('a'):rep(100000))", "ok 100001")]
    [InlineData("return lpeg.P{'a' * lpeg.V(1) + 'b'}:match(('a'):rep(100000))", "ok nil")]
    // Real recursion still uses the backtrack stack, and overflows where LPeg's does.
    [InlineData("return lpeg.P{'a' * lpeg.V(1) * 'c' + ''}:match(('a'):rep(199))", "ok 1")]
    [InlineData("return lpeg.P{'a' * lpeg.V(1) * 'c' + ''}:match(('a'):rep(200))", "error backtrack stack overflow (current limit is 400)")]
    // The and-predicate produces no captures.
    [InlineData("return lpeg.Cs(#(lpeg.P(1) * (lpeg.R'az'^0 / '*')) * (lpeg.R'az'^1 / '+')):match'alo'", "ok +")]
    [InlineData("return lpeg.match(#lpeg.C('abc'), 'abc')", "ok 1")]
    [InlineData("return lpeg.match(lpeg.C(lpeg.P'a' * #lpeg.C'b') * lpeg.C'b', 'ab')", "ok a b")]
    // Names of groups and rules may be any Lua value.
    [InlineData("return lpeg.type(lpeg.Cg(1, print)), lpeg.type(lpeg.V{})", "ok pattern pattern")]
    [InlineData("local t = lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'a', print)), 'a') return t[print]", "ok a")]
    [InlineData("return lpeg.match(lpeg.Cg(lpeg.C'a', print) * lpeg.Cb(print), 'a')", "ok a")]
    [InlineData("local k = {} return lpeg.match(lpeg.P{ lpeg.V(k), [k] = lpeg.P'a' * lpeg.V(k) + 'b' }, 'aab')", "ok 4")]
    [InlineData("return lpeg.match(lpeg.Cg(lpeg.C'a', 1.0) * lpeg.Cb(1), 'a')", "ok a")]
    [InlineData("return lpeg.V(nil)", "error bad argument #1 to 'V' (non-nil value expected)")]
    // Look-behind takes any fixed-length pattern, grammars included.
    [InlineData("return lpeg.match(lpeg.B(lpeg.P{'a' * lpeg.V(2), lpeg.P'b'}), 'ab', 3)", "ok 3")]
    [InlineData("return lpeg.B(lpeg.C'a')", "error bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("return lpeg.B(lpeg.P'a'^1)", "error bad argument #1 to 'B' (pattern may not have fixed length)")]
    [InlineData("return lpeg.B(lpeg.P(300))", "error bad argument #1 to 'B' (pattern too long to look behind)")]
    // Patterns too large to write out are refused when built.
    [InlineData("return (lpeg.P'a'^-3000)^-3000", "error pattern too big")]
    [InlineData("return (lpeg.P'a'^-100000)^-100000", "error pattern too big")]
    [InlineData("local p = lpeg.P'a' for i = 1, 40 do p = p * p end return p", "error pattern too big")]
    // Rules that each call the next one twice: checked and compiled once per rule, not once per path.
    [InlineData("local g = { 'r1', r41 = lpeg.P'z'^-1 } for i = 1, 40 do g['r' .. i] = lpeg.V('r' .. (i + 1)) * lpeg.V('r' .. (i + 1)) end return (-lpeg.P(1) * lpeg.P(g)):match('a')", "ok nil")]
    // Grammar rules must be patterns; checks name the rule as LPeg does.
    [InlineData("return lpeg.P{ 'x', x = 'a' }", "error initial rule 'x' is not a pattern")]
    [InlineData("return lpeg.P{ lpeg.P'a', 'b' }", "error rule '2' is not a pattern")]
    [InlineData("return lpeg.P{ lpeg.V'a', a = lpeg.V'b', b = lpeg.V'a' }", "error rule 'b' may be left recursive")]
    [InlineData("return lpeg.P{ lpeg.V(2) }", "error rule '2' undefined in given grammar")]
    [InlineData("return lpeg.P{ 'a' }", "error grammar has no initial rule")]
    [InlineData("return lpeg.match(lpeg.Cmt(lpeg.P'a', function() return 'yes' end), 'a')", "error invalid position returned by match-time capture")]
    [InlineData("return lpeg.match(lpeg.Cmt(lpeg.P'a', function() return '2', 'v' end), 'ab')", "ok v")]
    public void Lpeg_calls_give_what_lpeg_gives(string body, string expected) =>
        Assert.Equal(expected, _host.Outcome(body));

    /// <summary>
    /// Positions count from 1 in the decoded text, after C# and Lua have each removed a layer of
    /// escapes: in the row with key abc the number 2 is character 12. A number is read as far as it
    /// goes and the rest becomes the next token, so '0x' gives 0 and fails at character 2, and
    /// 'info' gives inf and fails at character 4. The long hex row is 2^72 - 1, more than 64 bits
    /// hold, and comes back as a double. In the row with a NUL, the text after it raises no error.
    /// </summary>
    [Theory]
    // Number forms strtod reads, with lua-cjson's default decode_invalid_numbers.
    [InlineData("return cjson.decode('+1'), cjson.decode('0x10'), cjson.decode('-0x10'), cjson.decode('0x1p4'), cjson.decode('-.5')", "ok 1 16 -16 16 -0.5")]
    [InlineData("return cjson.decode('[0xffffffffffffffffff]')[1]", "ok 4.7223664828696e+21")]
    [InlineData("return cjson.decode('0x')", "error Expected the end but found invalid token at character 2")]
    [InlineData("return cjson.decode('1.5abc')", "error Expected the end but found invalid token at character 4")]
    [InlineData("return cjson.decode('[1.5e')", "error Expected comma or array end but found invalid token at character 5")]
    [InlineData("return cjson.decode('+')", "error Expected value but found invalid number at character 1")]
    [InlineData("return cjson.decode('info')", "error Expected the end but found invalid token at character 4")]
    [InlineData("return cjson.decode('nil')", "error Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('+1')", "error Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('0x10')", "error Expected value but found invalid number at character 1")]
    // Error texts and positions.
    [InlineData("return cjson.decode('{\"abc\": 1, 2: 3}')", "error Expected object key string but found T_NUMBER at character 12")]
    [InlineData("return cjson.decode('[1,2 3]')", "error Expected comma or array end but found T_NUMBER at character 6")]
    [InlineData("return cjson.decode('\"a\\\\qb\"')", "error Expected value but found invalid escape code at character 3")]
    [InlineData("return cjson.decode('{\"\\\\q\":1}')", "error Expected object key string but found invalid escape code at character 3")]
    [InlineData("return cjson.decode('\"\\\\u12\"')", "error Expected value but found invalid unicode escape code at character 2")]
    [InlineData("return cjson.decode('\"abc')", "error Expected value but found unexpected end of string at character 5")]
    [InlineData("return cjson.decode('[1]\\0x')[1]", "ok 1")]
    [InlineData("return cjson.encode({[false] = 1})", "error Cannot serialise boolean: table key must be a number or string")]
    [InlineData("return cjson.encode(0/0)", "error Cannot serialise number: must not be NaN or Inf")]
    // Argument checks.
    [InlineData("return cjson.decode()", "error bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("return cjson.encode(1, 2)", "error bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("return cjson_safe.decode()", "error bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("return cjson_safe.encode(1, 2)", "error bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("return cjson_safe.decode({})", "ok nil bad argument #1 to '?' (string expected, got table)")]
    [InlineData("return cjson_safe.decode('[')", "ok nil Expected value but found T_END at character 2")]
    [InlineData("return cjson_safe.encode(print)", "ok nil Cannot serialise function: type not supported")]
    [InlineData("return cjson.encode_max_depth(1, 2)", "error bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("return cjson.encode_sparse_array(true, 1, 2, 3)", "error bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("return cjson.encode_sparse_array(nil, -1)", "error bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("return cjson.encode_keep_buffer(1)", "error bad argument #1 to 'encode_keep_buffer' (invalid option '1')")]
    [InlineData("return cjson.encode_keep_buffer({})", "error bad argument #1 to 'encode_keep_buffer' (string expected, got table)")]
    [InlineData("return cjson.encode_number_precision(15)", "error bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("return cjson.encode_max_depth(5.5)", "ok 5")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({1/0, -1/0, 0/0})", "ok [inf,-inf,nan]")]
    public void Cjson_calls_give_what_lua_cjson_gives(string body, string expected) =>
        Assert.Equal(expected, _host.Outcome(body));

    [Theory]
    // As luaL_error, module errors name the calling script's line; through pcall directly there is none.
    [InlineData("local ok, e = pcall(function() lpeg.B(lpeg.C'a') end) return e", "where:1: bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("local ok, e = pcall(function() cjson.decode('') end) return e", "where:1: Expected value but found T_END at character 1")]
    [InlineData("local ok, e = pcall(cjson.decode, '') return e", "Expected value but found T_END at character 1")]
    [InlineData("local v, e = cjson_safe.decode('') return e", "Expected value but found T_END at character 1")]
    public void Errors_carry_the_position_of_the_calling_line(string code, string expected) =>
        Assert.Equal(expected, (string)_host.State.DoString(code, "where")[0]!);
}
