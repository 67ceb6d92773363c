namespace Lanternfolk.Engine.Rendering3D;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    internal override Mesh? drawMesh
    {
        get
        {
            if (m_filter is null || m_filter.IsDestroyed) m_filter = GetComponent<MeshFilter>();
            return m_filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = drawMesh;
            return mesh is null || mesh.vertexCount == 0 ? new Bounds(transform.position, Vector3.zero) : TransformBounds(transform, mesh.bounds);
        }
    }
}
