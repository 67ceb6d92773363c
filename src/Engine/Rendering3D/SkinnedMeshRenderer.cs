namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// Draws a mesh bent by a skeleton: each vertex follows up to four bones of <see cref="bones"/>
/// by its bone weights, through the bone's bind pose. Sub-mesh i is drawn with material i of
/// <see cref="sharedMaterials"/>. A mesh without bone weights or bones is drawn as it stands.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] m_bones = [];
    private Material?[] m_materials = [];
    private Mesh? m_skinned;
    private Vector3[] m_positions = [];
    private Vector3[] m_normals = [];
    private Matrix4x4[] m_boneMatrices = [];

    /// <summary>The mesh as authored (shared with whoever else uses it); never changed by skinning.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>The bones the mesh's bone weights index, in that order; missing bones leave their vertices in place.</summary>
    public Transform?[] bones
    {
        get => (Transform?[])m_bones.Clone();
        set => m_bones = (Transform?[])(value ?? []).Clone();
    }

    public int boneCount => m_bones.Length;

    public Transform? rootBone { get; set; }

    /// <summary>Keep bending the mesh while no camera sees it (bounds stay right for culling).</summary>
    public bool updateWhenOffscreen { get; set; }

    /// <summary>One material per sub-mesh; the first is also <see cref="Renderer.sharedMaterial"/>.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set
        {
            m_materials = (Material?[])(value ?? []).Clone();
            sharedMaterial = m_materials.Length > 0 ? m_materials[0] : null;
        }
    }

    public Material?[] materials { get => sharedMaterials; set => sharedMaterials = value; }

    /// <summary>The mesh in the renderer's own space as the bones place it now.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = sharedMesh;
        if (mesh is null) { target.Clear(); return; }
        Skin(mesh);
        target.Clear();
        target.vertices = m_positions;
        target.ShareTopology(mesh);
        target.normals = m_normals;
    }

    internal override Mesh? drawMesh
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh is null || mesh.boneWeightSpan.Length != mesh.vertexCount || m_bones.Length == 0) return mesh;
            Skin(mesh);
            m_skinned ??= new Mesh { name = mesh.name + " (skinned)" };
            m_skinned.OverwriteVertices(m_positions, m_normals);
            m_skinned.ShareTopology(mesh);
            return m_skinned;
        }
    }

    private Mesh[] m_parts = [];
    private int[] m_partVersions = [];

    // A material per sub-mesh: each sub-mesh is drawn on its own, as a view of the (skinned) mesh.
    internal override int DrawPartCount(Mesh mesh) => m_materials.Length > 1 && mesh.subMeshCount > 1 ? mesh.subMeshCount : 1;

    internal override (Mesh mesh, Material? material) DrawPart(Mesh mesh, int part)
    {
        if (DrawPartCount(mesh) == 1) return (mesh, sharedMaterial);
        if (m_parts.Length != mesh.subMeshCount)
        {
            m_parts = new Mesh[mesh.subMeshCount];
            m_partVersions = new int[mesh.subMeshCount];
            for (int i = 0; i < m_parts.Length; i++) { m_parts[i] = new Mesh { name = mesh.name + " #" + i }; m_partVersions[i] = -1; }
        }
        var view = m_parts[part];
        // The view shares the mesh's vertex arrays; it is renewed (and re-uploaded) only when the mesh changed.
        if (m_partVersions[part] != mesh.version || view.vertexCount != mesh.vertexCount)
        {
            view.ShareSubMesh(mesh, part);
            m_partVersions[part] = mesh.version;
        }
        return (view, m_materials[Math.Min(part, m_materials.Length - 1)]);
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = drawMesh;
            return mesh is null || mesh.vertexCount == 0 ? new Bounds(transform.position, Vector3.zero) : TransformBounds(transform, mesh.bounds);
        }
    }

    /// <summary>Fills m_positions/m_normals with the skinned vertices in this renderer's local space.</summary>
    private void Skin(Mesh mesh)
    {
        var verts = mesh.vertexSpan;
        var norms = mesh.normalSpan;
        var weights = mesh.boneWeightSpan;
        var poses = mesh.bindposeSpan;
        if (m_positions.Length != verts.Length) m_positions = new Vector3[verts.Length];
        if (m_normals.Length != norms.Length) m_normals = new Vector3[norms.Length];
        if (weights.Length != verts.Length || m_bones.Length == 0)
        {
            verts.CopyTo(m_positions);
            norms.CopyTo(m_normals);
            return;
        }
        if (m_boneMatrices.Length != m_bones.Length) m_boneMatrices = new Matrix4x4[m_bones.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < m_bones.Length; b++)
        {
            var bone = m_bones[b];
            // A lost bone, or one without a bind pose, holds its vertices where the mesh has them.
            m_boneMatrices[b] = bone is null || bone.IsDestroyed || b >= poses.Length ? Matrix4x4.identity : toLocal * bone.localToWorldMatrix * poses[b];
        }
        for (int i = 0; i < verts.Length; i++)
        {
            var w = weights[i];
            Vector3 p = Vector3.zero, n = Vector3.zero;
            float total = 0f;
            Accumulate(w.boneIndex0, w.weight0, verts[i], i < norms.Length ? norms[i] : Vector3.zero, ref p, ref n, ref total);
            Accumulate(w.boneIndex1, w.weight1, verts[i], i < norms.Length ? norms[i] : Vector3.zero, ref p, ref n, ref total);
            Accumulate(w.boneIndex2, w.weight2, verts[i], i < norms.Length ? norms[i] : Vector3.zero, ref p, ref n, ref total);
            Accumulate(w.boneIndex3, w.weight3, verts[i], i < norms.Length ? norms[i] : Vector3.zero, ref p, ref n, ref total);
            if (total <= 0f) { p = verts[i]; n = i < norms.Length ? norms[i] : Vector3.zero; }
            else if (MathF.Abs(total - 1f) > 1e-4f) p /= total;
            m_positions[i] = p;
            if (i < m_normals.Length) m_normals[i] = n.normalized;
        }
    }

    private void Accumulate(int bone, float weight, Vector3 v, Vector3 normal, ref Vector3 p, ref Vector3 n, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)m_boneMatrices.Length) return;
        var m = m_boneMatrices[bone];
        p += m.MultiplyPoint3x4(v) * weight;
        n += m.MultiplyVector(normal) * weight;
        total += weight;
    }
}
