using StbImageSharp;

namespace Lanternfolk.MapTool;

/// <summary>
/// Reads PNG masks for <c>make</c>: one pixel per cell, bottom image row = grid row 0. A pixel is
/// "on" when it is opaque (alpha ≥ 128) and light (mean of red, green and blue ≥ 128).
/// </summary>
internal sealed class MaskReader
{
    public readonly int width;
    public readonly int height;
    private readonly byte[] _rgba;

    private MaskReader(ImageResult image)
    {
        width = image.Width;
        height = image.Height;
        _rgba = image.Data;
    }

    public static MaskReader? Load(string path, TextWriter err)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return new MaskReader(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            err.WriteLine($"{path}: cannot read the image: {e.Message}");
            return null;
        }
    }

    /// <summary>The pixel of cell (row, col): red, green, blue, alpha.</summary>
    public ReadOnlySpan<byte> Cell(int row, int col) => _rgba.AsSpan(((height - 1 - row) * width + col) * 4, 4);

    public bool IsOn(int row, int col)
    {
        var p = Cell(row, col);
        return p[3] >= 128 && (p[0] + p[1] + p[2]) / 3 >= 128;
    }
}
