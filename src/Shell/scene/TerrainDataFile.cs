using System.Buffers.Binary;
using System.Globalization;

namespace LibVokPathFinding;

/// <summary>
/// Structure checks of the walk and group files, done before anything is allocated from their
/// header values: a damaged or hostile file must not make the loader allocate by its claims.
/// </summary>
public static class TerrainDataFile
{
    public const int WALK_HEADER_SIZE = 16;

    /// <summary>Most rows, and most columns, a walk grid may have (8 192 units of world).</summary>
    public const int MAX_GRID_SIDE = 16384;

    /// <summary>Most cells a walk grid may have (4 096 × 4 096): each is an object of its own.</summary>
    public const int MAX_GRID_CELLS = 4096 * 4096;

    internal static int ReadInt(byte[] data, int offset) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, 4));

    /// <summary>
    /// A walk file is sound when it holds the 16-byte header with non-negative sizes no larger than
    /// a map can be (<see cref="MAX_GRID_SIDE"/> a side, <see cref="MAX_GRID_CELLS"/> in all) and,
    /// when it has a body at all, a body of at least one bit per cell for a grid of at least one row
    /// and column.
    /// </summary>
    public static bool ValidateWalk(byte[]? data, out string reason)
    {
        reason = "";
        if (data is null) { reason = "no data"; return false; }
        if (data.Length < WALK_HEADER_SIZE)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "{0} bytes, shorter than the 16-byte header", data.Length);
            return false;
        }
        int rows = ReadInt(data, 0), cols = ReadInt(data, 4);
        if (rows < 0 || cols < 0)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "negative size {0}x{1}", rows, cols);
            return false;
        }
        long body = data.Length - WALK_HEADER_SIZE;
        // Checked for header-only files too: the sizes bound every search over the grid.
        if (body == 0) return WithinMapBounds(rows, cols, ref reason);
        if (rows == 0 || cols == 0)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "empty size {0}x{1} with a {2}-byte body", rows, cols, body);
            return false;
        }
        long needed = ((long)rows * cols + 7) / 8;
        if (body < needed)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "size {0}x{1} needs {2} body bytes, file has {3}", rows, cols, needed, body);
            return false;
        }
        return WithinMapBounds(rows, cols, ref reason);
    }

    private static bool WithinMapBounds(int rows, int cols, ref string reason)
    {
        if (rows <= MAX_GRID_SIDE && cols <= MAX_GRID_SIDE && (long)rows * cols <= MAX_GRID_CELLS) return true;
        reason = string.Format(CultureInfo.InvariantCulture, "size {0}x{1} is larger than a map can be ({2} a side, {3} cells)",
            rows, cols, MAX_GRID_SIDE, MAX_GRID_CELLS);
        return false;
    }

    /// <summary>
    /// A group file is sound when it is a whole number of groups, each an id, a non-negative count
    /// and count (row, col) pairs, with nothing left over.
    /// </summary>
    public static bool ValidateGroups(byte[]? data, out string reason)
    {
        reason = "";
        if (data is null || data.Length == 0) { reason = "no data"; return false; }
        long pos = 0;
        int groups = 0;
        while (true)
        {
            if (pos + 8 > data.Length)
            {
                reason = string.Format(CultureInfo.InvariantCulture, "group {0} at offset {1} has no complete header", groups, pos);
                return false;
            }
            int count = ReadInt(data, (int)pos + 4);
            if (count < 0 || (data.Length - pos - 8) / 8 < count)
            {
                reason = string.Format(CultureInfo.InvariantCulture, "group {0} at offset {1} claims {2} cells past the file end", groups, pos, count);
                return false;
            }
            pos += 8 + 8L * count;
            groups++;
            if (pos >= data.Length) return true;
        }
    }
}
