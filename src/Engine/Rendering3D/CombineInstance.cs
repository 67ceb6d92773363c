namespace Lanternfolk.Engine.Rendering3D;

/// <summary>One entry of <see cref="Mesh.CombineMeshes"/>: a mesh, which of its sub-meshes, and where it is placed.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;
}
