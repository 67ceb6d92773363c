namespace Lanternfolk.Engine.Assets;

/// <summary>
/// One sprite of an atlas: its rectangle in atlas pixels (origin bottom-left), its nine-slice
/// borders in pixels (left, bottom, right, top) and its pivot (0..1 of the rectangle).
/// </summary>
public readonly record struct SpriteInfo(string name, Rect rect, float borderLeft, float borderBottom, float borderRight, float borderTop, Vector2 pivot)
{
    public bool hasBorder => borderLeft > 0 || borderBottom > 0 || borderRight > 0 || borderTop > 0;
}
