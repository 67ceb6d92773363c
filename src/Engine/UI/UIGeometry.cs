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
}
