using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// A component that adds 2D draw work for every camera whose culling mask holds its layer.
/// Lower <see cref="sortingOrder"/> draws first; equal orders draw in the order they were added.
/// </summary>
public abstract class Graphic : Behaviour
{
    public int sortingOrder { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Appends this graphic's draw work.</summary>
    protected internal abstract void Draw(DrawList list);

    /// <summary>Whether a camera with this culling mask has work from this graphic (by default: when it holds the graphic's layer).</summary>
    protected internal virtual bool DrawsFor(int cullingMask) => (cullingMask & (1 << gameObject.layer)) != 0;

    /// <summary>Appends the draw work for a camera with this culling mask (by default all of it).</summary>
    protected internal virtual void Draw(DrawList list, int cullingMask) => Draw(list);
}
