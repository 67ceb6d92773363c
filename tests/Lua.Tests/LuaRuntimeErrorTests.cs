namespace Lanternfolk.Lua.Tests;

/// <summary>
/// Failures of every kind a script can cause reach the host as script errors, and the state keeps
/// working: LuaJIT unwinds through native frames, and an error crossing a managed frame would end
/// the process.
/// </summary>
public sealed class LuaRuntimeErrorTests : IDisposable
{
    private readonly LuaState _s = new();

    public LuaRuntimeErrorTests()
    {
        _s.RegisterStaticClass("Host")
            .StaticMethod("Fail", (string m) => { throw new InvalidOperationException(m); })
            .StaticMethod("Text", (double n) => new string('x', 64) + n)
            .StaticMethod("Call", (LuaFunctionRef f, double n) => f.Invoke<double, double>(n))
            .StaticMethod("Spread", (LuaFunctionRef f, double n) => (double)f.PCall(new object?[(int)n])[0]!);
        _s.RegisterClass<Thing>("Thing").Method("Name", (Thing t) => t.Name);
        _s.SetGlobal("thing", new Thing());
    }

    public void Dispose() => _s.Dispose();

    public sealed class Thing
    {
        public string Name => "thing";
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "Host.Fail('host says no')", "host says no" },
        { "local t = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end }) return t.x", "no field x" },
        { "return thing.Missing", "field or property 'Missing' does not exist in Thing" },
        { "return Host.Call(function(n) return Host.Fail('deep ' .. n) end, 3)", "deep 3" },
        { "local function f(n) return f(n + 1) + 1 end return f(1)", "stack overflow" },
        { "local function f(n) return Host.Call(f, n + 1) end return f(1)", "stack overflow" },
        { "local co = coroutine.wrap(function() local function g() return g() + 1 end return g() end) return co()", "stack overflow" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_a_script_error_and_the_state_keeps_working(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _s.DoString(code, "fail"));
        Assert.Contains(message, e.LuaMessage);
        Assert.Equal(0, _s.StackTop);
        // Caught inside the script, the same failure is an ordinary pcall result.
        var r = _s.DoString("local ok, err = pcall(function() " + code + " end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string?)r[1]);
        Assert.Equal(new object?[] { "thing", 3.0 }, _s.DoString("return thing:Name(), Host.Call(function(n) return n end, 3)"));
    }

    // The script runtime bounds nested calls by count; a thread with less stack than the default
    // runs out of managed stack first, which would end the process.
    [Theory]
    [InlineData(1024)]
    [InlineData(512)]
    public void Recursion_through_the_host_on_a_small_stack_is_a_script_error(int stackKb)
    {
        string? message = null;
        var thread = new Thread(() =>
        {
            using var s = new LuaState();
            s.RegisterStaticClass("Host").StaticMethod("Call", (LuaFunctionRef f, double n) => f.Invoke<double, double>(n));
            try { s.DoString("local function f(n) return Host.Call(f, n + 1) end return f(1)", "deep"); }
            catch (LuaScriptException e) { message = e.LuaMessage; }
            // The state goes on after the error.
            if (message is not null && !Equals(s.DoString("return Host.Call(function(n) return n * 2 end, 4)")[0], 8.0)) message = "state broken";
        }, stackKb * 1024);
        thread.Start();
        thread.Join();
        Assert.NotNull(message);
        Assert.Contains("stack overflow", message);
    }

    // A host function that needs much room while the script's recursion has the thread's stack
    // almost at its limit: making room fails as a script error, never as an error jump through
    // the host function. The depths step by less than the room asked for, so some land there.
    [Fact]
    public void Asking_for_room_near_the_whole_stack_limit_is_a_script_error()
    {
        var r = _s.DoString("""
            local hits, fits = 0, 0
            local function sink(...) return select('#', ...) end
            local function deep(d) if d == 0 then return Host.Spread(sink, 3000) end return (deep(d - 1)) end
            for d = 30000, 0, -150 do
              local ok, e = pcall(deep, d)
              if ok then fits = fits + 1 if fits > 3 then break end
              elseif tostring(e):find('script stack overflow', 1, true) then hits = hits + 1 end
            end
            return hits, fits
            """);
        Assert.True((double)r[0]! > 0, "no depth reached the limit inside the host function");
        Assert.True((double)r[1]! > 0, "the host function never had room");
        Assert.Equal(0, _s.StackTop);
        Assert.Equal(new object?[] { 3000.0 }, _s.DoString("return Host.Spread(function(...) return select('#', ...) end, 3000)"));
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = { i } end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    // Host functions are never refused: the limit is met in the script's next allocation.
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = Host.Text(i) end")]
    public void A_script_past_the_heap_limit_gets_not_enough_memory(string code)
    {
        _s.Collect();
        _s.MemoryLimit = _s.MemoryUsed + 64L * 1024 * 1024;
        var e = Assert.Throws<LuaScriptException>(() => _s.DoString(code, "oom"));
        Assert.Contains("not enough memory", e.LuaMessage);
        _s.Collect();
        Assert.True(_s.MemoryUsed < _s.MemoryLimit, $"{_s.MemoryUsed} bytes held after the failed script");
        Assert.Equal(new object?[] { 5.0 }, _s.DoString("local t = {} for i = 1, 1000 do t[i] = { i } end return #t[5]  + 4"));
        // Without a limit the same state grows past the old one.
        _s.MemoryLimit = 0;
        Assert.Equal(new object?[] { 2000000.0 }, _s.DoString("local t = {} for i = 1, 2e6 do t[i] = { i } end return #t"));
    }
}
