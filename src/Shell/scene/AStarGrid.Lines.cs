namespace LibVokPathFinding;

// Straight-line movement queries that run on the walk grid.
public sealed partial class AStarGrid
{
    /// <summary>
    /// May a character step from curPos to tarPos? With isRemoveBound only the target counts and it
    /// must be clear; otherwise both cells must be passable and a diagonal step may not cut a corner.
    /// </summary>
    public bool IsNeighborMoveAble(Vector3 tarPos, Vector3 curPos, bool isRemoveBound)
    {
        if (isRemoveBound) return IsClear(getNode(tarPos.z, tarPos.x));
        return IsNeighborMoveAble(getNode(tarPos.z, tarPos.x), getNode(curPos.z, curPos.x), false);
    }

    internal bool IsNeighborMoveAble(AStarGridNode? tar, AStarGridNode? cur, bool isRemoveBound)
    {
        if (isRemoveBound) return IsClear(tar);
        if (tar == null || !tar.walkable || cur == null || !cur.walkable) return false;
        if (tar == cur) return true;
        int flag;
        if (tar.col == cur.col) flag = tar.row < cur.row ? 2 : 6;
        else if (tar.row == cur.row) flag = tar.col < cur.col ? 0 : 4;
        else if (tar.col < cur.col) flag = tar.row < cur.row ? 1 : 7;
        else flag = tar.row < cur.row ? 3 : 5;
        return IsNeighborPosMoveAble(tar, flag);
    }

    /// <summary>Direction check: straight flags need the target passable, diagonal flags both side cells.</summary>
    public bool IsNeighborPosMoveAble(AStarGridNode tarNode, int flag)
    {
        int r = tarNode.row, c = tarNode.col;
        return flag switch
        {
            0 or 2 or 4 or 6 => tarNode.walkable,
            1 => IsPassable(r, c + 1) && IsPassable(r + 1, c),
            3 => IsPassable(r + 1, c) && IsPassable(r, c - 1),
            5 => IsPassable(r, c - 1) && IsPassable(r - 1, c),
            7 => IsPassable(r - 1, c) && IsPassable(r, c + 1),
            _ => false,
        };
    }

    public bool isBalkPath(Vector3 startPos, Vector3 endPos) => isBalkPath(startPos.z, startPos.x, endPos.z, endPos.x);

    public bool isBalkPath(AStarGridNode sNode, AStarGridNode tNode) => isBalkPath(sNode.point, tNode.point);

    /// <summary>
    /// True when the straight line from (sx, sz) to (tx, tz) is blocked: every sample one cell side
    /// apart from the start (start excluded) and the end itself must lie in a clear cell. Works in
    /// whole hundredths, cut toward zero.
    /// </summary>
    public bool isBalkPath(float sz, float sx, float tz, float tx)
    {
        float sx100 = MathF.Truncate(sx * 100f), sz100 = MathF.Truncate(sz * 100f);
        float ex100 = MathF.Truncate(tx * 100f), ez100 = MathF.Truncate(tz * 100f);
        float dx = ex100 - sx100, dz = ez100 - sz100;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len > 1E-05f)
        {
            dx = dx / len * SIDE_LENGTH_INT100;
            dz = dz / len * SIDE_LENGTH_INT100;
        }
        else
        {
            dx = 0f;
            dz = 0f;
        }
        float nx = sx100 + dx, nz = sz100 + dz;
        // The line has about len / 50 samples. Far from the origin a float cannot take a step of 50
        // hundredths (from about 10 million units on), so the count is also a bound: the samples
        // would otherwise stay in one cell for ever.
        int samplesLeft = (int)MathF.Min(len / SIDE_LENGTH_INT100, 1E9f) + 2;
        while (dx * (ex100 - nx) + dz * (ez100 - nz) > 0f && samplesLeft-- > 0)
        {
            if (!IsClear(getNode(nz / 100f, nx / 100f))) return true;
            nx += dx;
            nz += dz;
        }
        return !IsClear(getNode(ez100 / 100f, ex100 / 100f));
    }

    /// <summary>
    /// The farthest point straight ahead, probed every 0.25 units up to dis; 0° points along +z and
    /// 90° along +x. y of the answer is 0.
    /// </summary>
    public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis)
    {
        float rad = angle / 180f * 3.1415927f;
        float sin = MathF.Sin(rad), cos = MathF.Cos(rad);
        float rx = spt.x, rz = spt.z;
        for (float a = SEARCH_UNIT; ; a += SEARCH_UNIT)
        {
            float t = MathF.Min(a, dis);
            float tx = spt.x + t * sin, tz = spt.z + t * cos;
            var cell = getNode(tz, tx);
            if (cell == null || !cell.walkable) break;
            if (isBalkPath(spt.z, spt.x, tz, tx)) break;
            rx = tx;
            rz = tz;
            if (a > dis) break;
        }
        return new Vector3(rx, 0f, rz);
    }

    /// <summary>
    /// A free heading near the wished one: angle − 5, angle + 5, angle − 10, … up to ±angleEnable, where
    /// free means the cell 1.0 ahead is clear. The wished angle itself is not tested; none free gives it back.
    /// </summary>
    public int GetCanMoveAngel(float z, float x, int angle, float speed)
    {
        for (int off = 5; off <= angleEnable; off += 5)
        {
            if (IsHeadingFree(z, x, angle - off)) return angle - off;
            if (IsHeadingFree(z, x, angle + off)) return angle + off;
        }
        return angle;
    }

    private bool IsHeadingFree(float z, float x, int heading)
    {
        float rad = heading * conss;
        return IsClear(getNode(z + MathF.Cos(rad), x + MathF.Sin(rad)));
    }
}
