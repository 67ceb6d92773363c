using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing from <c>OnGUI</c>: each call adds draw work on top of every camera this
/// frame. Outside <c>OnGUI</c> the calls do nothing. Rectangles are pixels from the top-left corner.
/// </summary>
public static class GUI
{
    private static DrawList? s_target;

    public static Color color { get; set; } = Color.white;

    public static int fontSize { get; set; } = 16;

    public static void Label(Rect position, string? text) => Label(position, text, fontSize);

    public static void Label(Rect position, string? text, int size)
    {
        if (s_target is null || string.IsNullOrEmpty(text)) return;
        s_target.DrawText(position, text, size, color);
    }

    public static void Box(Rect position, string? text)
    {
        if (s_target is null) return;
        s_target.FillRect(position, new Color(0f, 0f, 0f, 0.5f * color.a));
        if (!string.IsNullOrEmpty(text)) s_target.DrawText(new Rect(position.x + 4f, position.y + 4f, position.width, position.height), text, fontSize, color);
    }

    public static void DrawTexture(Rect position, Texture2D? image)
    {
        if (s_target is null || image is null || image.IsDestroyed) return;
        s_target.DrawTexture(position, image, color);
    }

    public static void FillRect(Rect position, Color fill)
    {
        s_target?.FillRect(position, fill);
    }

    internal static void Begin(DrawList target) => s_target = target;

    internal static void End() => s_target = null;

    internal static void Reset()
    {
        s_target = null;
        color = Color.white;
        fontSize = 16;
    }
}
