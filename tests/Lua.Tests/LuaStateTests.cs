using Lanternfolk.Lua;

namespace Lanternfolk.Lua.Tests;

public class LuaStateTests
{
    [Theory]
    [InlineData("return unpack({1, 2, 3})", "1,2,3")]
    [InlineData("return loadstring('return 40 + 2')()", "42")]
    [InlineData("return table.getn({5, 6, 7, 8})", "4")]
    [InlineData("return math.pow(2, 10)", "1024")]
    [InlineData("return bit.band(0xff, 0x0f), bit.bor(1, 2, 4), bit.bxor(5, 3)", "15,7,6")]
    [InlineData("return bit.bnot(0), bit.lshift(1, 31), bit.rshift(-1, 28), bit.arshift(-256, 4)", "-1,-2147483648,15,-16")]
    [InlineData("return bit.tobit(0xffffffff), bit.tobit(2^32 + 5), bit.tohex(255), bit.tohex(-1, -4)", "-1,5,000000ff,FFFF")]
    [InlineData("return require('bit') == bit", "True")]
    public void Compat51_functions_answer_as_the_older_runtime(string code, string expected)
    {
        using var s = new LuaState();
        var r = s.DoString(code);
        Assert.Equal(expected, string.Join(",", r));
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void Setfenv_changes_the_globals_a_function_sees_and_getfenv_reads_them()
    {
        using var s = new LuaState();
        var r = s.DoString("""
            local function f() return x end
            local env = { x = 7 }
            setfenv(f, env)
            x = 1
            return f(), getfenv(f) == env, getfenv(0) == _G
            """);
        Assert.Equal(new object?[] { 7.0, true, true }, r);
    }

    [Fact]
    public void Setfenv_and_getfenv_by_level_address_the_calling_function()
    {
        using var s = new LuaState();
        var r = s.DoString("""
            y = 'global'
            local function g()
              local before = y
              setfenv(1, { y = 'local' })
              return before, y
            end
            local function h() return getfenv(1) == _G, getfenv(2) == _G end
            local a, b = g()
            local c, d = h()
            return a, b, c, d
            """);
        Assert.Equal(new object?[] { "global", "local", true, true }, r);
    }
}
