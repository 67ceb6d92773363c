using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Draws a camera's share of the scene into a render target's image on the CPU: meshes with a
/// depth buffer (unlit: the material's colour and main texture, or the surface program of the
/// material's or the replacement shader), the projectors' casts over them, then the camera's 2D
/// work. Used for every camera whose picture goes to a target, so the pictures are the same with
/// every backend.
/// </summary>
internal sealed class SoftwareRenderer
{
    private readonly ShaderContext m_ctx = new();
    private readonly SoftwareCanvas m_canvas = new();

    // The live projectors of this render, placed once, each with its own program context.
    private Cast[] m_casts = new Cast[4];
    private int m_castCount;
    private int[] m_drawCasts = new int[4];
    private int m_drawCastCount;

    private struct Cast
    {
        public Projector projector;
        public Quaternion inverseRotation;
        public Vector3 position;
        public ProjectionProgram program;
        public ShaderContext ctx;
    }

    // The triangle being filled, read by the row bands.
    private Corner m_ta, m_tb, m_tc;
    private float m_tInv;
    private int m_tx0, m_tx1, m_ty0;
    private MeshDraw m_tDraw;
    private SurfaceProgram? m_tProgram;
    private readonly Action<int> m_band;
    private const int ParallelPixels = 256 * 256;
    private const int BandRows = 16;

    public SoftwareRenderer() => m_band = band => FillRows(m_ty0 + band * BandRows, Math.Min(m_ty1 + 1, m_ty0 + (band + 1) * BandRows));
    private int m_ty1;

    private Color32[] m_px = [];
    private float[] m_depth = [];
    private int m_w, m_h;
    private Rect m_vp;
    private View3D m_view;
    private float m_tanHalf;
    private Quaternion m_invRot;

    // One clipped polygon: at most a triangle cut by one plane (4 corners), plus room.
    private readonly Corner[] m_poly = new Corner[8];
    private readonly Corner[] m_clip = new Corner[8];

    private struct Corner
    {
        public Vector3 view;
        public Vector3 world;
        public Vector2 uv;
        public float sx, sy, invW;
    }

    public struct Request
    {
        public RenderTexture target;
        public Rect viewport; // pixels from the top-left of the target
        public CameraClearFlags clearFlags;
        public Color backgroundColor;
        public View3D view;
        public RenderFrame frame;
        public int firstMesh, meshCount;
        public int firstCommand, commandCount;
        public Shader? replacement;
        public string? replacementTag;
    }

    public void Draw(in Request r)
    {
        var target = r.target;
        m_px = target.GetPixels();
        m_depth = target.DepthBuffer();
        (m_w, m_h) = target.allocatedSize;
        m_vp = Rect.MinMaxRect(MathF.Max(0f, r.viewport.xMin), MathF.Max(0f, r.viewport.yMin), MathF.Min(m_w, r.viewport.xMax), MathF.Min(m_h, r.viewport.yMax));
        m_view = r.view;
        m_tanHalf = MathF.Tan(m_view.fieldOfView * 0.5f * Mathf.Deg2Rad);
        m_invRot = Quaternion.Inverse(m_view.rotation);
        Clear(r.clearFlags, r.backgroundColor);

        m_castCount = 0;
        foreach (var p in Projector.all)
        {
            if (!p.isActiveAndEnabled || p.material is not { } pm || pm.shader?.projection is not { } program) continue;
            if (m_castCount == m_casts.Length) Array.Resize(ref m_casts, m_castCount * 2);
            ref Cast c = ref m_casts[m_castCount++];
            c.projector = p;
            c.inverseRotation = Quaternion.Inverse(p.transform.rotation);
            c.position = p.transform.position;
            c.program = program;
            c.ctx ??= new ShaderContext();
            c.ctx.m_material = pm;
            // Pictures are made before row bands on other threads read them.
            pm.MakePictures();
        }

        for (int i = 0; i < r.meshCount; i++)
        {
            ref readonly MeshDraw d = ref r.frame.GetMesh(r.firstMesh + i);
            DrawMesh(in d, r.replacement, r.replacementTag);
        }
        if (r.commandCount > 0)
        {
            m_canvas.Attach(m_px, m_w, m_h);
            m_canvas.DrawCommands(r.frame.commands, r.firstCommand, r.commandCount, m_vp);
        }
        target.MarkChanged();
    }

    private void Clear(CameraClearFlags flags, Color bg)
    {
        int x0 = (int)m_vp.xMin, x1 = (int)m_vp.xMax, y0 = (int)m_vp.yMin, y1 = (int)m_vp.yMax;
        bool colour = flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        bool depth = colour || flags == CameraClearFlags.Depth;
        Color32 c = bg.ToColor32();
        for (int y = y0; y < y1; y++)
        {
            int row = y * m_w;
            if (colour) m_px.AsSpan(row + x0, x1 - x0).Fill(c);
            if (depth) m_depth.AsSpan(row + x0, x1 - x0).Fill(float.PositiveInfinity);
        }
    }

    private void DrawMesh(in MeshDraw d, Shader? replacement, string? tag)
    {
        Material? material = d.material;
        SurfaceProgram? program;
        if (replacement is not null)
        {
            if (!string.IsNullOrEmpty(tag))
            {
                if (!replacement.tags.TryGetValue(tag, out var want) || material?.shader is not { } own
                    || !own.tags.TryGetValue(tag, out var have) || have != want) return;
            }
            program = replacement.surface;
            if (program is null) return;
        }
        else program = material?.shader?.surface;

        int layer = d.renderer is { } rr && !rr.IsDestroyed ? rr.gameObject.layer : 0;
        m_drawCastCount = 0;
        for (int i = 0; i < m_castCount; i++)
        {
            if ((m_casts[i].projector.ignoreLayers & (1 << layer)) != 0) continue;
            if (m_drawCastCount == m_drawCasts.Length) Array.Resize(ref m_drawCasts, m_drawCastCount * 2);
            m_drawCasts[m_drawCastCount++] = i;
        }
        material?.MakePictures();

        m_ctx.m_material = material;
        m_ctx.m_mainOverride = null;
        Mesh mesh = d.mesh;
        var verts = mesh.vertexSpan;
        var uvs = mesh.uvSpan;
        var tris = mesh.triangleSpan;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int n = 0;
            for (int k = 0; k < 3; k++)
            {
                int vi = tris[t + k];
                Vector3 local = verts[vi];
                Vector3 world = d.position + d.rotation * Vector3.Scale(d.scale, local);
                m_poly[n++] = new Corner
                {
                    world = world,
                    view = m_invRot * (world - m_view.position),
                    uv = vi < uvs.Length ? uvs[vi] : Vector2.zero,
                };
            }
            int count = ClipNear(n);
            for (int k = 0; k < count; k++) Project(ref m_clip[k]);
            for (int k = 1; k + 1 < count; k++)
                Raster(in m_clip[0], in m_clip[k], in m_clip[k + 1], in d, program);
        }
    }

    /// <summary>Cuts the triangle in m_poly at the near plane into m_clip; returns its corner count.</summary>
    private int ClipNear(int n)
    {
        float near = m_view.nearClipPlane;
        int o = 0;
        for (int i = 0; i < n; i++)
        {
            ref Corner a = ref m_poly[i];
            ref Corner b = ref m_poly[(i + 1) % n];
            bool ain = a.view.z >= near, bin = b.view.z >= near;
            if (ain) m_clip[o++] = a;
            if (ain != bin)
            {
                float s = (near - a.view.z) / (b.view.z - a.view.z);
                m_clip[o++] = new Corner
                {
                    view = Vector3.Lerp(a.view, b.view, s),
                    world = Vector3.Lerp(a.world, b.world, s),
                    uv = Vector2.Lerp(a.uv, b.uv, s),
                };
            }
        }
        return o;
    }

    private void Project(ref Corner c)
    {
        float z = c.view.z;
        float halfH = m_view.orthographic ? m_view.orthographicSize : z * m_tanHalf;
        float halfW = halfH * m_view.aspect;
        float nx = halfW != 0f ? c.view.x / halfW : 0f, ny = halfH != 0f ? c.view.y / halfH : 0f;
        c.sx = m_vp.x + (0.5f + 0.5f * nx) * m_vp.width;
        c.sy = m_vp.y + (0.5f - 0.5f * ny) * m_vp.height;
        c.invW = m_view.orthographic ? 1f : 1f / z;
    }

    private void Raster(in Corner a, in Corner b, in Corner c, in MeshDraw d, SurfaceProgram? program)
    {
        float area = (b.sx - a.sx) * (c.sy - a.sy) - (b.sy - a.sy) * (c.sx - a.sx);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max((int)m_vp.xMin, (int)MathF.Floor(MathF.Min(a.sx, MathF.Min(b.sx, c.sx))));
        int x1 = Math.Min((int)m_vp.xMax - 1, (int)MathF.Ceiling(MathF.Max(a.sx, MathF.Max(b.sx, c.sx))));
        int y0 = Math.Max((int)m_vp.yMin, (int)MathF.Floor(MathF.Min(a.sy, MathF.Min(b.sy, c.sy))));
        int y1 = Math.Min((int)m_vp.yMax - 1, (int)MathF.Ceiling(MathF.Max(a.sy, MathF.Max(b.sy, c.sy))));
        if (x0 > x1 || y0 > y1) return;
        m_ta = a; m_tb = b; m_tc = c;
        m_tInv = 1f / area;
        m_tx0 = x0; m_tx1 = x1; m_ty0 = y0; m_ty1 = y1;
        m_tDraw = d;
        m_tProgram = program;
        // A large triangle is filled in bands of rows at once; the programs only read shared state.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= ParallelPixels)
            Parallel.For(0, (y1 - y0 + BandRows) / BandRows, m_band);
        else FillRows(y0, y1 + 1);
    }

    private void FillRows(int yFrom, int yTo)
    {
        ref readonly Corner a = ref m_ta;
        ref readonly Corner b = ref m_tb;
        ref readonly Corner c = ref m_tc;
        ref readonly MeshDraw d = ref m_tDraw;
        var program = m_tProgram;
        float inv = m_tInv;
        float near = m_view.nearClipPlane, far = m_view.farClipPlane;
        for (int y = yFrom; y < yTo; y++)
        {
            float py = y + 0.5f;
            for (int x = m_tx0; x <= m_tx1; x++)
            {
                float px = x + 0.5f;
                float w0 = ((b.sx - px) * (c.sy - py) - (b.sy - py) * (c.sx - px)) * inv;
                float w1 = ((c.sx - px) * (a.sy - py) - (c.sy - py) * (a.sx - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                // Attributes are interpolated in view space, not on the screen.
                float p0 = w0 * a.invW, p1 = w1 * b.invW, p2 = w2 * c.invW;
                float sum = p0 + p1 + p2;
                if (sum <= 0f) continue;
                p0 /= sum; p1 /= sum; p2 /= sum;
                float z = a.view.z * p0 + b.view.z * p1 + c.view.z * p2;
                if (z < near || z > far) continue;
                int idx = y * m_w + x;
                if (z >= m_depth[idx]) continue;
                Vector2 uv = a.uv * p0 + b.uv * p1 + c.uv * p2;
                Vector3 world = a.world * p0 + b.world * p1 + c.world * p2;
                Color colour = d.color;
                if (d.texture is { } tex) colour *= TextureSampler.Sample(tex, uv);
                if (program is not null)
                {
                    var sp = new SurfacePoint
                    {
                        color = colour, uv = uv, worldPosition = world, depth = z,
                        depth01 = far > near ? (z - near) / (far - near) : 0f,
                    };
                    colour = program(m_ctx, in sp);
                }
                for (int k = 0; k < m_drawCastCount; k++)
                {
                    ref readonly Cast cast = ref m_casts[m_drawCasts[k]];
                    if (!cast.projector.Project(cast.inverseRotation, cast.position, world, out var puv, out float pd)) continue;
                    var pp = new ProjectedPoint { surface = colour, uv = puv, depth01 = pd, worldPosition = world };
                    colour = cast.program(cast.ctx, in pp);
                }
                m_px[idx] = colour.ToColor32();
                m_depth[idx] = z;
            }
        }
    }
}
