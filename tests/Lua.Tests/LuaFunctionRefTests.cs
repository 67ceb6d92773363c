/*
 * Exercises the handles through which C# holds Lua functions and tables, and the rules for closing
 * a state. A LuaFunctionRef comes from GetFunction or from a script result, and can be called
 * until it is disposed or its state closes. Errors must leave the Lua stack empty and keep the
 * reference usable. Closing during a script call is put off until that call returns.
 */
namespace Lanternfolk.Lua.Tests;

public class LuaFunctionRefTests
{
    [Fact]
    public void A_held_reference_calls_with_zero_one_and_two_arguments()
    {
        using var s = new LuaState();
        // rec stores the argument count and the joined arguments, so Call("a", 2.5f) is recorded
        // as "2:a,2.5".
        s.DoString("calls = {}; function rec(...) calls[#calls + 1] = select('#', ...) .. ':' .. table.concat({...}, ',') end");
        using var f = s.GetFunction("rec")!;
        Assert.True(f.reference > 0);
        Assert.True(f.IsAlive);
        f.Call();
        f.Call(1);
        f.Call("a", 2.5f);
        Assert.Equal(new object?[] { "0:", "1:1", "2:a,2.5" }, ((LuaTableRef)s.GetGlobal("calls")!).ToArray());
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void A_protected_call_takes_any_arguments_and_returns_every_result()
    {
        using var s = new LuaState();
        using var f = s.DoString("return function(...) return select('#', ...), ... end")[0] as LuaFunctionRef;
        var r = f!.PCall(1, null, "x", true, new byte[] { 0, 65 });
        // The leading 5 is the argument count, which shows that the null in second place was kept.
        // The byte array returns as a two-character string, "\0A".
        Assert.Equal(new object?[] { 5.0, 1.0, null, "x", true, "\0A" }, r);
        // If the result were not a function, the fallback 0 would fail the comparison with 3 + 4.
        Assert.Equal(7.0, s.DoString("return function(a, b) return a + b end")[0] is LuaFunctionRef g ? g.Invoke<int, int, double>(3, 4) : 0);
    }

    [Fact]
    public void A_script_error_restores_the_stack_and_reaches_the_caller_with_its_traceback()
    {
        using var s = new LuaState();
        s.DoString("function inner() error('bad thing') end\nfunction outer() inner() end", "calls");
        using var f = s.GetFunction("outer")!;
        var e = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Equal("calls:1: bad thing", e.LuaMessage);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        // LuaJIT names a function by its global only when Lua code called it; the outermost one, called by the host, is named by its line.
        Assert.Contains("in function <calls:2>", e.LuaTraceback);
        Assert.Equal(0, s.StackTop);
        // PCall throws on a script error as well, rather than returning a status.
        Assert.Throws<LuaScriptException>(() => f.PCall(1, 2));
        Assert.Equal(0, s.StackTop);
        Assert.True(f.IsAlive);
    }

    [Fact]
    public void Release_is_explicit_and_harmless_twice()
    {
        using var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        f.Dispose();
        // Disposing sets reference to 0, which makes the second Dispose harmless and lets Call
        // report "released".
        Assert.Equal(0, f.reference);
        Assert.False(f.IsAlive);
        f.Dispose();
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("released", e.Message);
    }

    [Fact]
    public void A_reference_of_a_closed_state_raises_a_clear_error_without_touching_it()
    {
        var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        // Call1 becomes a plain Action<int> that still depends on the state through g, so it must
        // fail in the same clear way once the state is closed.
        Action<int> cb = s.DoString("return function(x) end")[0] is LuaFunctionRef g ? new LuaDelegateTarget(g).Call1 : null!;
        s.Close();
        Assert.False(f.IsAlive);
        // Closing leaves the number in place, so a positive reference does not mean the function
        // can be called; IsAlive does.
        Assert.True(f.reference > 0);
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("closed", e.Message);
        Assert.Contains("closed", Assert.Throws<LuaException>(() => cb(1)).Message);
        Assert.Contains("closed", Assert.Throws<LuaException>(() => f.PCall()).Message);
        // Both the late Dispose and the second Close have to pass without an exception.
        f.Dispose();
        s.Close();
    }

    [Theory]
    [InlineData("SocketClientLua.OnReceiveMessage", true)]
    [InlineData("SocketClientLua.Missing", false)]
    [InlineData("NoSuchTable.OnReceiveMessage", false)]
    [InlineData("SocketClientLua.Count.Deeper", false)]
    [InlineData("Top", true)]
    public void Dotted_lookup_walks_nested_tables_and_logs_a_missing_function(string name, bool found)
    {
        using var s = new LuaState();
        s.DoString("SocketClientLua = { Count = 3, OnReceiveMessage = function() return 'msg' end }; function Top() return 'top' end");
        var lines = new List<string>();
        // A missing function gives null, which the using declaration accepts.
        // "SocketClientLua.Count.Deeper" covers a path that runs into the number 3 halfway.
        using var f = LogCapture.Run(() => s.GetFunction(name), lines);
        Assert.Equal(found, f is not null);
        Assert.Equal(found ? 0 : 1, lines.Count(l => l.Contains(name) && l.Contains("not found")));
        Assert.Equal(0, s.StackTop);
        // CallGlobal takes the same dotted names. Found functions return one value; a null result
        // for a missing one counts as zero.
        Assert.Equal(found ? 1 : 0, (s.CallGlobal(name) ?? Array.Empty<object?>()).Length);
    }
}

public class LuaStateCloseTests
{
    [Fact]
    public void Closing_from_inside_a_script_call_waits_until_the_call_has_returned()
    {
        var s = new LuaState();
        // The script calls this while f is still running on the same state, so closing at once
        // would pull the state from under it.
        s.RegisterStaticClass("Host").StaticMethod("Shutdown", () => s.Close());
        s.DoString("function f() local before = 1; Host.Shutdown(); return before + 1 end");
        using var f = s.GetFunction("f")!;
        // f finishes its work after Shutdown and returns 1 + 1; the checks below see the state
        // closed once this call is over.
        Assert.Equal(2.0, f.Invoke<double>());
        Assert.True(s.IsClosed);
        Assert.Equal(IntPtr.Zero, s.Handle);
        Assert.Contains("closed", Assert.Throws<LuaException>(() => f.Call()).Message);
    }
}

public class LuaTableRefTests
{
    [Fact]
    public void A_table_reference_reads_and_writes_fields_and_items()
    {
        using var s = new LuaState();
        // The table is also the global cfg, so writes through t can be checked from a script.
        using var t = (LuaTableRef)s.DoString("cfg = { name = 'a', 10, 20 }; return cfg")[0]!;
        Assert.Equal("a", t["name"]);
        // Items use Lua's counting from 1, so t[2] is 20. Length covers the sequence and leaves
        // the "name" field out.
        Assert.Equal(20.0, t[2]);
        Assert.Equal(2, t.Length);
        t["name"] = "b";
        // Writing at index 3 extends the sequence from 2 to 3, and the two bytes become a Lua
        // string of length 2.
        t[3] = new byte[] { 0, 1 };
        Assert.Equal(new object?[] { "b", 3.0, 2.0 }, s.DoString("return cfg.name, #cfg, #cfg[3]"));
        Assert.Equal(0, s.StackTop);
    }
}
