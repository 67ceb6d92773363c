namespace Lanternfolk.Engine.UI;

/// <summary>
/// The quads a widget draws, in the widget's local space (y up, pivot at the origin). Kept between
/// frames and refilled only when the widget changed.
/// </summary>
public sealed class UIGeometry
{
    private UIQuad[] m_quads = new UIQuad[4];

    public int count { get; private set; }

    public bool hasVertices => count > 0;

    public ref readonly UIQuad this[int index] => ref m_quads[index];

    public void Clear() => count = 0;

    /// <summary>A quad from (x0, y0) to (x1, y1); <paramref name="uv"/> in texture fractions from the image's top-left corner.</summary>
    public void Add(float x0, float y0, float x1, float y1, Rect uv, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        if (count == m_quads.Length) Array.Resize(ref m_quads, count * 2);
        m_quads[count++] = new UIQuad { x0 = x0, y0 = y0, x1 = x1, y1 = y1, uv = uv, color = color };
    }

    /// <summary>A quad of any shape (a triangle when two corners coincide), corners in local space, texture fractions from the top-left.</summary>
    public void AddCorners(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        Vector2 uvTopLeft, Vector2 uvBottomLeft, Vector2 uvBottomRight, Vector2 uvTopRight, Color color)
    {
        if (count == m_quads.Length) Array.Resize(ref m_quads, count * 2);
        m_quads[count++] = new UIQuad
        {
            free = true,
            x0 = MathF.Min(MathF.Min(topLeft.x, bottomLeft.x), MathF.Min(bottomRight.x, topRight.x)),
            x1 = MathF.Max(MathF.Max(topLeft.x, bottomLeft.x), MathF.Max(bottomRight.x, topRight.x)),
            y0 = MathF.Min(MathF.Min(topLeft.y, bottomLeft.y), MathF.Min(bottomRight.y, topRight.y)),
            y1 = MathF.Max(MathF.Max(topLeft.y, bottomLeft.y), MathF.Max(bottomRight.y, topRight.y)),
            v0 = topLeft, v1 = bottomLeft, v2 = bottomRight, v3 = topRight,
            t0 = uvTopLeft, t1 = uvBottomLeft, t2 = uvBottomRight, t3 = uvTopRight,
            color = color,
        };
    }
}
