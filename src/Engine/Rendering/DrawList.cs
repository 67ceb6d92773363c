namespace Lanternfolk.Engine.Rendering;

/// <summary>An append-only list of draw work that keeps its storage between frames.</summary>
public sealed class DrawList
{
    private DrawCommand[] m_items = new DrawCommand[256];
    private int m_count;

    public int Count => m_count;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_items[index];
        }
    }

    public void Clear()
    {
        // Drop references so textures and strings are not kept alive by old frames.
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }

    public void FillRect(Rect rect, Color color) =>
        Add(new DrawCommand { kind = DrawKind.FillRect, rect = rect, color = color });

    public void DrawTexture(Rect rect, Texture2D texture, Color tint) =>
        DrawTexture(rect, texture, new Rect(0f, 0f, 1f, 1f), tint);

    public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint) =>
        Add(new DrawCommand { kind = DrawKind.Texture, rect = rect, color = tint, texture = texture, uv = uv });

    /// <summary>Text at the rectangle's top-left corner in the built-in font.</summary>
    public void DrawText(Rect rect, string text, int fontSize, Color color) =>
        Add(new DrawCommand { kind = DrawKind.Text, rect = rect, color = color, text = text, fontSize = fontSize });

    private void Add(in DrawCommand c)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count++] = c;
    }
}
