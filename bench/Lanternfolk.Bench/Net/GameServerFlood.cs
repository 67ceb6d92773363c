using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanternfolk.GameServer;

namespace Lanternfolk.Bench.Net;

/// <summary>
/// The development game server under hostile load, on loopback: one player pings every 10 ms and
/// a newcomer logs in every 100 ms while 200 other connections misbehave. Phase 1: a third log in
/// and flood pings reading the answers, a third log in and flood without ever reading (each one
/// that is dropped connects again, so the pressure stays), a third connect and say nothing.
/// Phase 2: 255 silent connections fill the server and newcomers must still get in.
/// Prints the player's round trips, the newcomers' logins and the server process's memory; the
/// hostile clients run in a child process, so neither their threads nor their memory count.
/// </summary>
[NativeComparison]
public static class GameServerFlood
{
    static GameServerFlood()
    {
        NativeComparisons.Register("gameserver-flood", Run);
        NativeComparisons.Register("gameserver-flood-hostile", RunHostile);
    }

    // The child: 200 misbehaving connections until the time is up.
    private static int RunHostile(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        int seconds = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var hostile = new List<Task>();
        for (int i = 0; i < 200; i++)
        {
            int kind = i % 3, n = i;
            hostile.Add(kind == 2 ? Idle(port, stop.Token) : Respawning(port, kind == 0, n, stop.Token));
        }
        Task.WaitAll(hostile.ToArray(), TimeSpan.FromSeconds(seconds + 10));
        return 0;
    }

    private static Process StartHostile(int port, int seconds)
    {
        string self = typeof(GameServerFlood).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Run by the "dotnet" host the assembly is named; run as its own program it is not.
        if (Path.GetFileName(Environment.ProcessPath!).StartsWith("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(self);
        foreach (var a in new[] { "native", "gameserver-flood-hostile", port.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var options = new GameServerOptions { Port = 0 };
        using var server = new GameServer.GameServer(options).Start();
        long heapStart = Heap(), rssStart = Rss();
        Console.WriteLine($"start: managed heap {Mb(heapStart)}, working set {Mb(rssStart)}; per-client queue bound {Mb(options.MaxQueuedBytes)}, login time-out {options.LoginTimeout.TotalSeconds} s, max clients {options.MaxClients}");

        using (var child = StartHostile(server.Port, seconds + 2))
        {
            WaitFor(() => server.ClientCount >= 190, 10);
            Console.WriteLine($"hostile clients connected: {server.ClientCount}");
            var (rtt, logins, loginFails, peakHeap, peakRss, peakQueued) = Measure(server, TimeSpan.FromSeconds(seconds), "p");
            child.WaitForExit(30_000);
            WaitFor(() => server.ClientCount == 0, 20);
            Report("phase 1: 67 reading flooders, 67 deaf flooders (respawning), 66 silent", rtt, logins, loginFails, peakHeap, peakRss, peakQueued);
        }
        long heapMid = Heap(), rssMid = Rss();
        Console.WriteLine($"after phase 1: managed heap {Mb(heapMid)}, working set {Mb(rssMid)}, queued {server.QueuedBytes} B, clients {server.ClientCount}");

        var idle = new List<Socket>();
        for (int i = 0; i < 255; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Connect(IPAddress.Loopback, server.Port);
            idle.Add(s);
        }
        WaitFor(() => server.ClientCount == 255, 10);
        {
            var (rtt, logins, loginFails, peakHeap, peakRss, peakQueued) = Measure(server, TimeSpan.FromSeconds(Math.Min(seconds, 5)), "q");
            Report("phase 2: 255 silent connections held open", rtt, logins, loginFails, peakHeap, peakRss, peakQueued);
        }
        foreach (var s in idle) s.Dispose();
        WaitFor(() => server.ClientCount == 0, 20);
        long heapEnd = Heap(), rssEnd = Rss();
        Console.WriteLine($"end: managed heap {Mb(heapEnd)} (start {Mb(heapStart)}), working set {Mb(rssEnd)} (start {Mb(rssStart)}), queued {server.QueuedBytes} B");
        return 0;
    }

    private static (List<double> Rtt, int Logins, int LoginFails, long PeakHeap, long PeakRss, long PeakQueued) Measure(GameServer.GameServer server, TimeSpan length, string prefix)
    {
        long peakHeap = 0, peakRss = 0, peakQueued = 0;
        int fewest = int.MaxValue, most = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                peakRss = Math.Max(peakRss, Rss());
                peakQueued = Math.Max(peakQueued, server.QueuedBytes);
                fewest = Math.Min(fewest, server.ClientCount);
                most = Math.Max(most, server.ClientCount);
                try { await Task.Delay(20, sampling.Token); } catch (OperationCanceledException) { }
            }
        });
        using var player = Blocking(server.Port);
        LogIn(player, prefix + "player");
        var rtt = new List<double>();
        int logins = 0, fails = 0;
        var clock = Stopwatch.StartNew();
        var nextLogin = TimeSpan.Zero;
        byte[] ping = Frame(1, 1, [1, 2, 3, 4]);
        while (clock.Elapsed < length)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Send(ping);
            ReadFrame(player);
            rtt.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (clock.Elapsed >= nextLogin)
            {
                nextLogin += TimeSpan.FromMilliseconds(100);
                try
                {
                    using var c = Blocking(server.Port);
                    if (LogIn(c, prefix + (logins + fails))) logins++;
                    else fails++;
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    fails++;
                }
            }
            Thread.Sleep(10);
        }
        sampling.Cancel();
        sampler.Wait();
        Console.WriteLine($"  connections during the run: {fewest} to {most}");
        return (rtt, logins, fails, peakHeap, peakRss, peakQueued);
    }

    private static void Report(string phase, List<double> rtt, int logins, int fails, long peakHeap, long peakRss, long peakQueued)
    {
        rtt.Sort();
        double P(double q) => rtt[Math.Min(rtt.Count - 1, (int)(q * rtt.Count))];
        Console.WriteLine(phase);
        Console.WriteLine($"  player pings {rtt.Count}: p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {rtt[^1]:F2} ms, over 50 ms: {rtt.Count(r => r > 50)}");
        Console.WriteLine($"  newcomer logins ok {logins}, failed {fails}");
        Console.WriteLine($"  peak managed heap {Mb(peakHeap)}, peak working set {Mb(peakRss)}, peak queued {Mb(peakQueued)}");
    }

    // Logged in, then pings as fast as the socket takes them; a deaf one never reads and is
    // dropped by its queue bound, and then comes back.
    private static async Task Respawning(int port, bool reads, int n, CancellationToken stop)
    {
        byte[] frame = Frame(1, 1, new byte[reads ? 4000 : 60_000]);
        for (int life = 0; !stop.IsCancellationRequested; life++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                await s.SendAsync(Frame(2, 1, Encoding.UTF8.GetBytes($"{{\"name\":\"h{n}_{life % 1000}\"}}")), SocketFlags.None, stop);
                Task drain = reads ? Drain(s, stop) : Task.CompletedTask;
                // Yielding keeps one flooder from holding a pool thread: the child's clients share its CPU.
                while (!stop.IsCancellationRequested)
                {
                    await s.SendAsync(frame, SocketFlags.None, stop);
                    await Task.Yield();
                }
                await drain;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Dropped by the server (as a deaf flooder must be): connect again.
            }
        }
    }

    private static async Task Idle(int port, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                var buf = new byte[16];
                while (await s.ReceiveAsync(buf, SocketFlags.None, stop) > 0) { }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task Drain(Socket s, CancellationToken stop)
    {
        var buf = new byte[64 * 1024];
        try
        {
            while (await s.ReceiveAsync(buf, SocketFlags.None, stop) > 0) { }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static Socket Blocking(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    private static bool LogIn(Socket s, string name)
    {
        s.Send(Frame(2, 1, Encoding.UTF8.GetBytes($"{{\"name\":\"{name}\"}}")));
        byte[] body = ReadFrame(s);
        return Encoding.UTF8.GetString(body).Contains("\"ok\":true", StringComparison.Ordinal);
    }

    private static byte[] Frame(short msgId, short subId, byte[] body)
    {
        var f = new byte[18 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(16 + body.Length));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), msgId);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), subId);
        body.CopyTo(f, 18);
        return f;
    }

    private static byte[] ReadFrame(Socket s)
    {
        byte[] head = ReadExactly(s, 18);
        return ReadExactly(s, BinaryPrimitives.ReadUInt16LittleEndian(head) - 16);
    }

    private static byte[] ReadExactly(Socket s, int n)
    {
        var buf = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = s.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException("server closed");
            got += r;
        }
        return buf;
    }

    private static void WaitFor(Func<bool> condition, int seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(10);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB";
}
