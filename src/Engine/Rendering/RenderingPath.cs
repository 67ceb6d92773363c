namespace Lanternfolk.Engine.Rendering;

/// <summary>How a camera lights what it draws; kept for the callers that choose one (this engine draws forward).</summary>
public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredLighting = 2,
    DeferredShading = 3,
}
