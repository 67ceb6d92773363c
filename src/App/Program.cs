using System.Globalization;
using System.Runtime.InteropServices;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Rendering.Raylib;

namespace Lanternfolk.App;

public static class Program
{
    private const string Usage =
        """
        Lanternfolk — the game client.

        usage: Lanternfolk [options]

          --headless          run without a window (no display or GPU needed)
          --frames N          exit after N frames
          --screenshot FILE   write the last frame to FILE (PNG) before exiting
          --data-dir DIR      keep the content cache, preferences and logs in DIR (the run's log
                              is log/Lanternfolk.log there, the previous run's Lanternfolk.1.log)
          --frame-report FILE write every frame's time, work time and allocated bytes to FILE (CSV)
                              when the run ends
          --no-servers        do not start the development servers inside the program
          --network KIND      act as on "wifi" or "mobile" data (a large update asks first on mobile data)
          --content-port N    with --no-servers: the development content server runs on loopback port N
          --api-port N        with --no-servers: the development API server runs on loopback port N
          --content-url URL   take content from the content server at URL (http or https, the
                              channel's content base, e.g. http://127.0.0.1:8080/intranet/version_003)
                              instead of starting one inside the program
          --content-source DIR
                              watch DIR as the content source (default: content/ of the checkout
                              the program runs from): a developer build serving its own content
                              rebuilds and publishes what changes and restarts the game with it
          --server HOST:PORT  connect the scripts to the game server at HOST:PORT instead of starting
                              one inside the program
          --check-content     start the game, check the word list and the demo map, then exit
          --run-script FILE   start the game, run the Lua file FILE in its script state once the
                              scripts' Main has run, then exit (1 on a script error)
          --script-api DIR    start the game, write script-api.md and script-api.json (what the
                              scripts can reach) into DIR, then exit
          --script-api-register FILE
                              with --script-api: list FILE's classes not registered yet
          --sdk-login         log in and pay through the desktop's stand-in for the channel SDK
                              (F9 switches account, F10 logs out)
          --help              show this text
        """;

    private const int AppFrameRate = 30;

    /// <summary>The channel the main scene's configuration selects by default.</summary>
    private static Lanternfolk.Shell.Core.PackagePlatformData? DeveloperChannel() =>
        Lanternfolk.Shell.Core.PlatformManager.all.Find(p => p.id == Lanternfolk.Shell.Core.GameBasicConfig.DefaultPlatformTag);

    public static int Main(string[] args)
    {
        ProgramOptions opts;
        try { opts = ProgramOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Lanternfolk: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (opts.help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (!Lanternfolk.Lua.Native.LuaLibrary.IsAvailable)
        {
            Console.Error.WriteLine("Lanternfolk: " + Lanternfolk.Lua.Native.LuaLibrary.MissingMessage);
            return 4;
        }

        Application.Configure(persistentDataPath: opts.dataDir);
        using var runLog = RunLog.Open(Application.persistentDataPath);
        if (opts.network is { } network) Application.OverrideInternetReachability(network);
        int code = Run(opts);
        if (opts.frameReport is not null && !s_frameReport.Write(opts.frameReport) && code == 0) code = 1;
        return code;
    }

    private static readonly FrameReport s_frameReport = new();

    private static int Run(ProgramOptions opts)
    {

        IRenderBackend backend;
        if (opts.headless)
        {
            // Pixels are only worked out when a screenshot will want them.
            backend = new HeadlessBackend(rasterize: opts.screenshot is not null);
        }
        else
        {
            if (!DisplayProbe.HasDisplay(out string reason))
            {
                Console.Error.WriteLine("Lanternfolk: no display to open a window on (" + reason + ").");
                Console.Error.WriteLine("Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/App");
                return 3;
            }
            backend = new RaylibBackend();
        }

        try
        {
            // Headless runs step fixed frames, so a run of N frames covers the same game time everywhere.
            // Each headless frame still takes a little real time, so loads and requests that run on
            // real time make progress between frames.
            var options = new EngineHostOptions
            {
                fixedFrameTime = opts.headless ? 1f / AppFrameRate : 0f,
                minRealFrameSeconds = opts.headless ? 0.002f : 0f,
                // A window plays sound where there is a device; headless runs keep it silent.
                openAudioDevice = opts.headless ? null : RaylibAudioBackend.TryOpen,
            };
            using var host = new EngineHost(backend, options);
            if (opts.frameReport is not null) host.frameObserver = s_frameReport;
            // Ctrl+C and SIGTERM end the frame loop like closing the window: the quit notices run,
            // the preferences are saved and the servers stop as the program leaves this block.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, host));
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, host));
            var channel = DeveloperChannel();
            // Servers named on the command line replace the embedded ones; the rest still start.
            EmbeddedServers.UseExternal(channel, opts.contentUrl, opts.server);
            bool embeddedContent = !opts.noServers && opts.contentUrl is null && EmbeddedServers.IsDeveloper(channel);
            // A developer build serving its own content rebuilds and republishes it as the sources change.
            using var reload = embeddedContent && (opts.contentSource ?? ContentReload.CheckoutContent()) is { } source
                ? ContentReload.Start(source, Application.persistentDataPath, EmbeddedServers.packagedServerRoot)
                : null;
            using var servers = opts.noServers ? null : EmbeddedServers.Start(channel, startContent: opts.contentUrl is null, startGame: opts.server is null,
                contentRoot: reload?.serverRoot);
            if (opts.noServers) EmbeddedServers.UseRunningElsewhere(channel, opts.contentPort, opts.apiPort);
            // The desktop is its own platform side: login and payment through the development login
            // service, account switch and logout on keys.
            var desktop = new DesktopPlatformChannel(servers?.loginService);
            PlatformChannel.current = desktop;
            DesktopPlatformKeys.Install(desktop);
            if (opts.sdkLogin) Lanternfolk.Shell.Sdk.SDKDispenser.bridgeChannelTag = (int)Lanternfolk.Shell.Core.PackageEnum.OuternetSDK;
            BuiltInScenes.Register();
            SceneManager.LoadScene(BuiltInScenes.Splash);
            if (opts.runScript is not null)
            {
                ScriptRun.file = opts.runScript;
                ScriptRun.screenshot = opts.screenshot;
                ScriptRun.input = (backend as HeadlessBackend)?.input;
                var run = new GameObject("ScriptRun");
                Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(run);
                run.AddComponent<ScriptRun>();
                // The script run writes the picture of where the script left the game itself, on the
                // frame after its last step; capturing again here would overwrite it with a later frame.
                host.Run();
                if (AfterScriptsStart.result == 0 && opts.screenshot is not null && !ScreenCapture.lastScreenshotWritten)
                {
                    Console.Error.WriteLine("Lanternfolk: the screenshot could not be written to " + opts.screenshot);
                    return 1;
                }
                return AfterScriptsStart.result == 0 ? 0 : 1;
            }
            if (opts.scriptApiDir is not null)
            {
                ScriptApiExport.outDir = opts.scriptApiDir;
                ScriptApiExport.registerFile = opts.scriptApiRegister;
                var export = new GameObject("ScriptApiExport");
                Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(export);
                export.AddComponent<ScriptApiExport>();
                host.Run();
                return AfterScriptsStart.result == 0 ? 0 : 1;
            }
            if (opts.checkContent)
            {
                var check = new GameObject("ContentCheck");
                Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(check);
                check.AddComponent<ContentCheck>();
                host.Run();
                return ContentCheck.result == 0 ? 0 : 1;
            }
            int frames = opts.frames;
            if (opts.screenshot is not null && frames > 0)
            {
                host.Run(frames - 1);
                ScreenCapture.CaptureScreenshot(opts.screenshot);
                host.Run(1);
            }
            else
            {
                host.Run(frames);
                if (opts.screenshot is not null)
                {
                    ScreenCapture.CaptureScreenshot(opts.screenshot);
                    host.Step(0f);
                }
            }
            if (opts.screenshot is not null && !ScreenCapture.lastScreenshotWritten)
            {
                Console.Error.WriteLine("Lanternfolk: the screenshot could not be written to " + opts.screenshot);
                return 1;
            }
            return 0;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("Lanternfolk: " + e.Message);
            Console.Error.WriteLine("Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/App");
            return 3;
        }
    }

    private static void StopOnSignal(PosixSignalContext context, EngineHost host)
    {
        // The loop stops after its current frame; the process must not be torn down under it.
        context.Cancel = true;
        host.Quit();
    }
}

/// <summary>The program's command line.</summary>
public sealed record ProgramOptions(bool headless, int frames, string? screenshot, string? dataDir, bool help, bool noServers = false, bool checkContent = false, string? runScript = null,
    string? scriptApiDir = null, string? scriptApiRegister = null, NetworkReachability? network = null, int? contentPort = null, int? apiPort = null, bool sdkLogin = false,
    string? contentUrl = null, GameServerAddress? server = null, string? contentSource = null, string? frameReport = null)
{
    public static ProgramOptions Parse(string[] args)
    {
        bool headless = false, help = false, noServers = false, checkContent = false, sdkLogin = false;
        int frames = -1;
        string? screenshot = null, dataDir = null, runScript = null, scriptApiDir = null, scriptApiRegister = null, contentUrl = null, contentSource = null, frameReport = null;
        GameServerAddress? server = null;
        NetworkReachability? network = null;
        int? contentPort = null, apiPort = null;
        int Port(string option, string value)
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
                throw new ArgumentException(option + " wants a port number, not '" + value + "'");
            return port;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--help": case "-h": help = true; break;
                case "--no-servers": noServers = true; break;
                case "--check-content": checkContent = true; break;
                case "--sdk-login": sdkLogin = true; break;
                case "--frames":
                    string n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new ArgumentException("--frames wants a positive whole number, not '" + n + "'");
                    break;
                case "--screenshot": screenshot = Path.GetFullPath(Value()); break;
                case "--data-dir": dataDir = Value(); break;
                case "--content-port": contentPort = Port("--content-port", Value()); break;
                case "--api-port": apiPort = Port("--api-port", Value()); break;
                case "--network":
                    network = Value() switch
                    {
                        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
                        "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
                        var other => throw new ArgumentException("--network is wifi or mobile, not '" + other + "'"),
                    };
                    break;
                case "--content-url": contentUrl = ContentUrl(Value()); break;
                case "--server": server = GameServerAddress.Parse(Value()); break;
                case "--frame-report": frameReport = Path.GetFullPath(Value()); break;
                case "--content-source":
                    contentSource = Path.GetFullPath(Value());
                    if (!Directory.Exists(contentSource)) throw new ArgumentException("--content-source: no folder " + contentSource);
                    break;
                case "--script-api": scriptApiDir = Path.GetFullPath(Value()); break;
                case "--script-api-register":
                    scriptApiRegister = Path.GetFullPath(Value());
                    if (!File.Exists(scriptApiRegister)) throw new ArgumentException("--script-api-register: no file " + scriptApiRegister);
                    break;
                case "--run-script":
                    runScript = Path.GetFullPath(Value());
                    if (!File.Exists(runScript)) throw new ArgumentException("--run-script: no file " + runScript);
                    break;
                default: throw new ArgumentException("unknown option '" + args[i] + "'");
            }
        }
        if ((contentPort is not null || apiPort is not null) && !noServers)
            throw new ArgumentException("--content-port and --api-port name servers run elsewhere: use them with --no-servers");
        return new ProgramOptions(headless, frames, screenshot, dataDir, help, noServers, checkContent, runScript, scriptApiDir, scriptApiRegister,
            network, contentPort, apiPort, sdkLogin, contentUrl, server, contentSource, frameReport);
    }

    /// <summary>An absolute http or https URL with a host; the version records and files are found below it.</summary>
    public static string ContentUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException("--content-url wants an http:// or https:// URL without query, not '" + text + "'");
        // The update appends "/<platform>/..." to the base itself.
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
