namespace Lanternfolk.Engine.Rendering3D;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
