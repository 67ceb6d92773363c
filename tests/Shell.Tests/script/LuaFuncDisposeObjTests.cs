using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

[Collection("ScriptHost")]
public class LuaFuncDisposeObjTests
{
    private static (ScriptHostFixture fx, LuaState state) Start()
    {
        var fx = new ScriptHostFixture();
        var client = fx.Start();
        return (fx, client.State!);
    }

    private static LuaFunctionRef Fn(LuaState s, string tag)
        => (LuaFunctionRef)s.DoString($"return function(...) Probe.Note('{tag}:' .. table.concat({{...}}, ',')) end")[0]!;

    [Fact]
    public void Callbacks_follow_the_held_function_and_go_inert_after_dispose()
    {
        var (fx, s) = Start();
        using var _ = fx;
        var holder = new LuaFuncDisposeObj(Fn(s, "a"));
        var early = holder.GetAction();
        var one = holder.GetAction<int>();
        var two = holder.GetAction<string, int>();
        early();
        holder.SetLuaFunction(Fn(s, "b"));
        early();
        one(5);
        two("x", 6);
        holder.GetEventDelegateCallBack()();
        holder.Dispose();
        early();
        one(7);
        Assert.Null(holder.func);
        Assert.Equal(new[] { "a:", "b:", "b:5", "b:x,6", "b:" }, fx.Notes);
    }

    [Fact]
    public void Dispose_twice_is_harmless_and_a_released_function_is_not_released_again()
    {
        var (fx, s) = Start();
        using var _ = fx;
        var f = Fn(s, "a");
        var holder = new LuaFuncDisposeObj(f);
        holder.Dispose();
        holder.Dispose();
        Assert.Equal(0, f.reference);

        var g = Fn(s, "g");
        var keep = Fn(s, "keep");
        g.Dispose();
        var h2 = new LuaFuncDisposeObj(g);
        h2.SetLuaFunction(keep);
        Assert.True(keep.IsAlive);
        h2.GetAction()();
        Assert.Equal(new[] { "keep:" }, fx.Notes);
    }

    [Fact]
    public void Scripts_create_holders_and_pass_their_callbacks_back_to_the_host()
    {
        var (fx, s) = Start();
        using var _ = fx;
        s.RegisterStaticClass("Sink").StaticMethod("Run", (Action a) => a());
        s.DoString("""
            local h = LuaFuncDisposeObj.New(function() Probe.Note('from holder') end)
            Sink.Run(h:GetAction())
            local cb = h:GetEventDelegateCallBack()
            h:Dispose()
            Sink.Run(cb)
            """);
        Assert.Equal(new[] { "from holder" }, fx.Notes);
    }
}
