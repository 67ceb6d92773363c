using Lanternfolk.Engine.Threading;
using Lanternfolk.Lua;

namespace Lanternfolk.Lua.Tests;

/// <summary>
/// The script state's entry points refuse a call from a thread other than the one that made the
/// state (the main thread in the shell) while the checks are on.
/// </summary>
public sealed class LuaThreadCheckTests : IDisposable
{
    private readonly LuaState _state = new();
    private readonly IDisposable _checks;

    public LuaThreadCheckTests()
    {
        _checks = MainThread.CheckThisFlow();
        _state.DoString("function answer() return 42 end");
    }

    public void Dispose()
    {
        _checks.Dispose();
        _state.Dispose();
    }

    public static TheoryData<string, string> EntryPoints => new()
    {
        { "DoString", "LuaState.DoBuffer" },
        { "DoFile", "LuaState.DoFile" },
        { "CallGlobal", "LuaState.CallGlobal" },
        { "function reference", "LuaFunctionRef call" },
    };

    private Action Call(string entry, LuaFunctionRef fn) => entry switch
    {
        "DoString" => () => _state.DoString("x = 1"),
        "DoFile" => () => _state.DoFile("missing.lua"),
        "CallGlobal" => () => _state.CallGlobal("answer"),
        "function reference" => () => fn.PCall(),
        _ => throw new ArgumentOutOfRangeException(nameof(entry)),
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_call_from_another_thread_is_refused_before_it_touches_the_state(string entry, string named)
    {
        using var fn = _state.GetFunction("answer")!;
        Exception? seen = null;
        var worker = new Thread(() => seen = Record.Exception(Call(entry, fn)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(named, Assert.IsType<WrongThreadException>(seen).what);
        // The state is untouched and still answers on its own thread.
        Assert.Equal(42L, Convert.ToInt64(_state.CallGlobal("answer")![0]));
        Assert.Equal(0, _state.StackTop);
    }
}
