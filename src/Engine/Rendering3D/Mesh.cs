namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// Triangles in the object's local space: positions, optional normals, texture coordinates and
/// vertex colours, three indices per triangle, grouped in sub-meshes (one per material). A skinned
/// mesh also carries a bone weight per vertex and a bind pose per bone. Each change bumps
/// <see cref="version"/>, so a backend knows when to upload the mesh again.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private Color[] m_colors = [];
    private int[] m_triangles = [];
    // Where each sub-mesh's indices start in m_triangles; the last one runs to the end.
    private int[] m_subMeshStarts = [0];
    private BoneWeight[] m_boneWeights = [];
    private Matrix4x4[] m_bindposes = [];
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

    /// <summary>
    /// Every sub-mesh's indices in order. Indices must name existing vertices, three per triangle;
    /// setting them makes the mesh one sub-mesh.
    /// </summary>
    public int[] triangles
    {
        get => (int[])m_triangles.Clone();
        set
        {
            var t = value ?? [];
            Validate(t, nameof(value));
            m_triangles = (int[])t.Clone();
            m_subMeshStarts = [0];
            Changed();
        }
    }

    /// <summary>
    /// Number of sub-meshes (at least one). Growing adds empty sub-meshes; shrinking drops the
    /// last ones with their triangles.
    /// </summary>
    public int subMeshCount
    {
        get => m_subMeshStarts.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            int old = m_subMeshStarts.Length;
            if (value == old) return;
            if (value < old) m_triangles = m_triangles[..m_subMeshStarts[value]];
            var starts = new int[value];
            for (int i = 0; i < value; i++) starts[i] = i < old ? m_subMeshStarts[i] : m_triangles.Length;
            m_subMeshStarts = starts;
            Changed();
        }
    }

    public int[] GetTriangles(int submesh)
    {
        var (start, count) = SubMeshRange(submesh);
        return m_triangles.AsSpan(start, count).ToArray();
    }

    /// <summary>Replaces one sub-mesh's triangles; the others keep theirs.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        var t = triangles ?? [];
        Validate(t, nameof(triangles));
        var (start, count) = SubMeshRange(submesh);
        var all = new int[m_triangles.Length - count + t.Length];
        m_triangles.AsSpan(0, start).CopyTo(all);
        t.CopyTo(all, start);
        m_triangles.AsSpan(start + count).CopyTo(all.AsSpan(start + t.Length));
        m_triangles = all;
        for (int i = submesh + 1; i < m_subMeshStarts.Length; i++) m_subMeshStarts[i] += t.Length - count;
        Changed();
    }

    internal (int start, int count) SubMeshRange(int submesh)
    {
        if ((uint)submesh >= (uint)m_subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(submesh), "no sub-mesh " + submesh);
        int start = m_subMeshStarts[submesh];
        int end = submesh + 1 < m_subMeshStarts.Length ? m_subMeshStarts[submesh + 1] : m_triangles.Length;
        return (start, end - start);
    }

    private void Validate(int[] t, string param)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", param);
        foreach (int i in t)
            if ((uint)i >= (uint)m_vertices.Length) throw new ArgumentException("triangle index out of range", param);
    }

    /// <summary>Per vertex: up to four bones and their weights; empty for a mesh that is not skinned.</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])m_boneWeights.Clone();
        set { m_boneWeights = (BoneWeight[])(value ?? []).Clone(); Changed(); }
    }

    /// <summary>Per bone: the inverse of the bone's placement relative to the mesh when it was bound.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])m_bindposes.Clone();
        set { m_bindposes = (Matrix4x4[])(value ?? []).Clone(); Changed(); }
    }

    internal ReadOnlySpan<BoneWeight> boneWeightSpan => m_boneWeights;
    internal ReadOnlySpan<Matrix4x4> bindposeSpan => m_bindposes;

    /// <summary>
    /// This mesh becomes the given meshes together: each entry brings all of its mesh's vertices
    /// (placed by its matrix when <paramref name="useMatrices"/>), bone weights and bind poses, and
    /// the triangles of its sub-mesh. With <paramref name="mergeSubMeshes"/> all triangles form one
    /// sub-mesh, otherwise each entry is a sub-mesh of its own. Bone indices are moved past the
    /// bind poses of the entries before, so one bone list with each entry's bones in turn fits.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var weights = new List<BoneWeight>();
        var poses = new List<Matrix4x4>();
        var subs = new List<int[]>();
        bool anyNormals = false, anyUv = false, anyColors = false, anyWeights = false;
        foreach (var c in combine)
        {
            var m = c.mesh ?? throw new ArgumentException("a combine entry without a mesh", nameof(combine));
            anyNormals |= m.m_normals.Length > 0;
            anyUv |= m.m_uv.Length > 0;
            anyColors |= m.m_colors.Length > 0;
            anyWeights |= m.m_boneWeights.Length > 0;
        }
        foreach (var c in combine)
        {
            var m = c.mesh!;
            int baseVertex = verts.Count, baseBone = poses.Count;
            var matrix = useMatrices ? c.transform : Matrix4x4.Identity;
            for (int i = 0; i < m.m_vertices.Length; i++)
            {
                verts.Add(useMatrices ? matrix.MultiplyPoint3x4(m.m_vertices[i]) : m.m_vertices[i]);
                if (anyNormals) norms.Add(i < m.m_normals.Length ? (useMatrices ? matrix.MultiplyVector(m.m_normals[i]).normalized : m.m_normals[i]) : Vector3.zero);
                if (anyUv) uvs.Add(i < m.m_uv.Length ? m.m_uv[i] : Vector2.zero);
                if (anyColors) cols.Add(i < m.m_colors.Length ? m.m_colors[i] : Color.white);
                if (anyWeights) weights.Add(i < m.m_boneWeights.Length ? m.m_boneWeights[i].Offset(baseBone) : default);
            }
            poses.AddRange(m.m_bindposes);
            var tris = m.GetTriangles(c.subMeshIndex);
            for (int i = 0; i < tris.Length; i++) tris[i] += baseVertex;
            subs.Add(tris);
        }
        m_vertices = verts.ToArray();
        m_normals = norms.ToArray();
        m_uv = uvs.ToArray();
        m_colors = cols.ToArray();
        m_boneWeights = weights.ToArray();
        m_bindposes = poses.ToArray();
        m_triangles = subs.SelectMany(t => t).ToArray();
        if (mergeSubMeshes || subs.Count == 0) m_subMeshStarts = [0];
        else
        {
            m_subMeshStarts = new int[subs.Count];
            for (int i = 1; i < subs.Count; i++) m_subMeshStarts[i] = m_subMeshStarts[i - 1] + subs[i - 1].Length;
        }
        Changed();
        RecalculateBounds();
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
        m_subMeshStarts = [0];
        m_boneWeights = [];
        m_bindposes = [];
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

    /// <summary>Vertex positions replaced in place without a copy (same count), for per-frame skinning.</summary>
    internal void OverwriteVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (m_vertices.Length != positions.Length) m_vertices = new Vector3[positions.Length];
        positions.CopyTo(m_vertices);
        if (m_normals.Length != normals.Length) m_normals = new Vector3[normals.Length];
        normals.CopyTo(m_normals);
        Changed();
        RecalculateBounds();
    }

    /// <summary>
    /// This mesh becomes a view of one sub-mesh of <paramref name="source"/> (its vertex data shared,
    /// only that sub-mesh's triangles), for drawing sub-meshes with their own materials.
    /// </summary>
    internal void ShareSubMesh(Mesh source, int submesh)
    {
        m_vertices = source.m_vertices;
        m_normals = source.m_normals;
        m_uv = source.m_uv;
        m_colors = source.m_colors;
        var (start, count) = source.SubMeshRange(submesh);
        m_triangles = source.m_triangles.AsSpan(start, count).ToArray();
        m_subMeshStarts = [0];
        m_bounds = source.m_bounds;
        Changed();
    }

    /// <summary>Same triangles, texture coordinates and colours as <paramref name="source"/>, for a skinned copy.</summary>
    internal void ShareTopology(Mesh source)
    {
        m_triangles = source.m_triangles;
        m_subMeshStarts = source.m_subMeshStarts;
        m_uv = source.m_uv;
        m_colors = source.m_colors;
        Changed();
    }
}
