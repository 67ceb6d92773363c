namespace Lanternfolk.Engine.Input;

/// <summary>
/// The input of one frame as a backend reports it: keys and buttons held, pressed and released this
/// frame, pointer, typed text, scrolling, touches and window state. <see cref="Input"/> reads it.
/// </summary>
public sealed class InputState
{
    internal const int KeySlots = 512;
    internal readonly bool[] m_held = new bool[KeySlots];
    internal readonly bool[] m_down = new bool[KeySlots];
    internal readonly bool[] m_up = new bool[KeySlots];
    private readonly char[] m_chars = new char[64];
    private int m_charCount;
    private string m_text = "";
    private bool m_textDirty;
    internal readonly Touch[] m_touches = new Touch[10];
    internal int m_touchCount;
    internal bool m_anyDown;

    /// <summary>Pointer position in window pixels from the top-left corner, as windows report it.</summary>
    public Vector2 pointerPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public bool focused { get; set; } = true;

    /// <summary>The window is minimised (the application counts as paused).</summary>
    public bool paused { get; set; }

    public bool closeRequested { get; set; }

    public bool mousePresent { get; set; } = true;

    /// <summary>Clears this frame's presses, releases, text and scrolling; held keys stay held.</summary>
    public void BeginFrame()
    {
        Array.Clear(m_down);
        Array.Clear(m_up);
        m_anyDown = false;
        m_charCount = 0;
        if (m_text.Length != 0) { m_text = ""; }
        m_textDirty = false;
        scrollDelta = default;
    }

    /// <summary>Reports whether a key is held now; the press or release edge follows from the previous state.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        if (held && !m_held[k]) { m_down[k] = true; m_anyDown = true; }
        if (!held && m_held[k]) m_up[k] = true;
        m_held[k] = held;
    }

    /// <summary>A press seen this frame (even if released again within the frame).</summary>
    public void Press(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        m_down[k] = true;
        m_anyDown = true;
        m_held[k] = true;
    }

    public void Release(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        if (m_held[k] || m_down[k]) m_up[k] = true;
        m_held[k] = false;
    }

    public void AddChar(char c)
    {
        if (m_charCount < m_chars.Length) { m_chars[m_charCount++] = c; m_textDirty = true; }
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        m_touchCount = Math.Min(touches.Length, m_touches.Length);
        touches[..m_touchCount].CopyTo(m_touches);
    }

    /// <summary>Characters typed this frame ("" when none; a string is made only when something was typed).</summary>
    public string text
    {
        get
        {
            if (m_textDirty) { m_text = new string(m_chars, 0, m_charCount); m_textDirty = false; }
            return m_text;
        }
    }

    internal void ResetAll()
    {
        Array.Clear(m_held);
        BeginFrame();
        m_touchCount = 0;
        pointerPosition = default;
        focused = true;
        paused = false;
        closeRequested = false;
    }
}
