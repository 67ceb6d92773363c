using System.Security.Cryptography;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;
using Lanternfolk.ContentServer;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Shell.Tests.Update;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>
/// A built content folder served on loopback with the development API server, and fresh data
/// folders for the client. The content is published once as version 1 and, on request, once more
/// as version 2 with a few changed files.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public const string AppKey = "lanternfolk0appkey";
    public const string Secret = "Lf2026cs";

    private readonly string _base = Path.Combine(Path.GetTempPath(), "lf-update-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _dataDirs = new();
    private readonly StringWriter _builderLog = new();
    private readonly string _savedCache = ResConst.localCacheURL, _savedWwwCache = ResConst.wwwLocalCacheURL;
    private readonly string _savedStream = ResConst.localStreamingURL, _savedWwwStream = ResConst.wwwLocalStreamingURL;
    private readonly uint[] _savedKey = (uint[])ResConst.s_uiKs.Clone();
    private readonly string _savedResources = Lanternfolk.Engine.Assets.Resources.root;
    private readonly Action<int, string> _savedSend = SDKDataSubmitManager.s_send;
    private readonly string _previousData = Application.persistentDataPath;

    public string Source => Path.Combine(_base, "content");
    public string Build => Path.Combine(_base, "build");
    public string Package => Path.Combine(_base, "package");

    public ContentServer Content { get; private set; }
    public ApiServer Api { get; }

    /// <summary>The four words the API server sends (word 2 is the client's to complete).</summary>
    public static readonly uint[] ServedKeys = [0x3C6EF372, 0xA54FF53A, 0, 0x9B05688C];

    /// <param name="withScreens">Package the demo content's update screens too, so the flow shows its panels and dialogs.</param>
    public UpdateWorld(bool withScreens = false)
    {
        SDKDataSubmitManager.s_send = static (_, _) => { };
        // This world's runs share a preferences store of their own: what other tests stored (a chosen
        // language, update records) must not steer these updates.
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: Path.Combine(_base, "prefs"));
        // Flows started without a build configuration play in the system's language; the package's
        // keeps them from asking for a language pack, which the unpublished first build does not serve.
        Application.OverrideSystemLanguage(ResConst.PackageLanguage);
        if (withScreens) ScreenContent.CopyInto(Source);
        Write("roles/male_00.txt", 3000, 1);
        for (int i = 0; i < 12; i++) Write($"prefabs/p{i:00}.txt", 6000 + i * 500, 10 + i);
        Write("gui/localization/chinese/title.txt", 800, 40);
        Write("gui/localization/english/title.txt", 800, 41);
        Write("shader/basic.txt", 500, 42);
        Write("txt/readme.txt", 300, 43);
        Run(publish: false);
        // The program's package is what the first build made; later publishing changes only the server side.
        FileTree.Copy(Path.Combine(Build, ContentBuild.ResourcesDir), Path.Combine(Package, ContentBuild.ResourcesDir));
        FileTree.Copy(Path.Combine(Build, ContentBuild.StreamingDir), Path.Combine(Package, ContentBuild.StreamingDir));
        Content = ContentServer.StartAsync(new ContentServerOptions { Root = Build }).GetAwaiter().GetResult();
        Api = ApiServer.StartAsync(new ApiServerOptions { AppKey = AppKey, ClientSecret = Secret, Keys = ServedKeys }).GetAwaiter().GetResult();
    }

    /// <summary>The content server goes away at once, cutting the answers in flight.</summary>
    public void StopContentNow() => Content.StopNowAsync().GetAwaiter().GetResult();

    /// <summary>The content server back on its port, with the same switches.</summary>
    public void RestartContent()
    {
        var old = Content;
        old.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Content = ContentServer.StartAsync(new ContentServerOptions { Root = Build, Port = old.Port, Switches = old.Switches }).GetAwaiter().GetResult();
    }

    /// <summary>Version 2: three changed files, one new one, and an English-only change the Chinese client skips.</summary>
    public ContentBuild.Result PublishVersion2()
    {
        Write("prefabs/p01.txt", 7100, 91);
        Write("prefabs/p02.txt", 7200, 92);
        Write("roles/male_00.txt", 3100, 93);
        Write("prefabs/p_new.txt", 4000, 94);
        Write("gui/localization/english/title.txt", 900, 95);
        return Run(publish: true);
    }

    public static readonly string[] Version2Changes =
        ["prefabs/p01.ravel3d", "prefabs/p02.ravel3d", "prefabs/p_new.ravel3d", "roles/male_00.ravel3d"];

    private void Write(string path, int size, int seed)
    {
        var bytes = new byte[size];
        var rnd = new Random(seed);
        for (int i = 0; i < size; i++) bytes[i] = (byte)('a' + rnd.Next(26));
        string full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private ContentBuild.Result Run(bool publish) =>
        new ContentBuild(new BuilderOptions { source = Source, output = Build, publish = publish, log = _builderLog }).Run();

    public string ServerFile(string rel) => Path.Combine(Build, "server", "android", rel);

    public string NewDataDir()
    {
        string dir = Path.Combine(_base, "data" + _dataDirs.Count);
        Directory.CreateDirectory(dir);
        _dataDirs.Add(dir);
        return dir;
    }

    public UpdateRun NewRun(string dataDir, bool panelShown = true) => new()
    {
        dataDir = dataDir, buildDir = Package, contentBase = Content.BaseUri.ToString(), apiBase = Api.BaseUri.ToString(),
        appKey = AppKey, clientSecret = Secret, panelShown = panelShown,
        trace = Environment.GetEnvironmentVariable("LF_UPDATE_TRACE") is { Length: > 0 } t ? File.AppendText(t) : null,
    };

    /// <summary>Runs a fresh version manager in this process; the stored state of the shared data folder is cleared first when asked.</summary>
    public UpdateRun RunUpdate(string dataDir, bool clearStored)
    {
        ShellRuntime.StartFresh();
        var run = NewRun(dataDir);
        run.Configure();
        if (clearStored)
        {
            // The in-process runs share one preferences store: begin from no stored update state.
            var fresh = VersionMgr.instance;
            fresh.ClearSavedPrefsCache(true);
            ShellRuntime.StartFresh();
        }
        using var host = UpdateRun.NewHost();
        Assert.True(run.Run(host), "the update neither finished nor failed in time");
        return run;
    }

    /// <summary>Relative path → MD5 of every file below a folder.</summary>
    public static SortedDictionary<string, string> Digests(string dir)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return result;
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(dir, f).Replace('\\', '/')] = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f)));
        return result;
    }

    public void Dispose()
    {
        ShellRuntime.StartFresh();
        ThreadInstance.Clear();
        Content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Api.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ResConst.Init("/android/", _savedCache, _savedWwwCache, _savedStream, _savedWwwStream);
        ResConst.s_uiKs = _savedKey;
        Lanternfolk.Engine.Assets.Resources.root = _savedResources;
        SDKDataSubmitManager.s_send = _savedSend;
        Application.OverrideSystemLanguage(null);
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _previousData);
        AssetLoadMgr.useUpdate = true;
        VersionMgr.b_isLoadingPanelState = true;
        try { Directory.Delete(_base, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
