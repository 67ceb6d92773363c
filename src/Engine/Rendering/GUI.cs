using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;
using Input = Lanternfolk.Engine.Input.Input;

/// <summary>
/// Immediate-mode drawing from <c>OnGUI</c>: each call adds draw work on top of every camera this
/// frame. Outside <c>OnGUI</c> the calls do nothing. Rectangles are pixels from the top-left corner.
/// </summary>
public static class GUI
{
    private static DrawList? s_target;
    private static Vector2 s_origin;
    private static int s_windowId = -1;
    private static Rect s_windowRect;
    private static int s_dragId = -1;
    private static Vector2 s_dragGrab;

    /// <summary>What a window draws inside itself; its calls take the window's top-left corner as origin.</summary>
    public delegate void WindowFunction(int id);

    public static GUISkin skin { get; private set; } = new();

    public static Color color { get; set; } = Color.white;

    public static int fontSize { get; set; } = 16;

    public static void Label(Rect position, string? text) => Label(position, text, fontSize);

    public static void Label(Rect position, string? text, int size)
    {
        if (s_target is null || string.IsNullOrEmpty(text)) return;
        s_target.DrawText(Offset(position), text, size, color);
    }

    /// <summary>Text laid out by <paramref name="style"/> (size, alignment), in its text colour tinted by <see cref="color"/>.</summary>
    public static void Label(Rect position, string? text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (s_target is not { } target || string.IsNullOrEmpty(text)) return;
        Color tc = style.normal.textColor, k = color;
        var tint = new Color(tc.r * k.r, tc.g * k.g, tc.b * k.b, tc.a * k.a);
        style.Draw(target, Offset(position), text, tint);
    }

    /// <summary>
    /// A window at <paramref name="clientRect"/> (screen pixels) with a dimmed background and a title;
    /// <paramref name="func"/> draws its content. Returns the window's rectangle, moved when
    /// <see cref="DragWindow()"/> inside it follows a drag.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (s_target is null) return clientRect;
        s_target.FillRect(clientRect, new Color(0f, 0f, 0f, 0.5f * color.a));
        if (!string.IsNullOrEmpty(text)) Label(new Rect(clientRect.x, clientRect.y, clientRect.width, fontSize), text, skin.window);
        var (outerId, outerRect, outerOrigin) = (s_windowId, s_windowRect, s_origin);
        s_windowId = id;
        s_windowRect = clientRect;
        s_origin = new Vector2(clientRect.x, clientRect.y);
        try { func(id); }
        finally
        {
            clientRect = s_windowRect;
            (s_windowId, s_windowRect, s_origin) = (outerId, outerRect, outerOrigin);
        }
        return clientRect;
    }

    /// <summary>Inside a window: pressing the pointer anywhere on the window and moving it drags the whole window.</summary>
    public static void DragWindow()
    {
        if (s_windowId < 0) return;
        var m = Input.mousePosition;
        var pointer = new Vector2(m.x, Screen.height - m.y);
        if (Input.GetMouseButtonDown(0) && s_windowRect.Contains(pointer))
        {
            s_dragId = s_windowId;
            s_dragGrab = pointer - new Vector2(s_windowRect.x, s_windowRect.y);
        }
        if (s_dragId != s_windowId) return;
        if (!Input.GetMouseButton(0)) { s_dragId = -1; return; }
        s_windowRect = new Rect(pointer.x - s_dragGrab.x, pointer.y - s_dragGrab.y, s_windowRect.width, s_windowRect.height);
    }

    private static Rect Offset(Rect r) => new(r.x + s_origin.x, r.y + s_origin.y, r.width, r.height);

    public static void Box(Rect position, string? text)
    {
        if (s_target is null) return;
        position = Offset(position);
        s_target.FillRect(position, new Color(0f, 0f, 0f, 0.5f * color.a));
        if (!string.IsNullOrEmpty(text)) s_target.DrawText(new Rect(position.x + 4f, position.y + 4f, position.width, position.height), text, fontSize, color);
    }

    public static void DrawTexture(Rect position, Texture2D? image)
    {
        if (s_target is null || image is null || image.IsDestroyed) return;
        s_target.DrawTexture(Offset(position), image, color);
    }

    public static void FillRect(Rect position, Color fill)
    {
        s_target?.FillRect(Offset(position), fill);
    }

    internal static void Begin(DrawList target) => s_target = target;

    internal static void End() => s_target = null;

    internal static void Reset()
    {
        s_target = null;
        s_origin = default;
        s_windowId = s_dragId = -1;
        skin = new GUISkin();
        color = Color.white;
        fontSize = 16;
    }
}
