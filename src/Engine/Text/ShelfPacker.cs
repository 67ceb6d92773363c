namespace Lanternfolk.Engine.Text;

/// <summary>
/// Packs rectangles into a fixed area in horizontal shelves: a rectangle goes on the first shelf that
/// is tall enough (and not much taller) with room left, otherwise on a new shelf below the last.
/// Glyphs of one size have similar heights, so shelves stay well filled.
/// </summary>
public sealed class ShelfPacker
{
    private struct Shelf { public int y, height, used; }

    private readonly List<Shelf> m_shelves = new();
    private int m_bottom;

    public ShelfPacker(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Area handed out so far, including the unused ends of shelves.</summary>
    public int usedHeight => m_bottom;

    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        int best = -1;
        for (int i = 0; i < m_shelves.Count; i++)
        {
            var s = m_shelves[i];
            // A shelf far taller than the rectangle would waste most of its slot.
            if (s.height < h || s.height > h + h / 2 + 2 || width - s.used < w) continue;
            if (best < 0 || s.height < m_shelves[best].height) best = i;
        }
        if (best < 0)
        {
            if (m_bottom + h > height)
            {
                // No new shelf fits: take any shelf with room, however tall.
                for (int i = 0; i < m_shelves.Count && best < 0; i++)
                    if (m_shelves[i].height >= h && width - m_shelves[i].used >= w) best = i;
                if (best < 0) return false;
            }
            else
            {
                m_shelves.Add(new Shelf { y = m_bottom, height = h });
                m_bottom += h;
                best = m_shelves.Count - 1;
            }
        }
        var shelf = m_shelves[best];
        x = shelf.used;
        y = shelf.y;
        shelf.used += w;
        m_shelves[best] = shelf;
        return true;
    }

    public void Clear()
    {
        m_shelves.Clear();
        m_bottom = 0;
    }
}
