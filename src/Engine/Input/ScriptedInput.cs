namespace Lanternfolk.Engine.Input;

/// <summary>
/// Input for runs without a window: callers queue events, and the next frame's input step applies
/// them in order (so a press and its release may land in the same frame).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly object m_lock = new();
    private readonly Queue<Action<InputState>> m_events = new();

    private void Queue(Action<InputState> e) { lock (m_lock) m_events.Enqueue(e); }

    public void KeyDown(KeyCode key) => Queue(s => s.Press(key));
    public void KeyUp(KeyCode key) => Queue(s => s.Release(key));

    /// <summary>Press and release within the next frame.</summary>
    public void Tap(KeyCode key) => Queue(s => { s.Press(key); s.Release(key); });

    public void MouseDown(int button) => KeyDown(KeyCode.Mouse0 + button);
    public void MouseUp(int button) => KeyUp(KeyCode.Mouse0 + button);
    public void Click(int button) => Tap(KeyCode.Mouse0 + button);

    /// <summary>Moves the pointer to window pixels from the top-left corner.</summary>
    public void MoveMouse(float x, float y) => Queue(s => s.pointerPosition = new Vector2(x, y));

    public void Scroll(float dx, float dy) => Queue(s => s.scrollDelta += new Vector2(dx, dy));

    public void Type(string text) => Queue(s => { foreach (char c in text) s.AddChar(c); });

    public void SetTouches(params Touch[] touches) => Queue(s => s.SetTouches(touches));

    public void SetFocus(bool focused) => Queue(s => s.focused = focused);

    public void SetPaused(bool paused) => Queue(s => s.paused = paused);

    /// <summary>As if the user closed the window.</summary>
    public void RequestClose() => Queue(s => s.closeRequested = true);

    public void Poll(InputState state)
    {
        lock (m_lock)
            while (m_events.Count > 0) m_events.Dequeue()(state);
    }
}
