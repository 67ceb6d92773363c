namespace Lanternfolk.Engine.Scenes;

/// <summary>
/// The registered scenes and the loaded ones. Synchronous loads asked for during a frame, and
/// asynchronous loads once they finish, take effect at the frame's scene step (after late updates);
/// a synchronous load asked for outside a frame happens at once.
/// </summary>
public static class SceneManager
{
    private const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly List<SceneDefinition> s_definitions = new();
    private static readonly List<SceneData> s_loaded = new();
    private static readonly List<(SceneDefinition def, LoadSceneMode mode)> s_syncRequests = new();
    private static readonly List<SceneOperation> s_operations = new();
    private static SceneData s_active = null!;
    private static SceneData s_persistent = null!;
    private static SceneData? s_building;

    static SceneManager() => Reset();

    /// <summary>A scene finished loading and its objects exist (scene, mode).</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    /// <summary>(previous active scene, new active scene).</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Number of loaded scenes (the scene of objects kept across loads is not counted).</summary>
    public static int sceneCount => s_loaded.Count;

    public static int sceneCountInBuildSettings => s_definitions.Count;

    internal static void Reset()
    {
        s_definitions.Clear();
        s_loaded.Clear();
        s_syncRequests.Clear();
        s_operations.Clear();
        s_building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        s_active = new SceneData("Untitled", -1) { isLoaded = true };
        s_loaded.Add(s_active);
        s_persistent = new SceneData(PersistentSceneName, -1) { isLoaded = true };
    }

    // ---- registration ----

    /// <summary>Registers a scene the program can load by name or build index; answers its build index. Registering a name again replaces its builder.</summary>
    public static int RegisterScene(string name, Action<Scene> build, int loadFrames = 1) =>
        RegisterScene(new SceneDefinition(name, build, loadFrames));

    public static int RegisterScene(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        for (int i = 0; i < s_definitions.Count; i++)
            if (s_definitions[i].name == definition.name)
            {
                definition.buildIndex = i;
                s_definitions[i] = definition;
                return i;
            }
        definition.buildIndex = s_definitions.Count;
        s_definitions.Add(definition);
        return definition.buildIndex;
    }

    /// <summary>
    /// Removes a registration (only this very definition: a later one of the same name stays);
    /// scenes registered after it move down one build index. Answers whether it was registered.
    /// </summary>
    public static bool UnregisterScene(SceneDefinition definition)
    {
        int at = s_definitions.IndexOf(definition);
        if (at < 0) return false;
        s_definitions.RemoveAt(at);
        definition.buildIndex = -1;
        for (int i = at; i < s_definitions.Count; i++) s_definitions[i].buildIndex = i;
        return true;
    }

    public static SceneDefinition? GetDefinition(string name)
    {
        foreach (var d in s_definitions) if (d.name == name) return d;
        return null;
    }

    public static SceneDefinition? GetDefinition(int buildIndex) =>
        (uint)buildIndex < (uint)s_definitions.Count ? s_definitions[buildIndex] : null;

    // ---- queries ----

    public static Scene GetActiveScene() => new(s_active);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.m_data is null || !scene.m_data.isLoaded || ReferenceEquals(scene.m_data, s_persistent)) return false;
        SetActive(scene.m_data);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)s_loaded.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return new Scene(s_loaded[index]);
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in s_loaded) if (s.name == name) return new Scene(s);
        return default;
    }

    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in s_loaded) if (s.buildIndex == buildIndex && buildIndex >= 0) return new Scene(s);
        return default;
    }

    // ---- loading ----

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = GetDefinition(sceneName);
        if (def is null) { ReportMissing(sceneName); return; }
        LoadScene(def, mode);
    }

    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = GetDefinition(sceneBuildIndex);
        if (def is null) { ReportMissing("#" + sceneBuildIndex); return; }
        LoadScene(def, mode);
    }

    private static void LoadScene(SceneDefinition def, LoadSceneMode mode)
    {
        Threading.MainThread.Ensure("SceneManager.LoadScene");
        if (World.InFrame) s_syncRequests.Add((def, mode));
        else Activate(def, mode, null);
    }

    /// <summary>Starts loading a scene over the next frames; null (with a logged error) for an unknown scene.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Threading.MainThread.Ensure("SceneManager.LoadSceneAsync");
        var def = GetDefinition(sceneName);
        if (def is null) { ReportMissing(sceneName); return null; }
        return Enqueue(new SceneOperation(def, mode));
    }

    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Threading.MainThread.Ensure("SceneManager.LoadSceneAsync");
        var def = GetDefinition(sceneBuildIndex);
        if (def is null) { ReportMissing("#" + sceneBuildIndex); return null; }
        return Enqueue(new SceneOperation(def, mode));
    }

    /// <summary>Unloads a loaded scene at the next scene step; null when it is not loaded or is the only one.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.m_data is null || !scene.m_data.isLoaded || !s_loaded.Contains(scene.m_data)) return null;
        if (s_loaded.Count <= 1)
        {
            EngineLog.Error("Unloading the last loaded scene " + scene.name + ", is not supported.");
            return null;
        }
        return Enqueue(new SceneOperation(scene.m_data));
    }

    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    private static AsyncOperation Enqueue(SceneOperation op)
    {
        s_operations.Add(op);
        return op;
    }

    private static void ReportMissing(string what) =>
        EngineLog.Error("Scene '" + what + "' couldn't be loaded because it has not been added to the build settings.");

    /// <summary>Frame step 8: loads asked for this frame, then asynchronous loads that are ready, in the order asked.</summary>
    internal static void ProcessLoads()
    {
        int n = s_syncRequests.Count;
        if (n > 0)
        {
            for (int i = 0; i < n; i++) Activate(s_syncRequests[i].def, s_syncRequests[i].mode, null);
            s_syncRequests.RemoveRange(0, n);
        }
        if (s_operations.Count == 0) return;
        int ops = s_operations.Count;
        bool blocked = false;
        int done = 0;
        for (int i = 0; i < ops; i++)
        {
            var op = s_operations[i];
            if (op.m_unload is not null)
            {
                if (blocked) continue;
                Unload(op.m_unload);
                op.CompleteOperation();
                done++;
                continue;
            }
            op.m_framesLoading++;
            op.progress = 0.9f * Math.Min(1f, op.m_framesLoading / (float)op.m_definition!.loadFrames);
            if (blocked) continue;
            if (op.m_framesLoading >= op.m_definition.loadFrames && op.allowSceneActivation)
            {
                Activate(op.m_definition, op.m_mode, op);
                done++;
            }
            else blocked = true; // later loads activate only after this one
        }
        if (done > 0) s_operations.RemoveAll(static o => o.isDone);
    }

    private static void Activate(SceneDefinition def, LoadSceneMode mode, SceneOperation? op)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (int i = s_loaded.Count - 1; i >= 0; i--) Unload(s_loaded[i], force: true);
        }
        var data = new SceneData(def.name, def.buildIndex);
        s_loaded.Add(data);
        SceneData? outer = s_building;
        s_building = data;
        try { def.build(new Scene(data)); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { s_building = outer; }
        data.isLoaded = true;
        if (mode == LoadSceneMode.Single || s_loaded.Count == 1)
        {
            SetActive(data);
            Time.s_levelLoadTime = Time.s_time;
        }
        op?.CompleteOperation();
        var scene = new Scene(data);
        // Each listener on its own: one that throws must not keep the scene from the others.
        if (sceneLoaded is { } loaded)
        {
            foreach (Action<Scene, LoadSceneMode> listener in loaded.GetInvocationList())
            {
                try { listener(scene, mode); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        World.BroadcastLevelLoaded(def.buildIndex);
    }

    private static void Unload(SceneData data, bool force = false)
    {
        if (!data.isLoaded) return;
        if (!force && s_loaded.Count <= 1) return;
        // Destroy notices may create objects in the scene going away; they go with it (within reason).
        for (int guard = 0; data.roots.Count > 0 && guard < 100_000; guard++)
            World.DestroyNow(data.roots[^1]);
        data.roots.Clear();
        data.isLoaded = false;
        s_loaded.Remove(data);
        if (ReferenceEquals(s_active, data) && s_loaded.Count > 0) SetActive(s_loaded[0]);
        try { sceneUnloaded?.Invoke(new Scene(data)); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void SetActive(SceneData data)
    {
        if (ReferenceEquals(s_active, data)) return;
        var previous = s_active;
        s_active = data;
        try { activeSceneChanged?.Invoke(new Scene(previous), new Scene(data)); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- membership of root objects ----

    internal static void AdoptNewRoot(GameObject go) => AddRoot(go, null);

    internal static void AddRoot(GameObject go, SceneData? scene)
    {
        scene ??= s_building ?? s_active;
        if (!scene.isLoaded && !ReferenceEquals(scene, s_building)) scene = s_active;
        go.m_scene = scene;
        scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.m_scene?.roots.Remove(go);
        go.m_scene = null;
    }

    internal static int RootIndexOf(GameObject go) => go.m_scene?.roots.IndexOf(go) ?? -1;

    internal static void SetRootIndex(GameObject go, int index)
    {
        var roots = go.m_scene?.roots;
        if (roots is null) return;
        int current = roots.IndexOf(go);
        if (current < 0) return;
        roots.RemoveAt(current);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static void MoveToPersistentScene(GameObject go)
    {
        if (ReferenceEquals(go.m_scene, s_persistent)) return;
        RemoveRoot(go);
        go.m_scene = s_persistent;
        s_persistent.roots.Add(go);
    }

    /// <summary>Number of root lists to search: every loaded scene, then the objects kept across loads.</summary>
    internal static int RootListCount => s_loaded.Count + 1;

    internal static List<GameObject> RootList(int index) => index < s_loaded.Count ? s_loaded[index].roots : s_persistent.roots;

    /// <summary>Visits the root objects of every loaded scene (in load order), then those kept across loads.</summary>
    internal static void ForEachRoot(Action<GameObject> visit)
    {
        for (int s = 0; s < s_loaded.Count; s++)
        {
            var roots = s_loaded[s].roots;
            for (int i = 0; i < roots.Count; i++) visit(roots[i]);
        }
        var kept = s_persistent.roots;
        for (int i = 0; i < kept.Count; i++) visit(kept[i]);
    }

    /// <summary>Scene of the objects kept across loads.</summary>
    internal static Scene PersistentScene => new(s_persistent);
}
