namespace Lanternfolk.Lua.Tests.Modules;

public sealed class CJsonModuleTests : IDisposable
{
    private readonly LuaScript _lua = new();

    public void Dispose() => _lua.Dispose();

    private string Eval(string body) => _lua.Run("local cjson = require 'cjson' " + body);

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{true, false}", "[true,false]")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "[\"a\",null,\"c\"]")]
    [InlineData("{cjson.null, 1}", "[null,1]")]
    [InlineData("{x = cjson.empty_array}", "{\"x\":[]}")]
    [InlineData("setmetatable({}, cjson.array_mt)", "[]")]
    [InlineData("setmetatable({}, cjson.empty_array_mt)", "[]")]
    [InlineData("{a = {b = {}}}", "{\"a\":{\"b\":{}}}")]
    [InlineData("'a\"b\\\\c/d\\n\\1\\127'", "\"a\\\"b\\\\c\\/d\\n\\u0001\\u007f\"")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e300", "1e+300")]
    [InlineData("123456789012345.0", "1.2345678901234e+14")]
    [InlineData("9007199254740993", "9.007199254741e+15")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("2^63", "9.2233720368548e+18")]
    [InlineData("-2^63", "-9.2233720368548e+18")]
    [InlineData("1e15", "1e+15")]
    [InlineData("5", "5")]
    [InlineData("{[2] = 5}", "[null,5]")]
    [InlineData("{[5] = 1}", "[null,null,null,null,1]")]
    public void Encode_matches_documented_output(string lua, string json) =>
        Assert.Equal(json, Eval("return cjson.encode(" + lua + ")"));

    [Fact]
    public void Bytes_that_are_not_utf8_pass_through_both_ways() =>
        Assert.Equal("true", Eval("local s = '\\xff\\xfe\\xc3' return cjson.encode(s) == '\"' .. s .. '\"' and cjson.decode('\"' .. s .. '\"') == s"));

    [Fact]
    public void Excessively_sparse_array_raises_unless_converted()
    {
        Assert.Contains("Cannot serialise table: excessively sparse array", _lua.Error("local cjson = require 'cjson' cjson.encode({[1000] = 1})"));
        Assert.Equal("{\"1000\":1}", Eval("cjson.encode_sparse_array(true) return cjson.encode({[1000] = 1})"));
        Assert.Equal("true 2 10", Eval("local a, b, c = cjson.encode_sparse_array() return tostring(a)..' '..b..' '..c"));
    }

    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode(math.huge)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("cjson.decode('{\"a\":1 x')", "Expected comma or object end but found invalid token at character 8")]
    [InlineData("cjson.decode('1 2')", "Expected the end but found T_NUMBER at character 3")]
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 5")]
    [InlineData("cjson.decode('\"\\\\q\"')", "Expected value but found invalid escape code at character 2")]
    [InlineData("cjson.decode('\"\\\\ud800\"')", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("cjson.decode('@')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('-')", "Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode('\\0\\0')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("cjson.decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    public void Errors_carry_the_documented_text(string call, string message) =>
        AssertRaisedAtLine(message, _lua.Error("local cjson = require 'cjson' " + call));

    // lua-cjson raises with luaL_error, which puts the calling script's "chunk:line:" first.
    private static void AssertRaisedAtLine(string message, string error) =>
        Assert.Matches("^\\[string \".*\"\\]:1: " + System.Text.RegularExpressions.Regex.Escape(message) + "$", error);

    [Theory]
    [InlineData("[true, {\"foo\":\"bar\"}]", "return v[1] == true and v[2].foo == 'bar'")]
    [InlineData("[1, null, 3]", "return v[2] == cjson.null and #v == 3")]
    [InlineData("{\"1\": 5}", "return v['1'] == 5 and v[1] == nil")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\u0000\"", "return v == '\\u{e9}\\u{1F600}\\0'")]
    [InlineData("  9223372036854775807 ", "return type(v) == 'number' and v == 2^63")]
    [InlineData("-9223372036854775808", "return v == -2^63")]
    [InlineData("9223372036854775808", "return type(v) == 'number' and v == 2^63")]
    [InlineData("9007199254740993", "return v == 2^53")]
    [InlineData("1.5e3", "return type(v) == 'number' and v == 1500")]
    [InlineData("-0", "return 1 / v == -math.huge")]
    [InlineData("0x1F", "return v == 31")]
    [InlineData("[Infinity, -inf]", "return v[1] == math.huge and v[2] == -math.huge")]
    [InlineData("NaN", "return v ~= v")]
    [InlineData("{}", "return next(v) == nil and getmetatable(v) == nil")]
    public void Decode_gives_documented_values(string json, string check)
    {
        string code = "local cjson = require 'cjson' local v = cjson.decode(" + LuaQuote(json) + ") " + check;
        Assert.Equal("true", _lua.Run(code));
    }

    [Fact]
    public void Invalid_numbers_are_refused_when_switched_off()
    {
        Assert.Equal("false", Eval("return cjson.decode_invalid_numbers(false)"));
        foreach (var n in new[] { "0x1F", "Infinity", "NaN", "012" })
            Assert.Contains("invalid", _lua.Error($"local cjson = require 'cjson' cjson.decode_invalid_numbers(false) cjson.decode('{n}')"));
        Assert.Equal("nan inf -inf", Eval("cjson.encode_invalid_numbers(true) return cjson.encode(0/0) .. ' ' .. cjson.encode(math.huge) .. ' ' .. cjson.encode(-math.huge)"));
        Assert.Equal("null", Eval("cjson.encode_invalid_numbers('null') return cjson.encode(math.huge)"));
    }

    [Fact]
    public void Nesting_limits_stop_deep_documents()
    {
        string deep = new string('[', 1001) + new string(']', 1001);
        AssertRaisedAtLine("Found too many nested data structures (1001) at character 1001",
            _lua.Error($"local cjson = require 'cjson' cjson.decode('{deep}')"));
        Assert.Equal("ok", Eval($"return #cjson.decode('{new string('[', 1000) + new string(']', 1000)}') == 1 and 'ok'"));
        AssertRaisedAtLine("Cannot serialise, excessive nesting (4)",
            _lua.Error("local cjson = require 'cjson' cjson.encode_max_depth(3) cjson.encode({{{{}}}})"));
        Assert.Contains("excessive nesting", _lua.Error("local cjson = require 'cjson' local t = {} t[1] = t cjson.encode(t)"));
        Assert.Contains("too many nested", _lua.Error("local cjson = require 'cjson' cjson.decode_max_depth(2) cjson.decode('[[[1]]]')"));
    }

    [Fact]
    public void Number_precision_setting_changes_output()
    {
        Assert.Equal("3.1416", Eval("cjson.encode_number_precision(5) return cjson.encode(math.pi)"));
        Assert.Equal("3.1415926535898", Eval("cjson.encode_number_precision(14) return cjson.encode(math.pi)"));
        Assert.Contains("between 1 and 14", _lua.Error("local cjson = require 'cjson' cjson.encode_number_precision(15)"));
    }

    [Fact]
    public void Safe_variant_returns_nil_and_message_and_instances_are_independent()
    {
        Assert.Equal("nil Expected value but found invalid token at character 1",
            _lua.Run("local s = require 'cjson.safe' local v, e = s.decode('?') return tostring(v) .. ' ' .. e"));
        Assert.Equal("nil Cannot serialise function: type not supported",
            _lua.Run("local s = require 'cjson.safe' local v, e = s.encode(print) return tostring(v) .. ' ' .. e"));
        Assert.Equal("[1]", _lua.Run("local s = require 'cjson.safe' return s.encode({1})"));
        Assert.Equal("5 14", Eval("local c2 = cjson.new() c2.encode_number_precision(5) return c2.encode_number_precision() .. ' ' .. cjson.encode_number_precision()"));
    }

    [Fact]
    public void Round_trip_preserves_nested_values()
    {
        Assert.Equal("true", Eval(
            "local t = {name = 'x', list = {1, 2.5, 'three', false}, sub = {k = {v = -7}}} " +
            "local r = cjson.decode(cjson.encode(t)) " +
            "return r.name == 'x' and r.list[2] == 2.5 and r.list[3] == 'three' and r.list[4] == false and r.sub.k.v == -7"));
    }

    private static string LuaQuote(string s)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c > 0x7e) sb.Append("\\x").Append(((int)c).ToString("x2"));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
