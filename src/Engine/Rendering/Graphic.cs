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
}
