namespace Lanternfolk.Engine.Rendering;

/// <summary>Colour layout of a render target.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RGB565 = 4,
    Default = 7,
}
