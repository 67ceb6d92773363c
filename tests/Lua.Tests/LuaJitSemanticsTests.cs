namespace Lanternfolk.Lua.Tests;

/// <summary>
/// What scripts written for Lua 5.1 see in a script state the host makes: double numbers and their
/// texts, the 5.1 library, LuaJIT's own "bit" and "jit".
/// </summary>
public sealed class LuaJitSemanticsTests : IDisposable
{
    private readonly LuaState _s = new();

    public void Dispose() => _s.Dispose();

    private string Eval(string expr) => (string)_s.DoString("return tostring(" + expr + ")", "semantics")[0]!;

    [Theory]
    // number texts
    [InlineData("10/2", "5")]
    [InlineData("4/2 .. ''", "2")]
    [InlineData("2^31", "2147483648")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e15", "1e+15")]
    [InlineData("123456789012", "123456789012")]
    [InlineData("2^63", "9.2233720368548e+18")]
    [InlineData("-0", "-0")]
    [InlineData("1/0", "inf")]
    [InlineData("-1/0", "-inf")]
    [InlineData("0/0", "nan")]
    [InlineData("'Lv ' .. 10/2", "Lv 5")]
    // formats with fractional numbers
    [InlineData("string.format('%d', 2.5)", "2")]
    [InlineData("string.format('%d', -2.5)", "-2")]
    [InlineData("string.format('%x', 255.9)", "ff")]
    [InlineData("string.format('%5.1f|%g', 1/3, 2^53)", "  0.3|9.0072e+15")]
    // doubles everywhere: no integer subtype, no integer operators
    [InlineData("math.type", "nil")]
    [InlineData("2^53 + 1 == 2^53", "true")]
    [InlineData("loadstring('return 7 // 2') == nil", "true")]
    [InlineData("loadstring('return 1 << 2') == nil", "true")]
    [InlineData("({ [1] = 'a' })[1.0]", "a")]
    // # on sequences
    [InlineData("#{1, 2, 3}", "3")]
    [InlineData("#{n = 1}", "0")]
    [InlineData("#'abc'", "3")]
    // the 5.1 library
    [InlineData("select('#', unpack({1, 2, 3}))", "3")]
    [InlineData("table.unpack == unpack", "true")]
    [InlineData("loadstring('return 7')()", "7")]
    [InlineData("table.getn({1, 2})", "2")]
    [InlineData("table.maxn({[1] = 1, [7] = 2})", "7")]
    [InlineData("math.mod(7, 3) .. ' ' .. math.mod(-7, 3)", "1 -1")]
    [InlineData("math.pow(2, 10) .. ' ' .. math.log10(1000)", "1024 3")]
    [InlineData("(function() local t = {} for w in string.gfind('a bc d', '%a+') do t[#t + 1] = w end return table.concat(t, ',') end)()", "a,bc,d")]
    [InlineData("(function() local f = function() return x end setfenv(f, { x = 42 }) return f() end)()", "42")]
    [InlineData("getfenv(1) == _G and getfenv(0) == _G", "true")]
    [InlineData("(function() loadstring(\"module('m51') function hello() return _NAME .. ' hi' end\")() return m51.hello() end)()", "m51 hi")]
    // newproxy is withheld from scripts (it is how a script would give a userdata a finalizer)
    [InlineData("type(newproxy) .. ' ' .. type(coroutine.wrap) .. ' ' .. type(string.dump)", "nil function function")]
    // LuaJIT's bit library: 32-bit signed results
    [InlineData("bit.band(0xff, 0x0f) .. ' ' .. bit.bor(1, 2, 4) .. ' ' .. bit.bxor(5, 3)", "15 7 6")]
    [InlineData("bit.lshift(1, 31) .. ' ' .. bit.rshift(-1, 28) .. ' ' .. bit.arshift(-256, 4)", "-2147483648 15 -16")]
    [InlineData("bit.tobit(2^32 + 5) .. ' ' .. bit.bnot(0) .. ' ' .. bit.tohex(-1) .. ' ' .. bit.tohex(255, -4)", "5 -1 ffffffff 00FF")]
    [InlineData("bit.rol(0x80000001, 1) .. ' ' .. bit.ror(1, 1) .. ' ' .. bit.bswap(0x01020304)", "3 -2147483648 67305985")]
    [InlineData("require('bit') == bit", "true")]
    // the compiler is on
    [InlineData("jit.status()", "true")]
    [InlineData("jit.version:sub(1, 10)", "LuaJIT 2.1")]
    public void Scripts_see_Lua_5_1_semantics(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void A_host_call_keeps_nil_arguments_in_their_places()
    {
        _s.DoString("function Args(...) local n = select('#', ...) local t = { ... } for i = 1, n do t[i] = tostring(t[i]) end return n, table.concat(t, ',') end");
        Assert.Equal(new object?[] { 6.0, "nil,1,nil,x,2.5,nil" }, _s.CallGlobal("Args", null, 1, null, "x", 2.5, null));
        Assert.Equal(new object?[] { 2.0, "nil,nil" }, _s.CallGlobal("Args", null, null));
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void Host_numbers_cross_as_doubles_and_exact_64_bit_values_as_text()
    {
        // A whole number beyond 2^53 cannot be a script number: it arrives rounded, the same as in the runtime itself.
        _s.SetGlobal("big", 9007199254740993L);
        Assert.Equal("true", Eval("big == 2^53"));
        // As "#" text the exact value goes through scripts untouched and back to the host.
        _s.SetGlobal("id", "#9007199254740993");
        var back = (string)_s.DoString("return id")[0]!;
        Assert.Equal(9007199254740993L, long.Parse(back.TrimStart('#')));
        // Numbers come back as doubles, fractions included.
        Assert.Equal(new object?[] { 5.0, 2.5, -0.0 }, _s.DoString("return 10/2, 5/2, -0"));
    }
}
