using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A shader: its name, render queue, the properties it takes with their default values as text,
/// optional program source for backends that compile it, and the engine's own pixel programs.
/// Those programs are small C# functions the engine runs on render-target images on the CPU, so a
/// shader looks the same headless and in the window: image passes (full-target draws, as
/// <see cref="Graphics.Blit(RenderTexture, RenderTexture?, Material?, int)"/> and <see cref="GL"/>
/// quads make), a surface program (how a mesh fragment is coloured, also used for
/// replacement-shader renders) and a projection program (how a projector changes the surfaces it
/// falls on). Shaders with programs are found by name through <see cref="Find"/>.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_programs = new(StringComparer.Ordinal);
    private ImageProgram[] m_passes = [];

    public int renderQueue { get; set; } = 2000;
    public Dictionary<string, string> properties { get; } = new(StringComparer.Ordinal);
    public string source { get; set; } = "";

    /// <summary>Tags a replacement-shader render matches renderers by (e.g. "RenderType" = "Opaque").</summary>
    public Dictionary<string, string> tags { get; } = new(StringComparer.Ordinal);

    /// <summary>Image passes by index.</summary>
    public int passCount => m_passes.Length;

    public SurfaceProgram? surface { get; private set; }
    public ProjectionProgram? projection { get; private set; }

    /// <summary>Whether the shader can be drawn with (it has at least one program).</summary>
    public bool isSupported => m_passes.Length > 0 || surface is not null || projection is not null;

    internal ImageProgram? Pass(int pass) => (uint)pass < (uint)m_passes.Length ? m_passes[pass] : null;

    /// <summary>
    /// Registers a shader of pixel programs under <paramref name="name"/> (replacing one of that name)
    /// and returns it; <see cref="Find"/> answers it from then on.
    /// </summary>
    public static Shader Define(string name, ImageProgram[]? passes = null, SurfaceProgram? surface = null, ProjectionProgram? projection = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader { name = name, m_passes = passes is null ? [] : (ImageProgram[])passes.Clone(), surface = surface, projection = projection };
        lock (s_programs) s_programs[name] = s;
        return s;
    }

    /// <summary>The shader of pixel programs registered under the name, or null (logged) when there is none.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureDefined();
        lock (s_programs)
        {
            if (name is not null && s_programs.TryGetValue(name, out var s)) return s;
        }
        EngineLog.Warning("Shader.Find: no shader named '" + name + "'");
        return null;
    }

    /// <summary>The registered shader of that name without logging its absence.</summary>
    internal static Shader? Lookup(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        BuiltinShaders.EnsureDefined();
        lock (s_programs) return s_programs.TryGetValue(name, out var s) ? s : null;
    }
}
