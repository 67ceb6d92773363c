namespace Lanternfolk.Engine.Text;

/// <summary>Horizontal placement of each line within the text's width. Automatic follows the widget's pivot.</summary>
public enum TextAlignment
{
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
    /// <summary>Lines ended by wrapping are spread to the full width; the others stay left.</summary>
    Justified = 4,
}
