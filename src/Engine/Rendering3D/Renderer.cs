namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// A component that draws 3D geometry for every camera whose culling mask holds its layer and
/// whose view its <see cref="bounds"/> reach.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? m_material;

    /// <summary>The material the renderer draws with (shared with whoever else uses it).</summary>
    public Material? sharedMaterial { get => m_material; set => m_material = value; }

    /// <summary>The same material; this engine does not make per-renderer copies.</summary>
    public Material? material { get => m_material; set => m_material = value; }

    /// <summary>World-space box around what the renderer draws; zero-sized when it draws nothing.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether the last frame drew it for at least one camera.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Set once static batching has merged this renderer's mesh into a batch.</summary>
    public bool isPartOfStaticBatch => staticBatch is not null;

    internal StaticBatch? staticBatch { get; set; }

    /// <summary>Where this renderer's vertices sit in its batch's combined mesh.</summary>
    internal int staticBatchFirstIndex { get; set; }
    internal int staticBatchIndexCount { get; set; }

    /// <summary>The mesh drawn and its local-to-world placement, or null when there is nothing to draw.</summary>
    internal abstract Mesh? drawMesh { get; }

    /// <summary>How many draws the renderer makes of <paramref name="mesh"/> (its <see cref="drawMesh"/>): one unless it has a material per sub-mesh.</summary>
    internal virtual int DrawPartCount(Mesh mesh) => 1;

    /// <summary>Draw <paramref name="part"/> of <paramref name="mesh"/>: what to draw and with which material.</summary>
    internal virtual (Mesh mesh, Material? material) DrawPart(Mesh mesh, int part) => (mesh, m_material);

    /// <summary>World-space box of a local box under a transform: the box around its eight turned corners.</summary>
    internal static Bounds TransformBounds(Transform t, Bounds local)
    {
        Vector3 c = local.center, e = local.extents;
        Vector3 wc = t.TransformPoint(c);
        // The axes of the local box in world space, scaled; the world box's half size is the sum of their absolute values.
        Vector3 ax = t.TransformVector(new Vector3(e.x, 0f, 0f));
        Vector3 ay = t.TransformVector(new Vector3(0f, e.y, 0f));
        Vector3 az = t.TransformVector(new Vector3(0f, 0f, e.z));
        var we = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(wc, we * 2f);
    }
}
