/*
 * Paints the whole grid into an RGBA buffer in the constructor, then lets DrawPath paint over it
 * and WritePng encode the result, so a path has to be drawn before the picture is written. The
 * grid's names lie on their side here: gridHeight counts columns and gives the picture's width,
 * gridWidth counts rows and gives its height.
 */
using LibVokPathFinding;
using StbImageWriteSharp;

namespace Lanternfolk.MapTool;

/// <summary>
/// Draws a walk grid as an RGBA picture, one square of <c>scale</c> pixels per cell, with row 0
/// (lowest z) at the bottom and column 0 (lowest x) at the left, the same orientation that
/// <c>make</c> reads masks in.
/// </summary>
internal sealed class MapImage
{
    public static readonly byte[] Blocked = { 40, 40, 46, 255 };
    public static readonly byte[] ClosedObstacle = { 200, 60, 50, 255 };
    public static readonly byte[] PathColour = { 255, 220, 0, 255 };
    public static readonly byte[] NoData = { 0, 0, 0, 0 };

    // one colour per area id 0..15; area 0 is plain light grey
    private static readonly byte[][] s_areaColours =
    {
        new byte[] { 225, 225, 225, 255 }, new byte[] { 141, 211, 199, 255 }, new byte[] { 190, 186, 218, 255 },
        new byte[] { 128, 177, 211, 255 }, new byte[] { 179, 222, 105, 255 }, new byte[] { 252, 205, 229, 255 },
        new byte[] { 188, 128, 189, 255 }, new byte[] { 204, 235, 197, 255 }, new byte[] { 255, 237, 111, 255 },
        new byte[] { 253, 180, 98, 255 }, new byte[] { 166, 206, 227, 255 }, new byte[] { 178, 223, 138, 255 },
        new byte[] { 251, 154, 153, 255 }, new byte[] { 202, 178, 214, 255 }, new byte[] { 255, 255, 153, 255 },
        new byte[] { 177, 89, 40, 255 },
    };

    /// <summary>
    /// The mask keeps the index in 0..15, so 17 gives colour 1. The returned array is the shared
    /// table entry and must not be changed.
    /// </summary>
    public static byte[] AreaColour(int area) => s_areaColours[area & 15];

    public readonly int width;
    public readonly int height;
    public readonly int scale;
    public readonly byte[] rgba;
    private readonly AStarGrid _grid;

    public MapImage(AStarGrid grid, int scale)
    {
        _grid = grid;
        this.scale = scale;
        width = grid.gridHeight * scale;
        height = grid.gridWidth * scale;
        // The product is an int. Render's limit of 256 M pixels keeps it at 2^30 bytes or less;
        // another caller needs a similar limit.
        rgba = new byte[width * height * 4];
        for (int col = 0; col < grid.gridHeight; col++)
            for (int row = 0; row < grid.gridWidth; row++)
            {
                var cell = grid.getNodeBy(row, col);
                // The order decides the colour: a closed obstacle shows red even where the cell is
                // also unwalkable, and an open one falls through to the two later tests.
                byte[] colour = cell == null ? NoData
                    : cell.obstacleId != 0 && !cell._isOpenObstacle ? ClosedObstacle
                    : !cell._walkable ? Blocked
                    : AreaColour(cell.areaid);
                FillCell(row, col, colour);
            }
    }

    private void FillCell(int row, int col, byte[] colour)
    {
        // Picture rows run downwards, so the row is flipped: with 10 rows at scale 4, row 0 fills
        // y 36..39 and row 9 fills y 0..3.
        int y0 = (_grid.gridWidth - 1 - row) * scale, x0 = col * scale;
        for (int y = y0; y < y0 + scale; y++)
            for (int x = x0; x < x0 + scale; x++)
                Array.Copy(colour, 0, rgba, (y * width + x) * 4, 4);
    }

    public ReadOnlySpan<byte> Pixel(int x, int y) => rgba.AsSpan((y * width + x) * 4, 4);

    /// <summary>Draws a polyline of world points, one pixel wide.</summary>
    public void DrawPath(IReadOnlyList<Vector3> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float len = (b - a).magnitude;
            // Two samples per pixel of length leave no gaps: 3 units at 0.5 per cell and scale 4
            // is 24 pixels, so 48 steps. The minimum of 1 avoids dividing by zero when both points
            // coincide.
            int steps = Math.Max(1, (int)MathF.Ceiling(len / AStarGrid.SIDE_LENGTH * scale * 2));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.LerpUnclamped(a, b, (float)s / steps);
                int x = (int)MathF.Floor((p.x - _grid.OffsetX) / AStarGrid.SIDE_LENGTH * scale);
                int y = height - 1 - (int)MathF.Floor((p.z - _grid.OffsetZ) / AStarGrid.SIDE_LENGTH * scale);
                // A negative coordinate becomes a huge uint, so one comparison per axis drops
                // samples off either edge.
                if ((uint)x < (uint)width && (uint)y < (uint)height)
                    Array.Copy(PathColour, 0, rgba, (y * width + x) * 4, 4);
            }
        }
    }

    public void WritePng(Stream output) =>
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
}
