namespace Lanternfolk.Engine.Tasks;

/// <summary>
/// Progress of work that finishes over several frames (scene loads, asset loads). A task may yield
/// it to wait until <see cref="isDone"/>.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? m_completed;

    /// <summary>0..1. Scene loads stop at 0.9 while activation is held back.</summary>
    public float progress { get; protected internal set; }

    public bool isDone { get; private set; }

    public int priority { get; set; }

    /// <summary>When false, a finished load waits (at progress 0.9) instead of activating.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Called once when the operation completes; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) { value(this); return; }
            m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Marks the operation finished and notifies its listeners (main thread only).</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = m_completed;
        m_completed = null;
        if (c is null) return;
        try { c(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
