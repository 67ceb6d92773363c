using System.Globalization;

namespace Lanternfolk.GameServer;

public static class Program
{
    public const string Usage = """
        Lanternfolk development game server: the client's framed protocol on a loopback port.

        usage: Lanternfolk.GameServer [--port N] [--login-port N] [--require-token]

          --port N         loopback port to listen on (default 7100; 0 picks a free one)
          --login-port N   also run the login and payment service over HTTP on this port (0: a free one)
          --require-token  refuse logins that carry no token of the login service
          --help           show this text

        The demo protocol (ping, login, enter map, move, chat) is described in docs/protocol.md.
        Stop with Ctrl+C.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, waitForExit: true);

    /// <summary>The command line; returns the exit code. Without <paramref name="waitForExit"/> it stops right after starting.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool waitForExit)
    {
        int port = 7100;
        int? loginPort = null;
        bool requireToken = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                case "--port" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port)
                    && port <= 65535:
                    i++;
                    break;
                case "--login-port" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int lp)
                    && lp <= 65535:
                    loginPort = lp;
                    i++;
                    break;
                case "--require-token":
                    requireToken = true;
                    break;
                default:
                    error.WriteLine($"unknown or incomplete option: {args[i]}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        GameServer server;
        try
        {
            server = new GameServer(new GameServerOptions { Port = port, LoginPort = loginPort, RequireLoginToken = requireToken, Log = output }).Start();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            error.WriteLine($"cannot listen on port {port}: {e.Message}");
            return 1;
        }
        using (server)
        {
            if (!waitForExit) return 0;
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            stop.Wait();
        }
        return 0;
    }
}
