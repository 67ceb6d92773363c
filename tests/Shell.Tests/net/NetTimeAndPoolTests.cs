using Lanternfolk.Shell.Net;

namespace Lanternfolk.Shell.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetTimeAndPoolTests : IDisposable
{
    private readonly Func<DateTime> _savedNow = NetworkManager.LocalNow;

    public void Dispose()
    {
        NetworkManager.LocalNow = _savedNow;
        NetworkManager.C2SDeltaTime = TimeSpan.Zero;
    }

    [Fact]
    public void Headers_follow_the_server_clock()
    {
        var local = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        NetworkManager.LocalNow = () => local;
        NetworkManager.C2SDeltaTime = TimeSpan.Zero;
        var head = new NetMsgHead(1, 1, 2);
        long expected = (long)(local - NetworkManager.UnixEoich).TotalSeconds;
        Assert.Equal(expected, head.TvSec);
        Assert.Equal(0, head.TvUsec);

        // A server 90.25 s ahead: after one received header, sends carry its clock.
        NetworkManager.UpdateDeltaTime(expected + 90, 250_000);
        Assert.Equal(TimeSpan.FromSeconds(90.25), NetworkManager.C2SDeltaTime);
        NetworkManager.LocalTimeToServerTime(local, out int sec, out int usec);
        Assert.Equal((expected + 90, 250_000), (sec, usec));
        Assert.Equal(local + TimeSpan.FromSeconds(90.25), NetworkManager.GetDateTime(sec, usec));
    }

    [Fact]
    public void Pool_keeps_one_copy_and_at_most_129()
    {
        NetMsgPool.Clear();
        var m = NetMsgPool.GetInstance().Init(new NetMsgHead { MsgId = 4, SubId = 5 }, [1]);
        NetMsgPool.ReturnInstance(m);
        NetMsgPool.ReturnInstance(m);
        NetMsgPool.ReturnInstance(null);
        Assert.Equal(1, NetMsgPool.Count);
        Assert.Null(m.protoBytes);
        Assert.Equal("", m.type);
        Assert.Same(m, NetMsgPool.GetInstance());

        for (int i = 0; i < 200; i++) NetMsgPool.ReturnInstance(new NetProtobufMsg());
        Assert.Equal(129, NetMsgPool.Count);
        NetMsgPool.Clear();
        Assert.Equal(0, NetMsgPool.Count);
    }

    [Fact]
    public void Dispatcher_keeps_one_of_each_listener_and_calls_the_last_added_first()
    {
        var d = new NetMsgDispatcher();
        var calls = new List<string>();
        Action<NetMsg> a = _ => calls.Add("a");
        Action<NetMsg> b = _ => calls.Add("b");
        d.AddEventListener("1_1", a);
        d.AddEventListener("1_1", a);
        d.AddEventListener("1_1", b);
        d.DispatchMsg(new NetMsg { type = "1_1" });
        Assert.Equal(["b", "a"], calls);

        d.RemoveEventListener("1_1", a);
        Assert.Equal(1, d.ListenerCount("1_1"));
        d.RemoveEventListener("1_1", b);
        Assert.Equal(0, d.ListenerCount("1_1"));
        d.DispatchMsg(null);
        d.DispatchMsg(new NetMsg { type = "9_9" });
    }

    [Fact]
    public void Dispatch_survives_listeners_changing_the_list()
    {
        var d = new NetMsgDispatcher();
        var calls = new List<string>();
        Action<NetMsg> late = _ => calls.Add("late");
        Action<NetMsg> first = _ => calls.Add("first");
        Action<NetMsg> remover = _ => { calls.Add("remover"); d.RemoveEventListener("k", first); d.AddEventListener("k", late); };
        d.AddEventListener("k", first);
        d.AddEventListener("k", remover);
        d.DispatchMsg(new NetMsg { type = "k" });
        Assert.Equal(["remover", "first"], calls);
        calls.Clear();
        d.DispatchMsg(new NetMsg { type = "k" });
        Assert.Equal(["late", "remover"], calls);
    }

    private sealed class Owner
    {
        public readonly List<string> Calls = new();
        public void On(NetMsg m) => Calls.Add(m.type);
    }

    [Fact]
    public void Listeners_of_one_target_are_removed_together()
    {
        var d = new NetMsgDispatcher();
        var owner = new Owner();
        d.AddEventListener("1_1", owner.On);
        d.AddEventListener("2_1", owner.On);
        d.AddEventListener("2_1", _ => { });
        d.RemoveEventListener((object)owner);
        Assert.Equal(0, d.ListenerCount("1_1"));
        Assert.Equal(1, d.ListenerCount("2_1"));
    }
}
