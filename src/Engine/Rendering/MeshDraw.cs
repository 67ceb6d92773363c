namespace Lanternfolk.Engine.Rendering;

/// <summary>One item of 3D draw work: a mesh placed in the world, drawn with a material's colour.</summary>
public struct MeshDraw
{
    public Mesh mesh;
    public Material? material;

    /// <summary>Placement of the mesh's local space; identity for a static batch, whose mesh is already in world space.</summary>
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;

    /// <summary>The renderer drawn, or null for a whole static batch.</summary>
    public Renderer? renderer;

    /// <summary>The material's "_Color" (white without a material).</summary>
    public Color color;

    /// <summary>The material's picture, mapped by the mesh's texture coordinates; none draws the colour alone.</summary>
    public Texture2D? texture;
}
