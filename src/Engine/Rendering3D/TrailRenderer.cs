namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// A streak behind a moving object: after each frame's updates it keeps the object's world
/// position when it has moved at least <see cref="minVertexDistance"/> since the last kept one,
/// and forgets positions older than <see cref="time"/> seconds of game time.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 position, double time)> m_points = new();

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time { get; set; } = 5f;

    public float minVertexDistance { get; set; } = 0.1f;

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;

    /// <summary>Whether the points stay when the trail is switched off (kept for callers that set it).</summary>
    public bool emitting { get; set; } = true;

    public int positionCount => m_points.Count;

    public Vector3 GetPosition(int index) => m_points[index].position;

    /// <summary>Forgets every point, so the trail starts again from where the object is.</summary>
    public void Clear() => m_points.Clear();

    public override Bounds bounds
    {
        get
        {
            if (m_points.Count == 0) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(m_points[0].position, Vector3.zero);
            foreach (var (p, _) in m_points) b.Encapsulate(p);
            return b;
        }
    }

    // The streak is bookkeeping for now: no mesh is drawn for it.
    internal override Mesh? drawMesh => null;

    internal void Sample(double now)
    {
        int old = 0;
        while (old < m_points.Count && now - m_points[old].time > time) old++;
        if (old > 0) m_points.RemoveRange(0, old);
        if (!emitting) return;
        var here = transform.position;
        if (m_points.Count > 0 && (here - m_points[^1].position).sqrMagnitude < minVertexDistance * minVertexDistance) return;
        m_points.Add((here, now));
    }
}
