namespace Lanternfolk.Engine.UI;

/// <summary>
/// Plain rectangles over or under a text field's label: its caret, or its selection (one rectangle
/// per selected line part). Sits on an object of its own at the label's origin, so its local space
/// is the label's.
/// </summary>
public sealed class UIInputHighlight : UIWidget
{
    private Vector4[] m_rects = new Vector4[4];

    /// <summary>Rectangles shown now: left, bottom, right, top in the label's local space.</summary>
    public int rectCount { get; private set; }

    public Vector4 GetRect(int index) => (uint)index < (uint)rectCount ? m_rects[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void ClearRects()
    {
        if (rectCount == 0) return;
        rectCount = 0;
        MarkAsChanged();
    }

    internal void AddRect(float x0, float y0, float x1, float y1)
    {
        if (rectCount == m_rects.Length) Array.Resize(ref m_rects, rectCount * 2);
        m_rects[rectCount++] = new Vector4(x0, y0, x1, y1);
        MarkAsChanged();
    }

    public override void OnFill(UIGeometry geo)
    {
        Color c = color;
        for (int i = 0; i < rectCount; i++)
        {
            var r = m_rects[i];
            geo.Add(r.x, r.y, r.z, r.w, new Rect(0f, 0f, 1f, 1f), c);
        }
    }
}
