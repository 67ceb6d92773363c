using System.Collections;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace SceneLib;

/// <summary>
/// Switches the engine from one map scene to the next through the small "LoadingWait" scene,
/// fetching the map's scene bundle when content comes from downloaded bundles, reporting progress
/// to the script's callback and calling its completion one frame after the map scene is active.
/// Kept across scene changes; a second one destroys itself.
/// </summary>
public sealed class SceneLoadMgr : MonoBehaviour
{
    public const string LoadingWaitScene = "LoadingWait";

    /// <summary>Share of the shown progress given to fetching the scene bundle.</summary>
    public const float BundleShare = 0.5f;

    public static SceneLoadMgr? instance { get; private set; }

    /// <summary>The bundle loader the switch fetches scene bundles through; tests give their own.</summary>
    public static AssetLoadMgr loader { get; set; } = AssetLoadMgr.instance;

    public string _strCurLevelName = "";
    public Action? loadingAction;
    public bool checkLoading;
    public bool _hasSceneLoaded;
    public float loadScenetime;

    // Map scenes place the scene's components as data; their binders must exist before the first map loads.
    static SceneLoadMgr() => SceneComponentBinders.Register();

    /// <summary>Bumped by every switch and every clear, so a bundle fetch of a cancelled switch reports nothing.</summary>
    private int _switchId;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        EngineScenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        EngineScenes.sceneLoaded -= OnSceneLoaded;
        instance = null;
    }

    /// <summary>
    /// Starts the switch to <paramref name="levelName"/>. A switch still running is stopped first,
    /// so a map asked for earlier can never become active after this one.
    /// </summary>
    public void GotoScene(string levelName, Action? callBack, Action<float>? onProgress)
    {
        StopSwitch();
        _strCurLevelName = levelName ?? "";
        _hasSceneLoaded = false;
        checkLoading = false;
        EngineScenes.LoadScene(LoadingWaitScene, LoadSceneMode.Single);
        loadingAction = callBack;
        int id = ++_switchId;
        StartCoroutine(Loading(_strCurLevelName, onProgress, id));
    }

    /// <summary>Merges the static meshes below <paramref name="go"/> into static batches.</summary>
    public void CombineGO(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        StaticBatchingUtility.Combine(go);
    }

    /// <summary>Stops the running switch; its completion is never called.</summary>
    public void Clear()
    {
        StopSwitch();
        loadingAction = null;
        checkLoading = false;
        _hasSceneLoaded = false;
    }

    private void StopSwitch()
    {
        _switchId++;
        StopAllCoroutines();
    }

    private IEnumerator Loading(string levelName, Action<float>? onProgress, int id)
    {
        float progressRatio = 1f;
        int displayProgress = 0;
        loadScenetime = Time.realtimeSinceStartup;
        if (AssetLoadMgr.useUpdate)
        {
            loader.DestroyLastScene();
            yield return null;

            // Bundle phase: the shown value creeps 0.01 a frame after each real report, held under a cap.
            progressRatio = 0.01f;
            onProgress?.Invoke(0.01f);
            float fToProgress = BundleShare;
            float lastTempProgress = 0f;
            float progress = Math.Min(0.25f, fToProgress);
            bool completed = false;
            loader.LoadUpdateScene(levelName, r =>
            {
                if (id != _switchId || completed) return;
                float p = Math.Max(fToProgress * r, lastTempProgress);
                onProgress?.Invoke(p);
                progressRatio = p;
                progress = Math.Min(p + 0.25f, fToProgress);
                displayProgress = 0;
            }, _ => { if (id == _switchId) completed = true; });
            while (!completed)
            {
                yield return new WaitForEndOfFrame();
                if (completed) break;
                if (onProgress is null) continue;
                displayProgress++;
                lastTempProgress = Math.Max(lastTempProgress, progress);
                lastTempProgress = Math.Min(progressRatio + 0.01f * displayProgress, lastTempProgress);
                onProgress(lastTempProgress);
            }
        }

        // Scene phase.
        EngineScenes.LoadScene(levelName, LoadSceneMode.Single);
        yield return new WaitForEndOfFrame();

        onProgress?.Invoke(1f);
        checkLoading = true;
        yield return new WaitForEndOfFrame();

        loader.CleanSceneBundle();
        yield return new WaitForEndOfFrame();

        loader.GC(true);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == _strCurLevelName && _strCurLevelName.Length > 0) _hasSceneLoaded = true;
    }

    protected override void Update()
    {
        if (!checkLoading || !_hasSceneLoaded) return;
        checkLoading = false;
        _hasSceneLoaded = false;
        if (loadingAction is not null) StartCoroutine(CompleteNextFrame(_switchId));
    }

    private IEnumerator CompleteNextFrame(int id)
    {
        yield return null;
        if (id != _switchId) yield break;
        var action = loadingAction;
        loadingAction = null;
        try { action?.Invoke(); }
        catch (Exception e) { GLogger.LogError("SceneLoadMgr: the scene's completion callback failed: scene={0}, {1}", _strCurLevelName, e); }
    }
}
