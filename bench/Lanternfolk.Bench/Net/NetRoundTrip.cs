using System.Diagnostics;
using Lanternfolk.Shell.Net;

namespace Lanternfolk.Bench.Net;

/// <summary>
/// End-to-end loopback round trip against the in-process development game server: send a ping,
/// the server echoes it, the receive thread queues it, the frame loop drains it into the message
/// callback. `-- native net-roundtrip [count]`.
/// </summary>
[NativeComparison]
public static class NetRoundTrip
{
    static NetRoundTrip() => NativeComparisons.Register("net-roundtrip", Run);

    private static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 300;
        using var server = new GameServer.GameServer(new GameServer.GameServerOptions { Port = 0 }).Start();
        var net = new NetworkManager();
        long received = 0;
        net.dataInCallBack = (id, sub, sec, usec, body) => received++;
        net.Connect("127.0.0.1", server.Port);
        if (!net.isConnected) { Console.Error.WriteLine("connect failed"); return 1; }
        net.OnTimerHandler(0);

        Console.WriteLine("| body B | round trips | median ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (int size in new[] { 64, 60 * 1024 })
        {
            var body = new byte[size];
            var ms = new double[count];
            for (int i = 0; i < count; i++)
            {
                long want = received + 1;
                long t0 = Stopwatch.GetTimestamp();
                net.Send(1, 1, body);
                // The frame loop: drain, then yield the rest of a (short) frame.
                while (received < want)
                {
                    net.OnTimerHandler(0);
                    if (received < want) Thread.Sleep(1);
                }
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(ms);
            Console.WriteLine($"| {size} | {count} | {ms[count / 2]:F2} | {ms[(int)(count * 0.99)]:F2} | {ms[^1]:F2} |");
        }
        net.Clear();
        return 0;
    }
}
