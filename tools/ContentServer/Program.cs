using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Lanternfolk.Tools.Content;

public static class Program
{
    private const string Usage = """
        Lanternfolk content server: serves a content folder over HTTP (with range requests).

        usage: Lanternfolk.ContentServer --root DIR [--port N] [--bind ADDR]
                                         [--throttle BYTES_PER_SECOND] [--cut-after BYTES] [--ignore-range] [--chunked]

          --root DIR         folder to serve (required)
          --port N           TCP port (default 8080; 0 picks a free one)
          --bind ADDR        address to listen on (default 127.0.0.1)
          --throttle N       send each answer at most N body bytes per second
          --cut-after N      cut each answer's connection after N body bytes
          --ignore-range     answer ranged requests with the whole file
          --chunked          send bodies chunked, without Content-Length
          --path-base PATH   also serve the folder below PATH (a channel's content base, e.g. /intranet/version_003)
          --api-port N       also answer the API server's "getKeyList" and "activation" on port N
                             (the Intranet channel uses 18090)
          --settings FILE    build settings with the application key, client secret and content key
                             (default: src/Shell/settings/shell-settings.json of the repository)
          --upload-dir DIR   keep files uploaded to /upload in DIR (default: a temporary folder removed at exit)
          --help             show this text
        """;

    public static async Task<int> Main(string[] args)
    {
        string? root = null, bind = "127.0.0.1";
        int port = 8080;
        int apiPort = -1;
        string pathBase = "";
        string? settings = null;
        string? uploadDir = null;
        var switches = new ContentServerSwitches();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    case "--root": root = Value(args, ref i); break;
                    case "--port": port = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--bind":
                        bind = Value(args, ref i);
                        if (!System.Net.IPAddress.TryParse(bind, out _)) throw new ArgumentException("--bind needs an IP address, not " + bind);
                        break;
                    case "--throttle": switches.ThrottleBytesPerSecond = long.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--cut-after": switches.CutAfterBytes = long.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--ignore-range": switches.IgnoreRange = true; break;
                    case "--chunked": switches.Chunked = true; break;
                    case "--api-port": apiPort = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--settings": settings = Value(args, ref i); break;
                    case "--upload-dir": uploadDir = Value(args, ref i); break;
                    case "--path-base": pathBase = "/" + Value(args, ref i).Trim('/'); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (root is null) throw new ArgumentException("--root is required");
            if (port is < 0 or > 65535) throw new ArgumentException("--port must be 0..65535");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            await using var server = await ContentServer.StartAsync(
                new ContentServerOptions { Root = root, Port = port, Bind = bind, Switches = switches, PathBase = pathBase, UploadFolder = uploadDir },
                logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
            Console.WriteLine("serving " + Path.GetFullPath(root) + " at " + server.BaseUri);
            ApiServer? api = null;
            if (apiPort >= 0)
            {
                api = await ApiServer.StartAsync(ApiSettings.Read(settings ?? ApiSettings.DefaultFile(), apiPort, bind));
                Console.WriteLine("API at " + api.BaseUri);
            }
            await server.WaitForShutdownAsync();
            if (api is not null) await api.DisposeAsync();
            return 0;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
        return args[++i];
    }
}
