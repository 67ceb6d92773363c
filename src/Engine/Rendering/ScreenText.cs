using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>A line of text in the built-in font at a screen position (pixels from the top-left corner).</summary>
public sealed class ScreenText : Graphic
{
    public string text { get; set; } = "";
    public Vector2 position { get; set; }
    public int fontSize { get; set; } = 20;

    protected internal override void Draw(DrawList list)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        list.DrawText(new Rect(position.x, position.y, 0f, fontSize), text, fontSize, color);
    }
}
