using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests;

/// <summary>Off-screen pictures drawn by the engine's CPU render layer, read back pixel by pixel.</summary>
[Collection("Engine")]
public sealed class RenderLayerTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 48);
    private readonly EngineHost _host;

    public RenderLayerTests() => _host = new EngineHost(_backend);

    public void Dispose() => _host.Dispose();

    private void Frame() => _host.Step(1f / 60f);

    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private static Camera CameraAt(Vector3 position, RenderTexture? target, Color background)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = position;
        cam.farClipPlane = 100f;
        cam.targetTexture = target;
        cam.backgroundColor = background;
        return cam;
    }

    private static MeshRenderer Thing(Mesh mesh, Vector3 at, Color color, int layer = 0)
    {
        var go = new GameObject("thing") { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material();
        m.SetColor("_Color", color);
        r.sharedMaterial = m;
        return r;
    }

    private static void AssertColor(Color32 expected, Color32 actual, int tolerance = 2, string what = "")
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_camera_with_a_target_draws_the_scene_into_it_and_not_on_the_screen()
    {
        var rt = new RenderTexture(40, 40, 24);
        var cam = CameraAt(Vector3.zero, rt, Blue);
        Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 5f), Red);
        Frame();

        AssertColor(Red.ToColor32(), rt.GetPixel32(20, 20), what: "centre");
        AssertColor(Blue.ToColor32(), rt.GetPixel32(1, 1), what: "corner");
        // The cube a unit wide at 5 units with a 60° view covers about a fifth of the picture's width.
        int covered = 0;
        for (int x = 0; x < 40; x++) if (rt.GetPixel32(x, 20).r > 200) covered++;
        Assert.InRange(covered, 5, 9);
        // Nothing went to the backend for that camera.
        for (int p = 0; p < _host.lastFrame.passCount; p++) Assert.NotSame(cam, _host.lastFrame.GetPass(p).camera);
        Assert.True(cam.aspect == 1f);
    }

    [Fact]
    public void Nearer_surfaces_hide_farther_ones_whatever_the_draw_order()
    {
        var rt = new RenderTexture(32, 32, 24);
        CameraAt(Vector3.zero, rt, Blue);
        Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 4f), Red);
        var far = Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 8f), Color.green);
        far.transform.localScale = new Vector3(6f, 6f, 1f);
        Frame();
        AssertColor(Red.ToColor32(), rt.GetPixel32(16, 16), what: "near cube in front");
        AssertColor(Color.green.ToColor32(), rt.GetPixel32(7, 16), what: "far cube around it");
    }

    private sealed class Effect : MonoBehaviour
    {
        public Material? material;
        public List<string>? log;
        public string label = "";
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            log!.Add(label + ":" + (ReferenceEquals(source, destination) ? "same" : "chained"));
            Graphics.Blit(source, destination, material, 0);
        }
    }

    private static Material Program(string name, ImageProgram pass) => new(Shader.Define(name, [pass]));

    [Fact]
    public void Image_effects_run_in_component_order_each_reading_the_last_ones_picture()
    {
        var rt = new RenderTexture(16, 16, 0);
        var cam = CameraAt(Vector3.zero, rt, new Color(0f, 0f, 0f, 1f));
        var log = new List<string>();
        var invert = Program("Test/Invert", static (ctx, uv) => { var c = ctx.SampleMain(uv); return new Color(1f - c.r, 1f - c.g, 1f - c.b, 1f); });
        var redOff = Program("Test/RedOff", static (ctx, uv) => { var c = ctx.SampleMain(uv); return new Color(0f, c.g, c.b, 1f); });
        var a = cam.gameObject.AddComponent<Effect>();
        a.label = "invert"; a.material = invert; a.log = log;
        var b = cam.gameObject.AddComponent<Effect>();
        b.label = "redOff"; b.material = redOff; b.log = log;
        Frame();
        Frame();

        // Black inverted is white, then red taken away: cyan. The other order would give white.
        AssertColor(new Color32(0, 255, 255, 255), rt.GetPixel32(8, 8), what: "chained picture");
        Assert.Equal(["invert:chained", "redOff:chained", "invert:chained", "redOff:chained"], log);
    }

    [Fact]
    public void A_screen_camera_with_an_effect_shows_the_effects_picture_on_the_screen()
    {
        var cam = CameraAt(Vector3.zero, null, new Color(0f, 0f, 0f, 1f));
        var e = cam.gameObject.AddComponent<Effect>();
        e.log = new List<string>();
        e.material = Program("Test/Green", static (ctx, uv) => new Color(0f, 1f, 0f, 1f));
        Frame();
        Frame();
        AssertColor(new Color32(0, 255, 0, 255), _backend.canvas.GetPixel(10, 10), what: "screen");
    }

    [Theory]
    [InlineData(0, 0, 0, 255)]     // red and blue change places
    [InlineData(1, 85, 85, 85)]    // the grey of the source's mean
    public void A_blit_draws_the_source_through_the_chosen_pass(int pass, byte r, byte g, byte b)
    {
        var shader = Shader.Define("Test/SwapOrGrey",
        [
            static (ctx, uv) => { var c = ctx.SampleMain(uv); return new Color(c.b, c.g, c.r, 1f); },
            static (ctx, uv) => { var c = ctx.SampleMain(uv); float m = (c.r + c.g + c.b) / 3f; return new Color(m, m, m, 1f); },
        ]);
        var src = new Texture2D(4, 4);
        src.Fill(Red);
        var dst = new RenderTexture(8, 8, 0);
        Graphics.Blit(src, dst, new Material(shader), pass);
        AssertColor(new Color32(r, g, b, 255), dst.GetPixel32(3, 5));
        Assert.Equal(2, shader.passCount);
    }

    [Fact]
    public void A_blit_without_a_material_copies_and_scales()
    {
        var src = new RenderTexture(2, 1, 0) { filterMode = FilterMode.Point };
        src.GetPixels()[0] = new Color32(255, 0, 0, 255);
        src.GetPixels()[1] = new Color32(0, 0, 255, 255);
        var dst = new RenderTexture(8, 4, 0);
        Graphics.Blit(src, dst);
        AssertColor(new Color32(255, 0, 0, 255), dst.GetPixel32(1, 2), what: "left");
        AssertColor(new Color32(0, 0, 255, 255), dst.GetPixel32(6, 2), what: "right");
    }

    [Fact]
    public void Temporary_targets_are_pooled_by_shape()
    {
        var a = RenderTexture.GetTemporary(32, 16, 0);
        Assert.True(a.isTemporary);
        RenderTexture.ReleaseTemporary(a);
        Assert.False(a.isTemporary);
        var b = RenderTexture.GetTemporary(32, 16, 0);
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(32, 16, 24);
        Assert.NotSame(b, c);
        var d = RenderTexture.GetTemporary(32, 16, 0);
        Assert.NotSame(b, d);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(d);
        var e = RenderTexture.GetTemporary(32, 16, 0);
        Assert.True(ReferenceEquals(e, b) || ReferenceEquals(e, d));

        using var log = new LogCapture();
        var own = new RenderTexture(32, 16, 0) { name = "not-pooled-target" };
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(log.Lines, l => l.Contains("not-pooled-target"));
        Assert.NotSame(own, RenderTexture.GetTemporary(32, 16, 0));
    }

    [Fact]
    public void A_GL_quad_in_ortho_space_fills_its_part_of_the_active_target_through_the_material_pass()
    {
        var rt = new RenderTexture(20, 10, 0);
        Array.Fill(rt.GetPixels(), new Color32(0, 0, 0, 255));
        var uvColour = Program("Test/UvColour", static (ctx, uv) => new Color(uv.x, uv.y, 1f, 1f));
        RenderTexture.active = rt;
        GL.PushMatrix();
        GL.LoadOrtho();
        Assert.True(uvColour.SetPass(0));
        GL.Begin(GL.QUADS);
        GL.TexCoord2(0f, 0f); GL.Vertex3(0f, 0f, 0f);
        GL.TexCoord2(0f, 1f); GL.Vertex3(0f, 1f, 0f);
        GL.TexCoord2(1f, 1f); GL.Vertex3(0.5f, 1f, 0f);
        GL.TexCoord2(1f, 0f); GL.Vertex3(0.5f, 0f, 0f);
        GL.End();
        GL.PopMatrix();
        RenderTexture.active = null;

        // Left half: texture fractions across the quad; right half untouched.
        Color32 bl = rt.GetPixel32(0, 0), tr = rt.GetPixel32(9, 9);
        Assert.True(bl.r < 30 && bl.g < 30 && bl.b == 255, bl.ToString());
        Assert.True(tr.r > 225 && tr.g > 225 && tr.b == 255, tr.ToString());
        AssertColor(new Color32(0, 0, 0, 255), rt.GetPixel32(10, 5), what: "right half");
        AssertColor(new Color32(0, 0, 0, 255), rt.GetPixel32(19, 0), what: "right corner");
        Assert.False(uvColour.SetPass(3));
    }

    [Fact]
    public void A_replacement_render_draws_every_renderer_with_the_given_shader()
    {
        var rt = new RenderTexture(24, 24, 24);
        var cam = CameraAt(Vector3.zero, rt, Blue);
        cam.enabled = false;
        Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 0f, 5f), Red);

        cam.RenderWithShader(Shader.Find("Hidden/SolidWhite")!, "");
        AssertColor(new Color32(255, 255, 255, 255), rt.GetPixel32(12, 12), what: "replaced");
        AssertColor(Blue.ToColor32(), rt.GetPixel32(0, 0), what: "clear");

        // Tag matching: a renderer whose shader lacks the tag is not drawn.
        cam.RenderWithShader(Shader.Find("Hidden/SolidWhite")!, "RenderType");
        AssertColor(Blue.ToColor32(), rt.GetPixel32(12, 12), what: "tag not matched");

        cam.Render();
        AssertColor(Red.ToColor32(), rt.GetPixel32(12, 12), what: "own material");

        cam.enabled = true;
        cam.SetReplacementShader(Shader.Find("Hidden/LinearDepth")!, "");
        Frame();
        Color32 depth = rt.GetPixel32(12, 12);
        // The front face at 4.5 of 0.3..100: a dark grey.
        Assert.InRange(depth.r, 8, 14);
        cam.ResetReplacementShader();
        Frame();
        AssertColor(Red.ToColor32(), rt.GetPixel32(12, 12), what: "after reset");
    }

    private sealed class Notes : MonoBehaviour
    {
        public List<string> log = new();
        protected override void OnPreCull() => log.Add("cull");
        protected override void OnPreRender() => log.Add("pre");
        protected override void OnPostRender() => log.Add("post");
    }

    [Fact]
    public void Before_and_after_render_notices_frame_each_render_including_one_asked_for()
    {
        var rt = new RenderTexture(8, 8, 0);
        var cam = CameraAt(Vector3.zero, rt, Blue);
        var notes = cam.gameObject.AddComponent<Notes>();
        var seen = new List<string>();
        Camera.onPreRender += c => { if (c == cam) seen.Add("pre"); };
        Camera.onPostRender += c => { if (c == cam) seen.Add("post"); };
        Frame();
        Frame();
        Assert.Equal(["cull", "pre", "post", "cull", "pre", "post"], notes.log);
        notes.log.Clear();
        cam.enabled = false;
        cam.Render();
        Assert.Equal(["cull", "pre", "post"], notes.log);
        Assert.Equal(["pre", "post", "pre", "post", "pre", "post"], seen);
    }

    [Fact]
    public void A_projector_darkens_the_ground_it_falls_on_and_nothing_outside()
    {
        var rt = new RenderTexture(40, 40, 24);
        var cam = CameraAt(new Vector3(0f, 10f, 0f), rt, Blue);
        cam.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var grey = new Color(0.8f, 0.8f, 0.8f, 1f);
        Thing(PrimitiveMeshes.Grid(20f, 4), Vector3.zero, grey);

        var shadowPicture = new Texture2D(2, 2);
        shadowPicture.Fill(new Color(0.25f, 0.25f, 0.25f, 1f));
        var pgo = new GameObject("projector");
        pgo.transform.position = new Vector3(2.5f, 5f, 0f);
        pgo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var projector = pgo.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 1f;
        projector.farClipPlane = 20f;
        var mat = new Material(Shader.Find("Projector/Multiply")!);
        mat.SetTexture("_MainTex", shadowPicture);
        projector.material = mat;
        Frame();

        // World x 2.5 is three quarters across the picture; the ground there is a quarter as bright.
        AssertColor(new Color32(51, 51, 51, 255), rt.GetPixel32(30, 20), tolerance: 3, what: "under the projector");
        AssertColor(grey.ToColor32(), rt.GetPixel32(10, 20), what: "outside");

        // Surfaces on an ignored layer keep their colour.
        projector.ignoreLayers = 1 << 0;
        Frame();
        AssertColor(grey.ToColor32(), rt.GetPixel32(30, 20), what: "ignored layer");
    }
}
