using System.Collections;

namespace Lanternfolk.Engine.Objects;
using Tasks = Lanternfolk.Engine.Tasks.Tasks;

/// <summary>
/// Base of script components. Override the notices you need; the engine calls them in this order
/// over a component's life: <see cref="Awake"/> (inside the add call, or when the object first
/// becomes active), <see cref="OnEnable"/>, <see cref="Start"/> (just before the first update),
/// <see cref="Update"/> / <see cref="FixedUpdate"/> / <see cref="LateUpdate"/> each frame,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>. Objects inactive in the hierarchy get no frame notices.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal Notices m_notices;
    internal bool m_awoken;
    internal bool m_live;
    internal bool m_startQueued;
    internal bool m_started;
    internal bool m_hadTasks;

    protected MonoBehaviour()
    {
        m_notices = NoticeTable.For(GetType());
    }

    /// <summary>Whether this script's object keeps running notices in the background (kept for callers that set it).</summary>
    public bool useGUILayout { get; set; } = true;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Immediate-mode drawing on top of the frame (see <see cref="GUI"/>).</summary>
    protected virtual void OnGUI() { }

    /// <summary>Sent to every live script after a scene finished loading, with the scene's build index.</summary>
    protected virtual void OnLevelWasLoaded(int level) { }

    /// <summary>Sent to scripts on a camera's object before and after that camera renders.</summary>
    protected virtual void OnPreRender() { }
    protected virtual void OnPostRender() { }

    /// <summary>Sent to scripts on a camera's object before that camera picks what it draws.</summary>
    protected virtual void OnPreCull() { }

    /// <summary>
    /// An image effect on a camera's object: after the camera drew <paramref name="source"/>, draw
    /// the changed picture into <paramref name="destination"/>. The camera's effects run in component
    /// order, each one's destination the next one's source; the last writes the camera's picture.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);

    internal override void RefreshState()
    {
        bool active = !m_dying && gameObject.m_activeInHierarchy;
        if (active && !m_awoken)
        {
            m_awoken = true;
            Call(this, static b => b.Awake());
            if (m_dying) return;
            active = gameObject.m_activeInHierarchy;
        }
        bool live = active && m_enabled && m_awoken && !m_dying;
        if (live == m_live) return;
        m_live = live;
        if (live)
        {
            if (!m_startQueued) { m_startQueued = true; World.QueueStart(this); }
            Call(this, static b => b.OnEnable());
        }
        else
        {
            Call(this, static b => b.OnDisable());
            // Deactivating the object (not disabling the script) ends its tasks, as does destroying it.
            if (m_hadTasks && (m_dying || !gameObject.m_activeInHierarchy)) Tasks.StopAll(this);
        }
    }

    internal override void OnDestroying()
    {
        if (m_hadTasks) Tasks.StopAll(this);
        Invokes.CancelAll(this);
        if (m_awoken) Call(this, static b => b.OnDestroy());
    }

    private static void Call(MonoBehaviour b, Action<MonoBehaviour> notice)
    {
        try { notice(b); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // The frame loop reaches the protected notices through these.
    internal void RunStart() { m_started = true; try { Start(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunUpdate() { try { Update(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunOnGUI() { try { OnGUI(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunFocus(bool focus) { try { OnApplicationFocus(focus); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunPause(bool pause) { try { OnApplicationPause(pause); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunQuit() { try { OnApplicationQuit(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunLevelLoaded(int level) { try { OnLevelWasLoaded(level); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunPreRender() { try { OnPreRender(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunPostRender() { try { OnPostRender(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunPreCull() { try { OnPreCull(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void RunRenderImage(RenderTexture source, RenderTexture destination) { try { OnRenderImage(source, destination); } catch (Exception e) { EngineLog.Exception(e); } }

    /// <summary>Live (awake, enabled, active) and past its first-frame notice: receives frame notices.</summary>
    internal bool Ticks => m_live && m_started;

    // ---- frame-resumed tasks ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then resumes it as its yields ask.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_destroyed || !gameObject.activeInHierarchy)
        {
            EngineLog.Error("Coroutine couldn't be started because the the game object '" + name + "' is inactive!");
            return Coroutine.Finished(this);
        }
        return Tasks.Start(this, routine, null);
    }

    /// <summary>Starts a task from a method of this script by name (the method returns <see cref="IEnumerator"/>).</summary>
    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        var m = MethodCache.Find(GetType(), methodName, value is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            EngineLog.Error("Coroutine '" + methodName + "' couldn't be started!");
            return Coroutine.Finished(this);
        }
        var routine = (IEnumerator?)m.Invoke(this, value is null ? null : [value]);
        if (routine is null) return Coroutine.Finished(this);
        if (m_destroyed || !gameObject.activeInHierarchy)
        {
            EngineLog.Error("Coroutine couldn't be started because the the game object '" + name + "' is inactive!");
            return Coroutine.Finished(this);
        }
        return Tasks.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.m_owner, this)) routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine) => Tasks.Stop(this, routine);

    public void StopCoroutine(string methodName) => Tasks.Stop(this, methodName);

    public void StopAllCoroutines() => Tasks.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0.00001f && repeatRate != 0f)
        {
            EngineLog.Error("Invoke repeat rate has to be larger than 0.00001F");
            return;
        }
        Invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);

    /// <summary>Logs to the engine console, as scripts commonly do.</summary>
    public static void print(object? message) => EngineLog.Info(message);
}
