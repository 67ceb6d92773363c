using System.Buffers.Binary;

namespace Lanternfolk.Bench.Scene;

/// <summary>Seeded square maps for the path benchmarks, as walk files.</summary>
internal static class BenchMaps
{
    public static byte[] WalkFile(bool[,] open)
    {
        int rows = open.GetLength(0), cols = open.GetLength(1);
        var data = new byte[16 + ((long)rows * cols + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), rows);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), cols);
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                long e = (long)c * rows + r;
                if (open[r, c]) data[16 + e / 8] |= (byte)(1 << (int)(e % 8));
            }
        return data;
    }

    /// <summary>Open ground with 4 % single blocked cells and some blocked squares.</summary>
    public static bool[,] Field(int size, int seed)
    {
        var rng = new Random(seed);
        var open = new bool[size, size];
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
                open[r, c] = rng.NextDouble() >= 0.04;
        for (int i = 0; i < size / 16; i++)
        {
            int s = rng.Next(4, 24), r0 = rng.Next(size - s), c0 = rng.Next(size - s);
            for (int r = r0; r < r0 + s; r++)
                for (int c = c0; c < c0 + s; c++)
                    open[r, c] = false;
        }
        return open;
    }

    /// <summary>A braided maze of one-cell corridors (depth-first carve, 10 % extra openings).</summary>
    public static bool[,] Maze(int size, int seed)
    {
        var rng = new Random(seed);
        int half = (size - 1) / 2;
        var open = new bool[size, size];
        var seen = new bool[half, half];
        var stack = new Stack<(int r, int c)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        open[1, 1] = true;
        Span<(int dr, int dc)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            var (r, c) = stack.Peek();
            int n = 0;
            if (r > 0 && !seen[r - 1, c]) dirs[n++] = (-1, 0);
            if (r < half - 1 && !seen[r + 1, c]) dirs[n++] = (1, 0);
            if (c > 0 && !seen[r, c - 1]) dirs[n++] = (0, -1);
            if (c < half - 1 && !seen[r, c + 1]) dirs[n++] = (0, 1);
            if (n == 0) { stack.Pop(); continue; }
            var (dr, dc) = dirs[rng.Next(n)];
            seen[r + dr, c + dc] = true;
            open[2 * r + 1 + dr, 2 * c + 1 + dc] = true;
            open[2 * (r + dr) + 1, 2 * (c + dc) + 1] = true;
            stack.Push((r + dr, c + dc));
        }
        for (int r = 1; r < size - 1; r++)
            for (int c = 1; c < size - 1; c++)
                if (!open[r, c] && ((r + c) & 1) == 1 && rng.NextDouble() < 0.1) open[r, c] = true;
        return open;
    }

    /// <summary>Walls in a ring of blocked cells around (row, col).</summary>
    public static void WallIn(bool[,] open, int row, int col)
    {
        for (int r = row - 2; r <= row + 2; r++)
            for (int c = col - 2; c <= col + 2; c++)
                open[r, c] = Math.Abs(r - row) < 2 && Math.Abs(c - col) < 2;
    }
}
