using Raylib_cs;
using NumMatrix = System.Numerics.Matrix4x4;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Color = Lanternfolk.Engine.Mathematics.Color;
using Mesh = Lanternfolk.Engine.Rendering3D.Mesh;

namespace Lanternfolk.Engine.Rendering.Raylib;

/// <summary>
/// Draws a pass's 3D work through raylib's own 3D mode: meshes uploaded once per version, one
/// material with our lit, fogged shader. The engine's world is left-handed (z forward); raylib's is
/// right-handed, so every placement and the camera are mirrored along z on the way in.
/// </summary>
internal sealed unsafe class RaylibMeshes : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert light from one direction plus ambient, then fog by distance from the eye.
    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int fogMode;
        uniform vec4 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = abs(dot(n, -lightDir));
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 lit = texel.rgb * colDiffuse.rgb * fragColor.rgb * (ambient + lightColor * diffuse);
            float d = length(viewPos - fragPosition);
            float f = 0.0;
            if (fogMode == 1) f = fogEnd > fogStart ? clamp((d - fogStart) / (fogEnd - fogStart), 0.0, 1.0) : (d >= fogEnd ? 1.0 : 0.0);
            else if (fogMode == 2) f = 1.0 - exp(-fogDensity * d);
            else if (fogMode == 3) f = 1.0 - exp(-(fogDensity * d) * (fogDensity * d));
            finalColor = vec4(mix(lit, fogColor.rgb, f), texel.a * colDiffuse.a * fragColor.a);
        }
        """;

    private readonly Dictionary<Mesh, (RlMesh gpu, int version)> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Texture2D, Raylib_cs.Texture2D> m_upload;
    private Raylib_cs.Texture2D m_white;

    /// <param name="uploadTexture">The backend's texture cache, shared with the 2D drawing.</param>
    public RaylibMeshes(Func<Texture2D, Raylib_cs.Texture2D> uploadTexture) => m_upload = uploadTexture;
    private RlShader m_shader;
    private RlMaterial m_material;
    private bool m_ready;
    private int m_locView, m_locLightDir, m_locLightColor, m_locAmbient, m_locFogMode, m_locFogColor, m_locFogStart, m_locFogEnd, m_locFogDensity;

    private void EnsureReady()
    {
        if (m_ready) return;
        m_ready = true;
        m_shader = Rl.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_material = Rl.LoadMaterialDefault();
        m_white = m_material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (Rl.IsShaderValid(m_shader)) m_material.Shader = m_shader;
        else EngineLog.Error("the 3D shader did not compile; meshes draw unlit and without fog");
        m_locView = Rl.GetShaderLocation(m_shader, "viewPos");
        m_locLightDir = Rl.GetShaderLocation(m_shader, "lightDir");
        m_locLightColor = Rl.GetShaderLocation(m_shader, "lightColor");
        m_locAmbient = Rl.GetShaderLocation(m_shader, "ambient");
        m_locFogMode = Rl.GetShaderLocation(m_shader, "fogMode");
        m_locFogColor = Rl.GetShaderLocation(m_shader, "fogColor");
        m_locFogStart = Rl.GetShaderLocation(m_shader, "fogStart");
        m_locFogEnd = Rl.GetShaderLocation(m_shader, "fogEnd");
        m_locFogDensity = Rl.GetShaderLocation(m_shader, "fogDensity");
    }

    public void DrawPass(RenderFrame frame, in RenderPass pass)
    {
        if (pass.meshCount == 0) return;
        EnsureReady();
        ref readonly var view = ref pass.view;
        Vector3 forward = view.rotation * Vector3.forward, up = view.rotation * Vector3.up;
        var camera = new Camera3D
        {
            Position = Mirror(view.position),
            Target = Mirror(view.position + forward),
            Up = Mirror(up),
            FovY = view.orthographic ? view.orthographicSize * 2f : view.fieldOfView,
            Projection = view.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        SetLighting(frame.lighting, view.position);
        Rl.BeginMode3D(camera);
        // The camera's own projection (its near and far planes and its viewport's aspect) and viewport
        // instead of raylib's defaults for the whole window.
        double near = view.nearClipPlane, far = view.farClipPlane, aspect = view.aspect;
        if (view.orthographic)
        {
            double top = view.orthographicSize, right = top * aspect;
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-right, right, -top, top, near, far));
        }
        else Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.fieldOfView * Mathf.Deg2Rad, aspect, near, far));
        Rect vp = pass.viewport;
        Rlgl.Viewport((int)vp.x, frame.height - (int)(vp.y + vp.height), (int)vp.width, (int)vp.height);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < pass.meshCount; i++)
        {
            ref readonly var d = ref frame.GetMesh(pass.firstMesh + i);
            if (d.mesh.vertexCount == 0 || d.mesh.triangleCount == 0) continue;
            RlMesh gpu = Upload(d.mesh);
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(d.color);
            m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.texture is { IsDestroyed: false } tex ? m_upload(tex) : m_white;
            Rl.DrawMesh(gpu, m_material, Placement(d.position, d.rotation, d.scale));
        }
        Rlgl.EnableBackfaceCulling();
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = m_white;
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, frame.width, frame.height);
    }

    private void SetLighting(in SceneLighting l, Vector3 eye)
    {
        Vec3(m_locView, Mirror(eye));
        Vector3 dir = l.lightDirection.sqrMagnitude > 0f ? l.lightDirection.normalized : Vector3.down;
        Vec3(m_locLightDir, Mirror(dir));
        Color lc = l.lightDirection.sqrMagnitude > 0f ? l.lightColor : Color.black;
        Vec3(m_locLightColor, new Vector3(lc.r, lc.g, lc.b));
        Vec3(m_locAmbient, new Vector3(l.ambient.r, l.ambient.g, l.ambient.b));
        int mode = l.fog ? (int)l.fogMode : 0;
        Rl.SetShaderValue(m_shader, m_locFogMode, mode, ShaderUniformDataType.Int);
        Rl.SetShaderValue(m_shader, m_locFogColor, new System.Numerics.Vector4(l.fogColor.r, l.fogColor.g, l.fogColor.b, l.fogColor.a), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(m_shader, m_locFogStart, l.fogStart, ShaderUniformDataType.Float);
        Rl.SetShaderValue(m_shader, m_locFogEnd, l.fogEnd, ShaderUniformDataType.Float);
        Rl.SetShaderValue(m_shader, m_locFogDensity, l.fogDensity, ShaderUniformDataType.Float);
    }

    private void Vec3(int loc, Vector3 v) => Vec3(loc, new System.Numerics.Vector3(v.x, v.y, v.z));

    private void Vec3(int loc, System.Numerics.Vector3 v) => Rl.SetShaderValue(m_shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Scale, turn, move, then mirror into raylib's space (raylib multiplies left to right, first applied first).</summary>
    private static NumMatrix Placement(Vector3 p, Quaternion q, Vector3 s)
    {
        NumMatrix m = Raymath.MatrixMultiply(Raymath.MatrixScale(s.x, s.y, s.z), Raymath.QuaternionToMatrix(new System.Numerics.Quaternion(q.x, q.y, q.z, q.w)));
        m = Raymath.MatrixMultiply(m, Raymath.MatrixTranslate(p.x, p.y, p.z));
        return Raymath.MatrixMultiply(m, Raymath.MatrixScale(1f, 1f, -1f));
    }

    private static System.Numerics.Vector3 Mirror(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>
    /// The mesh on the GPU, unrolled to three vertices per triangle so meshes of any size (static
    /// batches) fit raylib's 16-bit indices without splitting.
    /// </summary>
    private RlMesh Upload(Mesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var e) && e.version == mesh.version) return e.gpu;
        if (e.gpu.VaoId != 0) Rl.UnloadMesh(e.gpu);
        var v = mesh.vertexSpan;
        var n = mesh.normalSpan;
        var c = mesh.colorSpan;
        var uv = mesh.uvSpan;
        var t = mesh.triangleSpan;
        int count = t.Length;
        var gpu = new RlMesh { VertexCount = count, TriangleCount = count / 3 };
        gpu.Vertices = (float*)Rl.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Rl.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Colors = (byte*)Rl.MemAlloc((uint)(count * 4));
        gpu.TexCoords = (float*)Rl.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int k = t[i];
            Vector3 p = v[k];
            Vector3 nn = k < n.Length ? n[k] : Vector3.up;
            gpu.Vertices[i * 3] = p.x; gpu.Vertices[i * 3 + 1] = p.y; gpu.Vertices[i * 3 + 2] = p.z;
            gpu.Normals[i * 3] = nn.x; gpu.Normals[i * 3 + 1] = nn.y; gpu.Normals[i * 3 + 2] = nn.z;
            Vector2 st = k < uv.Length ? uv[k] : default;
            // Texture rows run top-down on the GPU; mesh coordinates have v up.
            gpu.TexCoords[i * 2] = st.x; gpu.TexCoords[i * 2 + 1] = 1f - st.y;
            var col = (k < c.Length ? c[k] : Color.white).ToColor32();
            gpu.Colors[i * 4] = col.r; gpu.Colors[i * 4 + 1] = col.g; gpu.Colors[i * 4 + 2] = col.b; gpu.Colors[i * 4 + 3] = col.a;
        }
        Rl.UploadMesh(ref gpu, false);
        m_meshes[mesh] = (gpu, mesh.version);
        return gpu;
    }

    /// <summary>Frees the GPU copies of meshes that were destroyed.</summary>
    public void DropDestroyed()
    {
        foreach (var (m, e) in m_meshes)
            if (m.IsDestroyed)
            {
                Rl.UnloadMesh(e.gpu);
                m_meshes.Remove(m);
            }
    }

    private static RlColor ToRl(Color c)
    {
        var k = c.ToColor32();
        return new RlColor(k.r, k.g, k.b, k.a);
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_meshes) Rl.UnloadMesh(e.gpu);
        m_meshes.Clear();
        if (m_ready)
        {
            if (Rl.IsShaderValid(m_shader)) Rl.UnloadShader(m_shader);
            m_ready = false;
        }
    }
}
