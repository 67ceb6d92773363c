using System.Buffers.Binary;

namespace Lanternfolk.MapTool;

/// <summary>Writes walk, area and group files in the layouts the game reads.</summary>
internal static class MapFileWriter
{
    /// <summary>16-byte header, then one bit per cell with the row index running fastest.</summary>
    public static byte[] Walk(int rows, int cols, int offsetZ100, int offsetX100, Func<int, int, bool> walkable)
    {
        long cells = (long)rows * cols;
        var data = new byte[16 + (cells + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), rows);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), cols);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), offsetZ100);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), offsetX100);
        for (int col = 0; col < cols; col++)
            for (int row = 0; row < rows; row++)
            {
                long e = (long)col * rows + row;
                if (walkable(row, col)) data[16 + e / 8] |= (byte)(1 << (int)(e % 8));
            }
        return data;
    }

    /// <summary>One nibble per walkable cell in walk-file order, low nibble first; at least two bytes.</summary>
    public static byte[] Area(int rows, int cols, Func<int, int, bool> walkable, Func<int, int, int> areaId)
    {
        var nibbles = new List<int>();
        for (int col = 0; col < cols; col++)
            for (int row = 0; row < rows; row++)
                if (walkable(row, col)) nibbles.Add(areaId(row, col) & 0x0F);
        var data = new byte[Math.Max(2, (nibbles.Count + 1) / 2)];
        for (int n = 0; n < nibbles.Count; n++)
            data[n / 2] |= (byte)((n & 1) == 0 ? nibbles[n] : nibbles[n] << 4);
        return data;
    }

    /// <summary>Groups of id, count and (row, col) pairs, back to back.</summary>
    public static byte[] Groups(IEnumerable<(int id, IReadOnlyList<(int row, int col)> cells)> groups)
    {
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        foreach (var (id, cells) in groups)
        {
            bw.Write(id);
            bw.Write(cells.Count);
            foreach (var (row, col) in cells)
            {
                bw.Write(row);
                bw.Write(col);
            }
        }
        bw.Flush();
        return ms.ToArray();
    }
}
