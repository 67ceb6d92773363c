using LibVokPathFinding;
using System.Buffers.Binary;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// Builds walk, area and group files for tests. A map is drawn as text: one line per row (world z),
/// one character per column (world x); '#' is blocked, '.' walkable, a hex digit walkable with that
/// area id.
/// </summary>
internal static class WalkMap
{
    public static byte[] Walk(string[] rows, int offsetZ100 = 0, int offsetX100 = 0)
    {
        int w = rows.Length, h = rows[0].Length;
        var walk = new bool[w, h];
        for (int r = 0; r < w; r++)
            for (int c = 0; c < h; c++)
                walk[r, c] = rows[r][c] != '#';
        return Walk(walk, offsetZ100, offsetX100);
    }

    /// <summary>walkable[row, col].</summary>
    public static byte[] Walk(bool[,] walkable, int offsetZ100 = 0, int offsetX100 = 0)
    {
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        var data = new byte[16 + (w * h + 7) / 8];
        Header(data, w, h, offsetZ100, offsetX100);
        for (int col = 0; col < h; col++)
            for (int row = 0; row < w; row++)
            {
                int e = col * w + row;
                if (walkable[row, col]) data[16 + e / 8] |= (byte)(1 << (e % 8));
            }
        return data;
    }

    public static void Header(byte[] data, int rows, int cols, int offsetZ100, int offsetX100)
    {
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), rows);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), cols);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), offsetZ100);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), offsetX100);
    }

    /// <summary>Area nibbles of the walkable cells in walk-file order (row fastest).</summary>
    public static byte[] Area(string[] rows)
    {
        var ids = new List<int>();
        for (int col = 0; col < rows[0].Length; col++)
            for (int row = 0; row < rows.Length; row++)
            {
                char ch = rows[row][col];
                if (ch == '#') continue;
                ids.Add(ch == '.' ? 0 : Convert.ToInt32(ch.ToString(), 16));
            }
        // padded to two bytes: a shorter area file counts as absent
        var data = new byte[Math.Max(2, (ids.Count + 1) / 2)];
        for (int n = 0; n < ids.Count; n++)
            data[n / 2] |= (byte)((n & 1) == 0 ? ids[n] : ids[n] << 4);
        return data;
    }

    public static byte[] Groups(params (int id, (int row, int col)[] cells)[] groups)
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        foreach (var (id, cells) in groups)
        {
            bw.Write(id);
            bw.Write(cells.Length);
            foreach (var (row, col) in cells) { bw.Write(row); bw.Write(col); }
        }
        return ms.ToArray();
    }

    public static AStarGrid Grid(string[] rows, byte[]? area = null, byte[]? obstacles = null) =>
        new(Walk(rows), area, obstacles);

    /// <summary>World centre of a cell on a grid without offsets.</summary>
    public static Vector3 Centre(int row, int col) => new(0.5f * col + 0.25f, 0f, 0.5f * row + 0.25f);

    public static string[] Open(int rows, int cols) =>
        Enumerable.Range(0, rows).Select(_ => new string('.', cols)).ToArray();
}
