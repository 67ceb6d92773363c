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

    /// <summary>
    /// A quad cut to a clip rectangle (pixels from the top-left corner) with soft edges of
    /// <paramref name="softness"/> pixels; a null texture fills it with the colour.
    /// </summary>
    public void DrawClipped(Rect rect, Texture2D? texture, Rect uv, Color color, Rect clip, Vector2 softness) =>
        Add(new DrawCommand
        {
            kind = texture is null ? DrawKind.FillRect : DrawKind.Texture,
            rect = rect, color = color, texture = texture, uv = uv,
            clipped = true, clip = clip, softness = softness,
        });

    /// <summary>Drops the commands from <paramref name="count"/> on.</summary>
    internal void Truncate(int count)
    {
        if (count >= m_count) return;
        Array.Clear(m_items, count, m_count - count);
        m_count = count;
    }

    /// <summary>Appends a prepared command (e.g. one kept by a UI batch between frames).</summary>
    public void Append(in DrawCommand c) => Add(in c);

    /// <summary>Draw calls a backend needs for a run of commands: neighbours with the same texture and clip share one.</summary>
    public int CountDrawCalls(int first, int count)
    {
        int calls = 0;
        for (int i = first; i < first + count; i++)
            if (i == first || !m_items[i].SharesBatchWith(in m_items[i - 1])) calls++;
        return calls;
    }

    private void Add(in DrawCommand c)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count++] = c;
    }
}
