namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// Triangles in the object's local space: positions, optional normals, texture coordinates and
/// vertex colours, three indices per triangle. Each change bumps <see cref="version"/>, so a
/// backend knows when to upload the mesh again.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private Color[] m_colors = [];
    private int[] m_triangles = [];
    private Bounds m_bounds;

    public int version { get; private set; }

    public int vertexCount => m_vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])m_vertices.Clone();
        set { m_vertices = (Vector3[])(value ?? []).Clone(); Changed(); RecalculateBounds(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_normals.Clone();
        set { m_normals = (Vector3[])(value ?? []).Clone(); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_uv.Clone();
        set { m_uv = (Vector2[])(value ?? []).Clone(); Changed(); }
    }

    public Color[] colors
    {
        get => (Color[])m_colors.Clone();
        set { m_colors = (Color[])(value ?? []).Clone(); Changed(); }
    }

    /// <summary>Indices must name existing vertices, three per triangle.</summary>
    public int[] triangles
    {
        get => (int[])m_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(value));
            foreach (int i in t)
                if ((uint)i >= (uint)m_vertices.Length) throw new ArgumentException("triangle index out of range", nameof(value));
            m_triangles = (int[])t.Clone();
            Changed();
        }
    }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds bounds { get => m_bounds; set => m_bounds = value; }

    // Read-only views for the renderer and the backends, without copies.
    internal ReadOnlySpan<Vector3> vertexSpan => m_vertices;
    internal ReadOnlySpan<Vector3> normalSpan => m_normals;
    internal ReadOnlySpan<Vector2> uvSpan => m_uv;
    internal ReadOnlySpan<Color> colorSpan => m_colors;
    internal ReadOnlySpan<int> triangleSpan => m_triangles;

    public int triangleCount => m_triangles.Length / 3;

    public void Clear()
    {
        m_vertices = [];
        m_normals = [];
        m_uv = [];
        m_colors = [];
        m_triangles = [];
        m_bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0) { m_bounds = default; return; }
        Vector3 min = m_vertices[0], max = min;
        foreach (var v in m_vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        m_bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_vertices.Length];
        for (int i = 0; i + 2 < m_triangles.Length; i += 3)
        {
            int a = m_triangles[i], b = m_triangles[i + 1], c = m_triangles[i + 2];
            // Clockwise triangles seen from the front (the engine's left-handed convention) face this way.
            Vector3 face = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        m_normals = n;
        Changed();
    }

    private void Changed() => version++;
}
