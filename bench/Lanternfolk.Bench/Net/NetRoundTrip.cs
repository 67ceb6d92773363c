using System.Diagnostics;
using System.Text;
using CoreScripts.Utils;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Net;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Bench.Net;

/// <summary>
/// End-to-end loopback round trip against the in-process development game server: a script sends
/// a ping through the bridge, the server echoes it, the receive thread queues it, and the frame
/// loop's timer pass hands it to "SocketClientLua.OnReceiveMessage". Also timed with the manager's
/// message callback alone (no script host). Each path runs twice in the same run: with the receive
/// thread pausing a fixed period between receive steps (the earlier loop) and waiting on the
/// socket for data. `-- native net-roundtrip [count]`.
/// </summary>
[NativeComparison]
public static class NetRoundTrip
{
    static NetRoundTrip() => NativeComparisons.Register("net-roundtrip", Run);

    private static long s_scriptHits;

    private const string Scripts = """
        SocketClientLua = {
            OnReceiveMessage = function(id, sub, sec, usec, body) BenchProbe.Hit(#body) end,
            NetStatuHandler = function(status, err) end,
        }
        function Main() bridge = NetworkManager2Lua() end
        function ConnectTo(port) bridge:Connect('127.0.0.1', port) end
        function Ping(body) bridge:SendMessage(1, 1, body) end
        """;

    private static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 300;
        using var server = new GameServer.GameServer(new GameServer.GameServerOptions { Port = 0 }).Start();
        Console.WriteLine("| path | receive loop | body B | round trips | median ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        RunManagerOnly(server.Port, count);
        RunThroughScripts(server.Port, count);
        return 0;
    }

    private static void RunManagerOnly(int port, int count)
    {
        var net = new NetworkManager();
        long received = 0;
        net.dataInCallBack = (id, sub, sec, usec, body) => received++;
        net.Connect("127.0.0.1", port);
        if (!net.isConnected) throw new InvalidOperationException("connect failed");
        net.OnTimerHandler(0);
        foreach (bool pause in new[] { true, false })
        {
            net.PauseBetweenReceives = pause;
            foreach (int size in new[] { 64, 60 * 1024 })
            {
                var body = new byte[size];
                Report("manager callback", pause, size, Measure(count, () => net.Send(1, 1, body), () =>
                {
                    net.OnTimerHandler(0);
                    return received;
                }));
            }
        }
        net.Clear();
    }

    private static void RunThroughScripts(int port, int count)
    {
        using var host = new EngineHost();
        LuaLoadFile.ScriptReader = name => name switch
        {
            "Main.lua" => Encoding.UTF8.GetBytes(Scripts),
            "Common/Global.lua" => [],
            _ => null,
        };
        Action<LuaState> probe = s => s.RegisterStaticClass("BenchProbe").StaticMethod("Hit", (int n) => { s_scriptHits++; });
        LuaClient.Binders += probe;
        try
        {
            new GameObject("GameControl").AddComponent<VokLuaClient>();
            VokLuaClient.CallLuaFunction("ConnectTo", port);
            foreach (bool pause in new[] { true, false })
            {
                NetworkManager.GetIns().PauseBetweenReceives = pause;
                foreach (int size in new[] { 64, 60 * 1024 })
                {
                    var body = new byte[size];
                    Report("script bridge", pause, size, Measure(count, () => VokLuaClient.CallLuaFunction("Ping", body), () =>
                    {
                        host.Step(0.001f);
                        TickManager.GetIns().Update(Time.deltaTime);
                        return s_scriptHits;
                    }));
                }
            }
            NetworkManager.GetIns().PauseBetweenReceives = false;
        }
        finally
        {
            NetworkManager.SafeClear();
            if (LuaClient.Instance is { } c) Lanternfolk.Engine.Objects.Object.DestroyImmediate(c);
            LuaClient.Binders -= probe;
            LuaLoadFile.ScriptReader = null;
        }
    }

    /// <summary>Round trips in ms: send, then run frames (yielding a millisecond between them) until the answer is handed on.</summary>
    private static double[] Measure(int count, Action send, Func<long> frame)
    {
        var ms = new double[count];
        long seen = frame();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            send();
            long now;
            while ((now = frame()) == seen) Thread.Sleep(1);
            seen = now;
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms;
    }

    private static void Report(string path, bool pause, int size, double[] ms) =>
        Console.WriteLine($"| {path} | {(pause ? "before: 24 ms pause" : "after: wait for data")} | {size} | {ms.Length} | {ms[ms.Length / 2]:F2} | {ms[(int)(ms.Length * 0.99)]:F2} | {ms[^1]:F2} |");
}
