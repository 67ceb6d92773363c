namespace Lanternfolk.Engine.Rendering;

/// <summary>One camera's share of a frame: how to clear its viewport and which draw commands follow.</summary>
public struct RenderPass
{
    /// <summary>The camera, or null for the overlay pass of immediate-mode drawing.</summary>
    public Camera? camera;
    public CameraClearFlags clearFlags;
    public Color backgroundColor;

    /// <summary>Viewport in pixels from the top-left corner.</summary>
    public Rect viewport;
    public int firstCommand;
    public int commandCount;

    /// <summary>The 3D draw work of the camera, drawn before its 2D commands.</summary>
    public int firstMesh;
    public int meshCount;
    public View3D view;

    /// <summary>When set, the pass clears to a sky that runs from <see cref="skyTop"/> down to <see cref="skyBottom"/>.</summary>
    public bool hasSky;
    public Color skyTop;
    public Color skyBottom;
}
