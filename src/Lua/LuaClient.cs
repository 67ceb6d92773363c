
namespace Lanternfolk.Lua;

/// <summary>
/// The script client component: owns one state, its looper and the kept "OnLevelWasLoaded"
/// reference, and is the process-wide <see cref="Instance"/> while it runs. A host derives from
/// it and overrides the start-up steps, which run when the component is created, in this order:
/// <see cref="InitLoader"/>, create the state, <see cref="OpenLibs"/>, clear the stack,
/// <see cref="Bind"/>, start the state, <see cref="StartLooper"/>, <see cref="StartMain"/>.
/// Destroying the component runs <see cref="Destroy()"/>, which ends in <see cref="Shutdown"/>.
/// </summary>
public abstract class LuaClient : MonoBehaviour
{
    private static LuaClient? s_instance;

    /// <summary>The running client, or null.</summary>
    public static LuaClient? Instance => s_instance;

    protected LuaState? luaState;
    protected LuaLooper? loop;
    protected LuaFunctionRef? levelLoaded;

    /// <summary>Opens the socket modules with the library set.</summary>
    protected bool openLuaSocket;

    /// <summary>Slot for a script profiler; unused by the client itself.</summary>
    protected object? profiler;

    private bool _listening, _shutDown;

    /// <summary>Registrations of host classes, run for every new state at the bind step.</summary>
    public static event Action<LuaState>? Binders;

    public LuaState? State => luaState;
    public LuaLooper? Looper => loop;

    protected override void Awake() => Init();

    /// <summary>Runs the start-up steps; a script error ends start-up at its step and is raised.</summary>
    protected void Init()
    {
        s_instance = this;
        var source = InitLoader();
        luaState = new LuaState(false);
        if (source is not null && !ReferenceEquals(source, LuaFileSource.Instance)) luaState.FileSource = source;
        OpenLibs();
        luaState.ClearStack();
        Bind();
        luaState.Step();
        SceneManager.sceneLoaded += OnSceneLoaded;
        _listening = true;
        StartLooper();
        StartMain();
    }

    /// <summary>The file source every script file is read through.</summary>
    protected virtual LuaFileSource? InitLoader() => LuaFileSource.Instance;

    /// <summary>The standard libraries and the native modules of the base set (and the socket set when switched on).</summary>
    protected virtual void OpenLibs()
    {
        luaState!.OpenLibs();
        var names = openLuaSocket ? LuaModuleCatalog.BaseSet.Concat(LuaModuleCatalog.SocketSet) : LuaModuleCatalog.BaseSet;
        foreach (var name in LuaModuleCatalog.Open(luaState, names))
            EngineLog.Warning($"native script module '{name}' is not available");
    }

    protected virtual void Bind()
    {
        var binders = Binders;
        if (binders is null) return;
        foreach (Action<LuaState> b in binders.GetInvocationList()) b(luaState!);
    }

    /// <summary>Attaches the looper component to this client's object.</summary>
    protected virtual void StartLooper()
    {
        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = luaState;
    }

    /// <summary>Runs "Main.lua", keeps the "OnLevelWasLoaded" function, then <see cref="CallMain"/>.</summary>
    protected virtual void StartMain()
    {
        luaState!.DoFile("Main.lua");
        levelLoaded = luaState.GetFunction("OnLevelWasLoaded", false);
        CallMain();
    }

    /// <summary>Calls the script's "Main" without arguments.</summary>
    protected virtual void CallMain()
    {
        using var main = luaState!.GetFunction("Main");
        main?.Call();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => OnLevelLoaded(scene.buildIndex);

    /// <summary>
    /// The scene-loaded notice: calls the kept "OnLevelWasLoaded" with the scene's build index. A
    /// script error is logged here: the notice comes from the scene loader, which has other
    /// listeners to reach and nothing to do with the error.
    /// </summary>
    public void OnLevelLoaded(int buildIndex)
    {
        if (levelLoaded is not { IsAlive: true } f) return;
        try { f.Call(buildIndex); }
        catch (LuaException e) { EngineLog.Error("OnLevelWasLoaded failed: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        if (!_shutDown) Destroy();
    }

    /// <summary>The application quits: the client shuts down as when destroyed.</summary>
    protected override void OnApplicationQuit()
    {
        if (!_shutDown) Destroy();
    }

    /// <summary>Destroys the client (see <see cref="Shutdown"/>); hosts add their own steps first.</summary>
    protected virtual void Destroy() => Shutdown();

    /// <summary>
    /// The binding's shutdown: stops the scene-loaded notice, calls "OnApplicationQuit", releases
    /// the kept reference, closes the state and clears <see cref="Instance"/>. The state closes
    /// even when "OnApplicationQuit" raises; that error is then raised to the caller.
    /// </summary>
    protected void Shutdown()
    {
        _shutDown = true;
        if (_listening)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _listening = false;
        }
        Exception? failure = null;
        var state = luaState;
        if (state is not null && !state.IsClosed)
        {
            try { state.CallGlobal("OnApplicationQuit", false, ReadOnlySpan<object?>.Empty); }
            catch (Exception e) { failure = e; }
        }
        levelLoaded?.Dispose();
        levelLoaded = null;
        state?.Close();
        luaState = null;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (failure is not null) throw failure;
    }
}
