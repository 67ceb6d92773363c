/*
 * Builds a headless engine around the update flow and replaces the flow's exits with recorders, so
 * tests can press dialog buttons and read counters instead of quitting or opening a browser. The
 * constructor redirects process-wide state (preferences folder, resource root, static delegates)
 * and Dispose puts it back, so two worlds must not be alive at once. Tests advance time with
 * Frames, and Click sends real pointer input through the UI camera.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Engine;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>
/// A headless engine with a UI root and the update screens' templates as built-in resources, a
/// fresh update flow, and the flow's ways out (quit, download start, browser) recorded.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    private readonly string _savedResources = Lanternfolk.Engine.Resources.root;
    private readonly string _previousData = Application.persistentDataPath;
    private readonly SystemLanguage _savedLanguage = Lanternfolk.Shell.Resources.ResConst.LocalLanguage;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("lf-screens-").FullName;
    private readonly Action<int, string> _savedSend = SDKDataSubmitManager.s_send;

    /// <summary>
    /// The same size as the UI root created below, so projected positions fall inside the screen
    /// the pointer moves on.
    /// </summary>
    public readonly HeadlessBackend backend = new(1280, 720, rasterize: false);
    public readonly EngineHost host;
    public readonly UIRoot root;
    public int quits;
    public int downloadsStarted;
    public readonly List<string> opened = new();
    public readonly List<int> events = new();

    public ScreenWorld()
    {
        // Choices the screens store (a language, the repair) stay in this world's own data folder.
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _dataDir);
        GameVersionBehaviour.ResetScreensForTests();
        ShellRuntime.StartFresh();
        host = new EngineHost(backend);
        Lanternfolk.Engine.Resources.root = ScreenContent.Resources;
        root = UIRoot.Create(1280, 720);
        GameVersionBehaviour.s_quit = () => quits++;
        GameVersionBehaviour.s_startDownload = _ => downloadsStarted++;
        GameVersionBehaviour.s_openUrl = url => { opened.Add(url); return true; };
        SDKDataSubmitManager.s_send = (id, _) => events.Add(id);
    }

    public GameVersionBehaviour flow => GameVersionBehaviour.instance;

    public void Frames(int n = 1) => host.Step(1f / 60f, n);

    /// <summary>
    /// A missing object and an object without a label both end in the exception, which names the
    /// path.
    /// </summary>
    public static UILabel Label(GameObject go, string path) =>
        go.transform.Find(path)?.GetComponent<UILabel>() ?? throw new InvalidOperationException("no label at " + path);

    /// <summary>Clicks with the pointer at the centre of the object at <paramref name="path"/>, through the UI camera.</summary>
    public void Click(GameObject go, string path)
    {
        var t = go.transform.Find(path) ?? throw new InvalidOperationException("no button at " + path);
        var cam = root.transform.Find("Camera")!.gameObject.GetComponent<Camera>();
        var px = UIProjection.For(cam).WorldToPixel(t.position);
        // Move, press and release each get a frame of their own; set within one frame, the UI
        // could miss the change from up to down and back.
        backend.input.MoveMouse(px.x, px.y);
        Frames();
        backend.input.MouseDown(0);
        Frames();
        backend.input.MouseUp(0);
        Frames();
    }

    public void Dispose()
    {
        UICamera.ClearGlobalHooks();
        GameVersionBehaviour.ResetScreensForTests();
        ShellRuntime.StartFresh();
        host.Dispose();
        Lanternfolk.Engine.Resources.root = _savedResources;
        SDKDataSubmitManager.s_send = _savedSend;
        // The constructor does not set this override; it is cleared here for tests that do.
        Application.OverrideInternetReachability(null);
        Lanternfolk.Shell.Resources.ResConst.LocalLanguage = _savedLanguage;
        ShellRuntime.StartFresh();
        // Closed before the folder is switched back and deleted, since the store lives in the
        // folder about to go. A failed delete is ignored so that cleanup cannot fail a test.
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _previousData);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
