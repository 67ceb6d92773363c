using Lanternfolk.Shell.Resources;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Engine.UI;
using SceneLib;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// Owns the shell's services and their wiring. The static facades the scripts and the rest of the
/// shell use (<c>VersionMgr.instance</c>, <c>GameControl.instance</c>, <c>IllegalWordsFilter</c>,
/// <c>SceneMapTerrainMgr.GetInstance()</c>, ...) are views onto the current runtime. One
/// <see cref="Reset"/> tears the running game down, for the restart sequence and for the engine
/// host's shutdown. Main thread only.
/// </summary>
public sealed class ShellRuntime : IDisposable
{
    private static ShellRuntime? s_current;

    /// <summary>
    /// Services not built yet, named once when the game control starts. Their start and stop calls
    /// do nothing; none of them answers a query with a made-up value.
    /// </summary>
    public static readonly IReadOnlyList<string> notBuilt =
    [
    ];

    private bool _disposed;

    /// <summary>
    /// Builds the services in the order the game control brings them up and wires them to each
    /// other; what reaches outside the runtime (the resource manager's content state, the host's
    /// shutdown) is wired when it becomes the current runtime.
    /// </summary>
    internal ShellRuntime()
    {
        MainThread.Ensure("ShellRuntime");
        resourceSources = new ResourceApiSources();
        timers = new TickManager();
        // The content update: its frame step, the version manager and the helpers it drives.
        streamingAssets = new StreamingAssetsManager();
        downloads = new DownloadManager();
        decompress = new DecompresManager();
        versionMgr = new VersionMgr();
        updateFlow = new GameVersionBehaviour();
        updateFlow.channelId = () => sdk?.GetChannel() ?? "";
        updateFlow.playMusic = clip => sound.PlayMusic(clip);
        updateFlow.sceneUILayer = static () => SceneControl.instance is { IsDestroyed: false } sc && sc.uiLayer2D is { IsDestroyed: false } layer ? layer.transform : null;
        // What InitGame loads: the word list, then (with the scripts) the maps' walk layers.
        wordFilter = new WordFilterState(resourceSources);
        terrain = new SceneMapTerrainMgr(resourceSources);
    }

    private ShellRuntime MakeCurrent()
    {
        s_current = this;
        // The resource manager asks the update state what may load, and clears it with the game.
        ResourceMgr.contentState = versionMgr;
        // The resource manager's teardown (restart, shutdown) drops the characters' shared animation controllers.
        AvatarMgr.InstallClearHook();
        // Templates (a character's skeleton and parts) name meshes and controllers of other bundles by resource path.
        TemplateContext.assetResolver = ResourceMgr.FindTemplateAsset;
        // Dragging a model in the interface lets its spring bones swing.
        Lanternfolk.Shell.Effects.SpringBone.InstallSpinHooks();
        EngineHost.ShuttingDown += OnHostShuttingDown;
        return this;
    }

    /// <summary>
    /// The runtime the facades read, made on first use: in the program that is the game control's
    /// creation, which registers itself with it; tests and tools that use one service alone get one too.
    /// </summary>
    public static ShellRuntime current => s_current ?? new ShellRuntime().MakeCurrent();

    /// <summary>True when a runtime exists (nothing is made by asking).</summary>
    public static bool exists => s_current is not null;

    /// <summary>Drops the current runtime and makes a new one: a fresh start of every service (tests, tools).</summary>
    public static ShellRuntime StartFresh()
    {
        s_current?.Dispose();
        // The game control's first frame sets the bundle loader's switch for the run; a fresh start
        // begins from the loader's own default (downloaded content first).
        AssetLoadMgr.useUpdate = true;
        // The text table is process-wide (the update screens read it before any runtime service).
        LocalizationManager.ResetAll();
        // The languages the resource paths follow are a new process's until the localisation
        // reads the stored, build or system language again; a previous run on an English system
        // must not make the next one ask for a language pack.
        ResConst.DefaultLanguage = ResConst.LocalLanguage = ResConst.PackageLanguage;
        Lanternfolk.Shell.Effects.TimelineManager.Clear();
        // The model stages' shared counter and position are the scripts' run state.
        Lanternfolk.Shell.Effects.WidgetModelShowCamera.ResetShared();
        return new ShellRuntime().MakeCurrent();
    }

    // ---- the services, in start order ----------------------------------------------------------

    /// <summary>The live game control; set when it is created, cleared when it is destroyed.</summary>
    public GameControl? gameControl { get; private set; }

    /// <summary>The build configuration component the game control initialised.</summary>
    public GameBasicConfig? basicConfig { get; internal set; }

    /// <summary>The SDK bridge and the voice facade the game control adds to its object.</summary>
    public Lanternfolk.Shell.Sdk.SDKTransitControl? sdk { get; internal set; }
    public Lanternfolk.Shell.Audio.VoiceInterface? voice { get; internal set; }

    /// <summary>What the SDK bridge uses of the shell (connection, restart, telemetry, exit dialog, quit); tests put a recorder here.</summary>
    public Lanternfolk.Shell.Sdk.ISdkShellServices sdkServices { get; set; } = new SdkShellServices();

    /// <summary>The frame timers the game control advances once the game runs.</summary>
    public TickManager timers { get; }

    public StreamingAssetsManager streamingAssets { get; }
    public DownloadManager downloads { get; }
    public DecompresManager decompress { get; }
    public VersionMgr versionMgr { get; }
    public GameVersionBehaviour updateFlow { get; }
    public WordFilterState wordFilter { get; }
    public SceneMapTerrainMgr terrain { get; }

    /// <summary>The current scene's control (cameras, UI layers), set while one lives.</summary>
    public SceneLib.SceneControl? sceneControl { get; internal set; }

    /// <summary>The run's after-frame effect registrations for every camera.</summary>
    public Lanternfolk.Shell.Effects.PostRenderHandlerList postRenderHandlers { get; } = new();

    /// <summary>The layers and scroll views the tutorial guide's target markers hold.</summary>
    public Lanternfolk.Shell.Effects.GuideClaims guideClaims { get; } = new();

    /// <summary>The tutorial guide's highlighting while it is on.</summary>
    public Lanternfolk.Shell.Effects.CameraGuideMaskEffect? guideMaskEffect { get; set; }

    private SceneLib.SceneManager? _sceneManager;

    /// <summary>The scripts' entry to maps (current map, obstacle objects), made on first use.</summary>
    public SceneLib.SceneManager sceneManager => _sceneManager ??= new SceneLib.SceneManager();

    private Lanternfolk.Shell.Audio.SoundManager? _sound;
    private Lanternfolk.Shell.Audio.VoiceMessages? _voiceMessages;

    /// <summary>
    /// Voice messages for the whole run (a restart keeps them), made on first use over the chosen
    /// voice service, or the desktop one when none was chosen.
    /// </summary>
    public Lanternfolk.Shell.Audio.VoiceMessages voiceMessages =>
        _voiceMessages ??= new Lanternfolk.Shell.Audio.VoiceMessages(
            Lanternfolk.Engine.Voice.VoiceService.Obtain(Lanternfolk.Shell.Audio.VoiceInterface.MakeDefaultEngine));
    private LocalizationManager? _localization;

    /// <summary>The sound manager, made on first use; the game control's first frame initialises it. Scripts may replace it.</summary>
    public Lanternfolk.Shell.Audio.SoundManager sound
    {
        get => _sound ??= new Lanternfolk.Shell.Audio.SoundManager();
        set => _sound = value;
    }

    /// <summary>The localisation manager, made on first use. Scripts may replace it.</summary>
    public LocalizationManager localization
    {
        get => _localization ??= new LocalizationManager();
        set => _localization = value;
    }

    /// <summary>Drops the sound manager; the next read makes a new, uninitialised one.</summary>
    internal void DropSound() => _sound = null;

    /// <summary>Drops the localisation manager; the next read makes a new one.</summary>
    internal void DropLocalization() => _localization = null;

    /// <summary>The resource API as text and raw-data source, handed to the word filter and the walk layers.</summary>
    public ResourceApiSources resourceSources { get; }

    internal void Attach(GameControl control)
    {
        gameControl = control;
        foreach (string service in notBuilt) GLogger.LogWarning("Not built yet: {0}", service);
    }

    internal void Detach(GameControl control)
    {
        if (gameControl == control) gameControl = null;
    }

    // ---- reset ---------------------------------------------------------------------------------

    /// <summary>
    /// Tears the running game down: the worker thread's queues, the UI input hooks, the resource
    /// API (with the bundle loader and the update flow's callbacks), the script host (which calls
    /// the scripts' "DisposeGame") and the scene manager with the current walk layer.
    /// </summary>
    public void Reset()
    {
        MainThread.Ensure("ShellRuntime.Reset");
        ThreadInstance.Clear();
        UICamera.ClearGlobalHooks();
        ResourceManager.Clear();
        var host = Lanternfolk.Lua.LuaClient.Instance;
        if (host is not null) Object.DestroyImmediate(host);
        SceneLib.SceneManager.Clear();
        // The scripts' cut-scene callbacks belong to the state just destroyed.
        Lanternfolk.Shell.Effects.TimelineManager.Clear();
    }

    private void OnHostShuttingDown()
    {
        if (!ReferenceEquals(s_current, this)) return;
        Reset();
    }

    /// <summary>Stops what this runtime's services run and unhooks them; the facades then make a new runtime.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineHost.ShuttingDown -= OnHostShuttingDown;
        versionMgr.Clear();
        streamingAssets.Shutdown();
        terrain.Clear();
        _voiceMessages?.Dispose();
        if (ReferenceEquals(ResourceMgr.contentState, versionMgr)) ResourceMgr.contentState = ResourceMgr.completeContent;
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
