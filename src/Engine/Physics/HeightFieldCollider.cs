namespace Lanternfolk.Engine.Physics;

/// <summary>
/// A ground surface sampled on a regular x/z lattice. Each lattice cell is two triangles split along
/// the diagonal from its (x, z) corner to its (x + 1, z + 1) corner. A NaN height marks a hole: the
/// triangles touching it are not solid.
/// </summary>
public sealed class HeightFieldCollider : PhysicsCollider
{
    private readonly float[] _heights;
    private readonly Vector3 _min, _max;
    private readonly Bounds _bounds;

    /// <param name="position">world position of sample (0, 0); heights are added to its y</param>
    /// <param name="samplesX">sample count along x (at least 2)</param>
    /// <param name="samplesZ">sample count along z (at least 2)</param>
    /// <param name="spacingX">distance between samples along x</param>
    /// <param name="spacingZ">distance between samples along z</param>
    /// <param name="heights">samplesX·samplesZ heights, x running fastest</param>
    public HeightFieldCollider(Vector3 position, int samplesX, int samplesZ, float spacingX, float spacingZ, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("a height field needs at least 2×2 samples");
        if (!(spacingX > 0f) || !(spacingZ > 0f)) throw new ArgumentException("sample spacing must be positive");
        if (heights.Length != samplesX * samplesZ) throw new ArgumentException("height count must be samplesX·samplesZ", nameof(heights));
        this.position = position;
        this.samplesX = samplesX;
        this.samplesZ = samplesZ;
        this.spacingX = spacingX;
        this.spacingZ = spacingZ;
        _heights = (float[])heights.Clone();
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (float h in _heights)
        {
            if (float.IsNaN(h)) continue;
            if (h < lo) lo = h;
            if (h > hi) hi = h;
        }
        if (float.IsPositiveInfinity(lo)) { lo = 0f; hi = 0f; }
        var min = new Vector3(position.x, position.y + lo, position.z);
        var max = new Vector3(position.x + spacingX * (samplesX - 1), position.y + hi, position.z + spacingZ * (samplesZ - 1));
        _bounds = new Bounds((min + max) * 0.5f, max - min);
        var pad = new Vector3(1e-3f, 1e-3f, 1e-3f);
        _min = min - pad;
        _max = max + pad;
    }

    public Vector3 position { get; }
    public int samplesX { get; }
    public int samplesZ { get; }
    public float spacingX { get; }
    public float spacingZ { get; }

    public override Bounds bounds => _bounds;

    /// <summary>World height of sample (ix, iz); NaN for a hole.</summary>
    public float GetSampleHeight(int ix, int iz) => position.y + _heights[iz * samplesX + ix];

    private Vector3 Vertex(int ix, int iz) =>
        new(position.x + ix * spacingX, GetSampleHeight(ix, iz), position.z + iz * spacingZ);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RayMath.Box(origin, direction, _min, _max, maxDistance, out float tEnter, out float tExit)) return false;

        // Walk the lattice cells under the ray's x/z track from where it enters the box to where it leaves.
        int cellsX = samplesX - 1, cellsZ = samplesZ - 1;
        Vector3 entry = origin + direction * tEnter;
        int ix = Math.Clamp((int)MathF.Floor((entry.x - position.x) / spacingX), 0, cellsX - 1);
        int iz = Math.Clamp((int)MathF.Floor((entry.z - position.z) / spacingZ), 0, cellsZ - 1);
        int stepX = direction.x > 0f ? 1 : direction.x < 0f ? -1 : 0;
        int stepZ = direction.z > 0f ? 1 : direction.z < 0f ? -1 : 0;
        float tMaxX = float.PositiveInfinity, tMaxZ = float.PositiveInfinity;
        float tDeltaX = float.PositiveInfinity, tDeltaZ = float.PositiveInfinity;
        if (stepX != 0)
        {
            float edge = position.x + (ix + (stepX > 0 ? 1 : 0)) * spacingX;
            tMaxX = (edge - origin.x) / direction.x;
            tDeltaX = spacingX / MathF.Abs(direction.x);
        }
        if (stepZ != 0)
        {
            float edge = position.z + (iz + (stepZ > 0 ? 1 : 0)) * spacingZ;
            tMaxZ = (edge - origin.z) / direction.z;
            tDeltaZ = spacingZ / MathF.Abs(direction.z);
        }

        while (true)
        {
            if (CellHit(ix, iz, origin, direction, maxDistance, ref hit)) return true;
            if (tMaxX < tMaxZ)
            {
                if (tMaxX > tExit) return false;
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > tExit || float.IsPositiveInfinity(tMaxZ)) return false;
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if ((uint)ix >= (uint)cellsX || (uint)iz >= (uint)cellsZ) return false;
        }
    }

    private bool CellHit(int ix, int iz, Vector3 o, Vector3 d, float maxDistance, ref RaycastHit hit)
    {
        Vector3 v00 = Vertex(ix, iz), v10 = Vertex(ix + 1, iz), v01 = Vertex(ix, iz + 1), v11 = Vertex(ix + 1, iz + 1);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (!float.IsNaN(v00.y) && !float.IsNaN(v10.y) && !float.IsNaN(v11.y)
            && RayMath.Triangle(o, d, v00, v10, v11, maxDistance, out float t, out Vector3 n) && t < best)
        {
            best = t;
            bestNormal = n;
        }
        if (!float.IsNaN(v00.y) && !float.IsNaN(v11.y) && !float.IsNaN(v01.y)
            && RayMath.Triangle(o, d, v00, v11, v01, maxDistance, out t, out n) && t < best)
        {
            best = t;
            bestNormal = n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        hit.distance = best;
        hit.point = o + d * best;
        hit.normal = bestNormal;
        hit.collider = this;
        return true;
    }
}
