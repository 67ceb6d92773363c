using Lanternfolk.Engine;

namespace Lanternfolk.Lua;

/// <summary>
/// The script client: owns one state, its looper and the kept "OnLevelWasLoaded" reference, and
/// is the process-wide <see cref="Instance"/> while it runs. A host derives from it and overrides
/// the start-up steps, which <see cref="Init"/> calls in this order: <see cref="InitLoader"/>,
/// create the state, <see cref="OpenLibs"/>, clear the stack, <see cref="Bind"/>, start the state,
/// <see cref="StartLooper"/>, <see cref="StartMain"/>. <see cref="Shutdown"/> undoes it.
/// </summary>
public abstract class LuaClient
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

    /// <summary>Registrations of host classes, run for every new state at the bind step.</summary>
    public static event Action<LuaState>? Binders;

    public LuaState? State => luaState;
    public LuaLooper? Looper => loop;

    /// <summary>Called when the looper is attached, so the host's frame loop can drive it.</summary>
    public event Action<LuaLooper>? LooperAttached;

    /// <summary>Runs the start-up steps; a script error ends start-up at its step and is raised.</summary>
    public void Init()
    {
        s_instance = this;
        var source = InitLoader();
        luaState = new LuaState(false);
        if (source is not null && !ReferenceEquals(source, LuaFileSource.Instance)) luaState.FileSource = source;
        OpenLibs();
        luaState.ClearStack();
        Bind();
        luaState.Step();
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

    protected virtual void StartLooper()
    {
        loop = new LuaLooper(luaState!);
        LooperAttached?.Invoke(loop);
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

    /// <summary>The scene-loaded notice: calls the kept "OnLevelWasLoaded" with the scene's build index.</summary>
    public void OnLevelLoaded(int buildIndex)
    {
        if (levelLoaded is { IsAlive: true } f) f.Call(buildIndex);
    }

    /// <summary>
    /// The binding's shutdown: stops the scene-loaded notice, calls "OnApplicationQuit", releases
    /// the kept reference, closes the state and clears <see cref="Instance"/>. The state closes
    /// even when "OnApplicationQuit" raises; that error is then raised to the caller.
    /// </summary>
    protected void Shutdown()
    {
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

    /// <summary>Destroys the client (see <see cref="Shutdown"/>); hosts add their own steps first.</summary>
    public virtual void Destroy() => Shutdown();
}
