namespace Lanternfolk.Engine.Physics;

/// <summary>
/// A triangle-mesh collider on an object: by default the mesh of the object's <see cref="MeshFilter"/>.
/// It keeps a world-space <see cref="MeshCollider"/> shape, made again when the mesh changes or
/// the object moves, turns or scales. Scene data names it "MeshCollider".
/// </summary>
public sealed class MeshColliderComponent : Collider
{
    private Mesh? m_mesh;
    private MeshCollider? m_shape;
    private int m_shapeVersion = -1;
    private Mesh? m_shapeMesh;
    private Vector3 m_shapePos, m_shapeScale;
    private Quaternion m_shapeRot;

    /// <summary>The mesh that collides; null means the object's mesh filter's mesh.</summary>
    public Mesh? sharedMesh
    {
        get => m_mesh ?? GetComponent<MeshFilter>()?.sharedMesh;
        set => m_mesh = value;
    }

    /// <summary>Flat test in the shape's x/y: whether the point lies inside the box of the shape.</summary>
    public override bool ContainsPoint2D(Vector3 worldPoint)
    {
        Bounds b = bounds;
        return worldPoint.x >= b.min.x && worldPoint.x <= b.max.x && worldPoint.y >= b.min.y && worldPoint.y <= b.max.y;
    }

    public override Bounds bounds => Shape()?.bounds ?? new Bounds(transform.position, Vector3.zero);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var shape = Shape();
        if (shape is null || !shape.RaycastShape(origin, direction, maxDistance, out hit)) return false;
        hit.componentCollider = this;
        return true;
    }

    /// <summary>The world-space shape, made again when the mesh or the placement changed.</summary>
    internal MeshCollider? Shape()
    {
        Mesh? mesh = sharedMesh;
        if (mesh is null) return null;
        Transform t = transform;
        Vector3 pos = t.position, scale = t.lossyScale;
        Quaternion rot = t.rotation;
        if (m_shape is not null && ReferenceEquals(mesh, m_shapeMesh) && mesh.version == m_shapeVersion
            && pos.Equals(m_shapePos) && rot.Equals(m_shapeRot) && scale.Equals(m_shapeScale))
            return m_shape;
        var local = mesh.vertexSpan;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) world[i] = t.TransformPoint(local[i]);
        m_shape = new MeshCollider(world, mesh.triangleSpan.ToArray()) { name = name, layer = gameObject.layer };
        m_shapeMesh = mesh;
        m_shapeVersion = mesh.version;
        m_shapePos = pos;
        m_shapeRot = rot;
        m_shapeScale = scale;
        return m_shape;
    }
}
