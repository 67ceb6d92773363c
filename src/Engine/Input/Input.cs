namespace Lanternfolk.Engine.Input;

/// <summary>
/// Keys, pointer and touches of the current frame, as the backend reported them at the frame's input step.
/// Pointer and touch positions are pixels from the bottom-left corner of the screen.
/// </summary>
public static class Input
{
    internal static readonly InputState s_state = new();

    public static Vector3 mousePosition
    {
        get
        {
            Vector2 p = s_state.pointerPosition;
            return new Vector3(p.x, Screen.height - p.y, 0f);
        }
    }

    public static Vector2 mouseScrollDelta => s_state.scrollDelta;

    public static bool mousePresent => s_state.mousePresent;

    public static bool GetKey(KeyCode key) => Read(s_state.m_held, key);
    public static bool GetKeyDown(KeyCode key) => Read(s_state.m_down, key);
    public static bool GetKeyUp(KeyCode key) => Read(s_state.m_up, key);

    public static bool GetMouseButton(int button) => Read(s_state.m_held, KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => Read(s_state.m_down, KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => Read(s_state.m_up, KeyCode.Mouse0 + button);

    public static bool anyKey
    {
        get
        {
            foreach (bool b in s_state.m_held) if (b) return true;
            return false;
        }
    }

    public static bool anyKeyDown => s_state.m_anyDown;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => s_state.text;

    public static int touchCount => s_state.m_touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_state.m_touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s_state.m_touches[index];
    }

    public static bool touchSupported => false;

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Whether the back key (<see cref="KeyCode.Escape"/>) went down this frame.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    private static bool Read(bool[] keys, KeyCode key)
    {
        int k = (int)key;
        return (uint)k < (uint)keys.Length && keys[k];
    }

    internal static void Reset()
    {
        s_state.ResetAll();
        multiTouchEnabled = true;
    }
}
