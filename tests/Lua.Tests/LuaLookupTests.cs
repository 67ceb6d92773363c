namespace Lanternfolk.Lua.Tests;

/// <summary>
/// Host lookups of script names through values whose index may raise: a strict globals table,
/// a host class without the member. The error reaches the host caller; the process lives on.
/// </summary>
public class LuaLookupTests
{
    private sealed class Counter
    {
        public double Total;
    }

    private static LuaState NewState()
    {
        var s = new LuaState();
        s.RegisterStaticClass("Host").StaticMethod("Twice", (double x) => x * 2);
        s.RegisterClass<Counter>("Counter").Method("Add", (Counter c, double x) => c.Total += x);
        s.SetGlobal("counter", new Counter());
        s.DoString("function Present() return 'here' end");
        return s;
    }

    private const string Strict = "setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k, 2) end })";

    public static TheoryData<string, string, string> RaisingLookups => new()
    {
        // setup, dotted name, expected text of the error
        { Strict, "Missing", "undeclared Missing" },
        { Strict, "Missing.Deeper", "undeclared Missing" },
        { "", "Host.Missing", "does not exist" },
        { "", "counter.Missing", "does not exist" },
        { "Proxy = setmetatable({}, { __index = function(_, k) error('no ' .. k) end })", "Proxy.Fn", "no Fn" },
    };

    [Theory]
    [MemberData(nameof(RaisingLookups))]
    public void A_raising_lookup_reaches_the_host_as_a_script_error_and_leaves_the_state_usable(string setup, string name, string expected)
    {
        using var s = NewState();
        s.DoString(setup);

        var call = Assert.Throws<LuaScriptException>(() => s.CallGlobal(name, 1));
        Assert.Contains(expected, call.Message);
        Assert.Equal(0, s.StackTop);
        Assert.Contains(expected, Assert.Throws<LuaScriptException>(() => s.GetFunction(name)).Message);
        Assert.Equal(0, s.StackTop);
        Assert.Contains(expected, Assert.Throws<LuaScriptException>(() => s.GetGlobal(name)).Message);
        Assert.Equal(0, s.StackTop);

        Assert.Equal(new object?[] { "here" }, s.CallGlobal("Present"));
        Assert.Equal(0, s.StackTop);
    }

    [Theory]
    [InlineData("Dyn", false, 5.0)]
    [InlineData("Host.Twice", false, 6.0)]
    [InlineData("counter.Add", true, 3.0)]
    public void Lookups_through_metamethods_still_find_functions(string name, bool counterFirst, double expected)
    {
        using var s = NewState();
        s.DoString("setmetatable(_G, { __index = function(_, k) if k == 'Dyn' then return function() return 5 end end end })");
        object?[] args = counterFirst ? [s.GetGlobal("counter"), 3] : [3];
        Assert.Equal(expected, s.CallGlobal(name, args)![0]);
        using var f = s.GetFunction(name);
        Assert.NotNull(f);
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void A_strict_globals_table_that_answers_nil_is_just_a_missing_function()
    {
        using var s = NewState();
        s.DoString("setmetatable(_G, { __index = function() return nil end })");
        Assert.Null(s.CallGlobal("Missing", false, ReadOnlySpan<object?>.Empty));
        Assert.Null(s.GetFunction("Missing.Deeper", false));
        Assert.Null(s.GetGlobal("Missing"));
        Assert.Equal(0, s.StackTop);
    }

    // The host keeps each looked-up name's keys between calls: what the name points at is read
    // again every time, so scripts that reassign or remove globals, replace a table on the path
    // or answer a name from a metatable later are seen at the next call.
    [Theory]
    [InlineData("Fn = function() return 'second' end", "Fn", "second")]
    [InlineData("Fn = nil", "Fn", null)]
    [InlineData("Ns.Fn = function() return 'second' end", "Ns.Fn", "second")]
    [InlineData("Ns = { Fn = function() return 'new table' end }", "Ns.Fn", "new table")]
    [InlineData("Ns = setmetatable({}, { __index = function(_, k) return function() return 'meta ' .. k end end })", "Ns.Fn", "meta Fn")]
    [InlineData("Fn = nil setmetatable(_G, { __index = function(_, k) return function() return 'global ' .. k end end })", "Fn", "global Fn")]
    [InlineData("Ns = 5", "Ns.Fn", null)]
    public void A_name_called_again_follows_what_scripts_changed(string change, string name, string? expected)
    {
        using var s = NewState();
        s.DoString("Fn = function() return 'first' end Ns = { Fn = Fn }");
        Assert.Equal("first", s.CallGlobal(name)![0]);
        s.DoString(change);
        object?[]? r = s.CallGlobal(name, false, ReadOnlySpan<object?>.Empty);
        Assert.Equal(expected, r?[0]);
        Assert.Equal(0, s.StackTop);
    }
}
