namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// Meshes of several static renderers with one material, merged into one world-space mesh so a
/// camera that sees all of them draws them with one call.
/// </summary>
internal sealed class StaticBatch
{
    public StaticBatch(Material? material, Mesh mesh, Renderer[] members, Bounds bounds)
    {
        this.material = material;
        this.mesh = mesh;
        this.members = members;
        this.bounds = bounds;
    }

    public Material? material { get; }

    /// <summary>World-space positions; drawn with no transform.</summary>
    public Mesh mesh { get; }

    public Renderer[] members { get; }

    public Bounds bounds { get; }

    /// <summary>Frame number of the last frame the batch was looked at, so each camera considers it once.</summary>
    internal int lastVisited = -1;

    /// <summary>Whether the camera being built draws the batch as one item.</summary>
    internal bool drawWhole;
}
