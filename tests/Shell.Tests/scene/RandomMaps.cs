namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>Seeded generators of walk maps, as walkable[row, col].</summary>
internal static class RandomMaps
{
    /// <summary>A braided maze: one-cell corridors from a depth-first carve, with some extra openings.</summary>
    public static bool[,] Maze(Random rng, int halfRows, int halfCols, double braid)
    {
        int rows = 2 * halfRows + 1, cols = 2 * halfCols + 1;
        var open = new bool[rows, cols];
        var stack = new Stack<(int r, int c)>();
        var seen = new bool[halfRows, halfCols];
        stack.Push((0, 0));
        seen[0, 0] = true;
        open[1, 1] = true;
        var dirs = new (int dr, int dc)[] { (-1, 0), (1, 0), (0, -1), (0, 1) };
        while (stack.Count > 0)
        {
            var (r, c) = stack.Peek();
            var options = dirs.Where(d =>
                r + d.dr >= 0 && r + d.dr < halfRows && c + d.dc >= 0 && c + d.dc < halfCols && !seen[r + d.dr, c + d.dc]).ToArray();
            if (options.Length == 0) { stack.Pop(); continue; }
            var (dr, dc) = options[rng.Next(options.Length)];
            int nr = r + dr, nc = c + dc;
            seen[nr, nc] = true;
            open[2 * r + 1 + dr, 2 * c + 1 + dc] = true;
            open[2 * nr + 1, 2 * nc + 1] = true;
            stack.Push((nr, nc));
        }
        for (int r = 1; r < rows - 1; r++)
            for (int c = 1; c < cols - 1; c++)
                if (!open[r, c] && ((r + c) & 1) == 1 && rng.NextDouble() < braid) open[r, c] = true;
        return open;
    }

    /// <summary>An open field with scattered blocked cells and a few blocked rectangles.</summary>
    public static bool[,] Field(Random rng, int rows, int cols, double density, int rectangles)
    {
        var open = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                open[r, c] = rng.NextDouble() >= density;
        for (int i = 0; i < rectangles; i++)
        {
            int h = rng.Next(2, rows / 3), w = rng.Next(2, cols / 3);
            int r0 = rng.Next(rows - h), c0 = rng.Next(cols - w);
            for (int r = r0; r < r0 + h; r++)
                for (int c = c0; c < c0 + w; c++)
                    open[r, c] = false;
        }
        return open;
    }

    /// <summary>Rooms in a lattice separated by one-cell walls, joined by doors one to three cells wide.</summary>
    public static bool[,] Rooms(Random rng, int roomsDown, int roomsAcross, int roomSize)
    {
        int rows = roomsDown * (roomSize + 1) + 1, cols = roomsAcross * (roomSize + 1) + 1;
        var open = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                open[r, c] = r % (roomSize + 1) != 0 && c % (roomSize + 1) != 0;
        for (int i = 0; i < roomsDown; i++)
            for (int j = 0; j < roomsAcross; j++)
            {
                int top = i * (roomSize + 1), left = j * (roomSize + 1);
                if (j + 1 < roomsAcross && rng.NextDouble() < 0.75) Door(open, rng, roomSize, top, left + roomSize + 1, vertical: true);
                if (i + 1 < roomsDown && rng.NextDouble() < 0.75) Door(open, rng, roomSize, top + roomSize + 1, left, vertical: false);
            }
        return open;
    }

    private static void Door(bool[,] open, Random rng, int roomSize, int r, int c, bool vertical)
    {
        int width = rng.Next(1, 4);
        int at = rng.Next(1, roomSize - width + 2);
        for (int k = 0; k < width; k++)
        {
            if (vertical) open[r + at + k, c] = true;
            else open[r, c + at + k] = true;
        }
    }
}
