/*
 * Draws small scenes on a 64 by 64 headless backend and checks the outline, the model picture and
 * the drop shadow through pixels, camera settings and the fate of their render textures. Thing,
 * MainCamera and Stage build a scene, Frames runs the engine, and the test then reads the
 * backend's canvas or a render texture. The constructor resets the shell before it builds the
 * host, and scene objects are made after that. Teardown checks destroy an object, run a frame so
 * the destruction lands, and then look at what was released.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>The model effects' pictures, drawn off-screen by the engine and read back pixel by pixel.</summary>
[Collection(EffectsCollection.Name)]
public sealed class ModelEffectPixelTests : IDisposable
{
    /// <summary>
    /// Outlined objects and characters get layers of their own, so a mask such as 1 &lt;&lt; 8
    /// picks them out and leaves the things on layer 0 aside.
    /// </summary>
    private const int OutlinedLayer = 8;
    private const int CharacterLayer = 9;
    private readonly HeadlessBackend _backend = new(64, 64);
    private readonly EngineHost _host;

    public ModelEffectPixelTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(_backend);
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Step(1f / 30f);
    }

    private static MeshRenderer Thing(Mesh mesh, Vector3 at, Color color, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject("thing") { layer = layer };
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after parenting and in world space, so at means the same place with or without a
        // parent.
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        // A new material for each thing keeps its colour from changing the others.
        var m = new Material();
        m.SetColor("_Color", color);
        r.sharedMaterial = m;
        return r;
    }

    private static Camera MainCamera(Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// Green must lead red and blue by more than 60, so the grey cubes, with equal channels near
    /// 128, do not count, while a half-faded ring pixel such as (0, 130, 0) does.
    /// </summary>
    private static bool Greenish(Color32 c) => c.g > 120 && c.g > c.r + 60 && c.g > c.b + 60;

    // ---- outline ----

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]   // without blur rounds the mask never spills past the objects
    public void The_outline_rings_the_chosen_layers_objects_and_nothing_else(int iterations, bool ringed)
    {
        var cam = MainCamera(new Color(0f, 0f, 0f, 1f));
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Two equal cubes stand mirrored about the middle and differ only in their layer, so green
        // in the right half would mean that the outline ignored its mask.
        Thing(PrimitiveMeshes.Cube(), new Vector3(-1.3f, 0f, 6f), grey, OutlinedLayer);
        Thing(PrimitiveMeshes.Cube(), new Vector3(1.3f, 0f, 6f), grey);
        var outline = cam.gameObject.AddComponent<DepthShieldOutline>();
        outline.cullingMask = 1 << OutlinedLayer;
        outline.iteration = iterations;
        Frames(3);

        var canvas = _backend.canvas;
        // Row 32 runs through the middle of the canvas. Columns 20 and 44 lie 12 pixels to either
        // side of its centre, one on each cube.
        int row = 32;
        // Each cube stays grey in its middle; the background stays black far from both.
        Assert.InRange(canvas.GetPixel(20, row).r, 120, 135);
        Assert.InRange(canvas.GetPixel(44, row).r, 120, 135);
        Assert.Equal(0, canvas.GetPixel(1, 5).g);
        int ringLeft = 0, ringRight = 0;
        for (int x = 0; x < 64; x++)
        {
            if (!Greenish(canvas.GetPixel(x, row))) continue;
            if (x < 32) ringLeft++; else ringRight++;
        }
        // Pixels in the ring above and below the outlined cube, too.
        int ringAbove = 0;
        for (int y = 0; y < 32; y++) if (Greenish(canvas.GetPixel(20, y))) ringAbove++;
        // The row crosses the ring on both sides of the cube and the half column crosses it once,
        // so the second range is half the first.
        if (ringed)
        {
            Assert.InRange(ringLeft, 2, 8);
            Assert.InRange(ringAbove, 1, 4);
        }
        else
        {
            Assert.Equal(0, ringLeft);
            Assert.Equal(0, ringAbove);
        }
        Assert.Equal(0, ringRight);
    }

    [Fact]
    public void The_outline_gives_back_what_it_made_and_leaves_a_scene_camera_alone()
    {
        var cam = MainCamera(new Color(0f, 0f, 0f, 1f));
        var made = cam.gameObject.AddComponent<DepthShieldOutline>();
        made.cullingMask = 1 << OutlinedLayer;
        // One outline is left to make its own object camera and the other is lent this one before
        // the first frame. Only the made camera may die with its outline; the lent one must
        // survive with its target cleared.
        var own = new GameObject("scene object camera").AddComponent<Camera>();
        var lent = new GameObject("cam2").AddComponent<DepthShieldOutline>();
        lent.gameObject.AddComponent<Camera>();
        lent.objectCamera = own;
        Frames(2);

        // These references are taken while the outlines live, because the checks after destruction
        // need the very same objects.
        var madeCamera = made.objectCamera!;
        Assert.Equal("ObjectCamera", madeCamera.gameObject.name);
        Assert.Same(cam.transform, madeCamera.transform.parent);
        Assert.Equal(cam.depth - 1f, madeCamera.depth);
        Assert.Equal(1 << OutlinedLayer, madeCamera.cullingMask);
        var depth = made.depthTexture!;
        Assert.Equal((64, 64, 24, RenderTextureFormat.ARGBHalf), (depth.width, depth.height, depth.depth, depth.format));
        var material = made.outlineMaterial!;
        var lentDepth = lent.depthTexture!;

        EObject.Destroy(made);
        EObject.Destroy(lent);
        Frames(1);
        Assert.True(madeCamera.IsDestroyed);
        Assert.True(material.IsDestroyed);
        Assert.False(own.IsDestroyed);
        Assert.Null(own.targetTexture);
        // Both depth pictures went back to the pool: the next two of their shape are those.
        var again = new[] { RenderTexture.GetTemporary(64, 64, 24, RenderTextureFormat.ARGBHalf), RenderTexture.GetTemporary(64, 64, 24, RenderTextureFormat.ARGBHalf) };
        // The order in which the pool hands textures out is left open, so each is looked for among
        // both.
        Assert.Contains(depth, again);
        Assert.Contains(lentDepth, again);
    }

    // ---- model picture ----

    private static (GameObject stage, Camera cam) Stage(RenderTexture? ownTarget = null)
    {
        // Stage and camera share s_initPos, and the cube stands 5 units in front of the camera.
        // The widget is not added here, so that a test can first prepare the picture or give the
        // camera a target.
        var stage = new GameObject("stage");
        stage.transform.position = WidgetModelShowCamera.s_initPos;
        var camGo = new GameObject("hero camera");
        camGo.transform.SetParent(stage.transform, false);
        var cam = camGo.AddComponent<Camera>();
        // Blue with zero alpha tells cleared pixels from the opaque red cube, and shows whether
        // the alpha of the clear colour survives.
        cam.backgroundColor = new Color(0f, 0f, 1f, 0f);
        cam.cullingMask = 1 << CharacterLayer;
        // With null the camera starts without a target and the widget supplies one; otherwise the
        // widget has to work with the target given.
        cam.targetTexture = ownTarget;
        Thing(PrimitiveMeshes.Cube(), WidgetModelShowCamera.s_initPos + new Vector3(0f, 0f, 5f), new Color(1f, 0f, 0f, 1f), CharacterLayer, stage.transform);
        return (stage, cam);
    }

    [Fact]
    public void The_model_shows_over_the_clear_colour_in_a_720_by_1280_picture_on_the_interface()
    {
        var (stage, cam) = Stage();
        var picture = new GameObject("portrait").AddComponent<UITexture>();
        var show = stage.AddComponent<WidgetModelShowCamera>();
        show.showTexture = picture;
        Frames(1);

        var rt = cam.targetTexture!;
        Assert.Same(cam, show.heroCamera);
        Assert.Equal((720, 1280, 24, 4), (rt.width, rt.height, rt.depth, rt.antiAliasing));
        Assert.Equal((1f, 50f), (cam.nearClipPlane, cam.farClipPlane));
        Assert.Equal(new Rect(0f, 0f, 720f, 1280f), cam.pixelRect);
        // (360, 640) is the centre of the picture, where the cube stands, and (5, 5) is a corner
        // that only the clear colour reaches.
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel32(360, 640));
        Assert.Equal(new Color32(0, 0, 255, 0), rt.GetPixel32(5, 5));
        Assert.Same(rt.displayTexture, picture.mainTexture);
        Assert.Equal(new Color32(255, 0, 0, 255), picture.mainTexture!.GetPixel32(360, 640));

        // The picture sits on an object of its own and outlives the stage, so the widget itself
        // has to take the texture off it.
        EObject.Destroy(stage);
        Frames(1);
        Assert.Null(picture.mainTexture);
        // Asking for the same size, depth, format and sample count returns the same object, which
        // shows that the texture went back to the pool.
        Assert.Same(rt, RenderTexture.GetTemporary(720, 1280, 24, RenderTextureFormat.Default, 4));
    }

    [Fact]
    public void A_stage_whose_camera_has_its_own_target_keeps_it_and_does_not_release_it()
    {
        var own = new RenderTexture(100, 50, 16) { name = "scene target" };
        var (stage, cam) = Stage(own);
        var material = new Material();
        var picture = new GameObject("portrait").AddComponent<UITexture>();
        picture.material = material;
        var show = stage.AddComponent<WidgetModelShowCamera>();
        // With this flag the texture goes into the material's _MainTex and mainTexture stays null.
        // It is set before the first frame.
        show.isUseMarkMat = true;
        show.showTexture = picture;
        Frames(1);

        Assert.Same(own, cam.targetTexture);
        // The widget's own size stays at 720 by 1280 although the camera draws into a target of
        // 100 by 50.
        Assert.Equal((720, 1280), (show.texture_width, show.texture_height));
        Assert.Same(own, material.GetTexture("_MainTex"));
        Assert.Null(picture.mainTexture);
        Assert.Equal(new Color32(255, 0, 0, 255), own.GetPixel32(50, 25));

        // Capture starts before the destruction, so a complaint about the target made during
        // teardown would be caught; the target's name serves as the search key.
        using var log = new LogCapture();
        EObject.Destroy(stage);
        Frames(1);
        Assert.True(own.IsCreated());
        Assert.False(own.isTemporary);
        Assert.DoesNotContain(log.Lines, l => l.Contains("scene target"));
    }

    [Fact]
    public void A_stage_without_a_camera_gives_the_interface_no_picture()
    {
        var stage = new GameObject("stage");
        var picture = new GameObject("portrait").AddComponent<UITexture>();
        var show = stage.AddComponent<WidgetModelShowCamera>();
        // Called before a frame has run. The widget keeps the picture it is handed even though it
        // has no camera to fill it.
        show.UpdateShowTexture(picture);
        Frames(1);
        Assert.Null(show.heroCamera);
        Assert.Same(picture, show.showTexture);
        Assert.Null(picture.mainTexture);
    }

    [Fact]
    public void A_fresh_start_puts_the_stages_shared_counter_and_position_back()
    {
        // Both values are static and would otherwise carry over into later tests, where Stage
        // places its objects by s_initPos.
        WidgetModelShowCamera.index = 7;
        WidgetModelShowCamera.s_initPos = new Vector3(1f, 2f, 3f);
        ShellRuntime.StartFresh();
        Assert.Equal(0, WidgetModelShowCamera.index);
        Assert.Equal(new Vector3(20000f, 0f, 0f), WidgetModelShowCamera.s_initPos);
    }

    // ---- drop shadow ----

    [Fact]
    public void The_projected_shadow_darkens_the_ground_under_the_character_only()
    {
        // The view looks straight down. A half height of 8 puts 16 units across 64 pixels, which
        // is 4 pixels per unit with the world origin at pixel (32, 32).
        var view = MainCamera(new Color(0f, 0f, 0f, 1f));
        view.transform.position = new Vector3(0f, 20f, 0f);
        view.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        view.orthographic = true;
        view.orthographicSize = 8f;
        // The view sees the ground only, so the shadow under the character shows.
        view.cullingMask = ~(1 << CharacterLayer);
        var target = new RenderTexture(64, 64, 24);
        view.targetTexture = target;
        var ground = new Color(0.8f, 0.8f, 0.8f, 1f);
        Thing(PrimitiveMeshes.Grid(40f, 4), Vector3.zero, ground);
        var character = Thing(PrimitiveMeshes.Cube(), new Vector3(0f, 1.5f, 0f), new Color(0.2f, 0.3f, 0.4f, 1f), CharacterLayer);
        character.transform.localScale = new Vector3(2f, 2f, 2f);

        var pgo = new GameObject("shadow");
        var projector = pgo.AddComponent<Projector>();
        // A half size of 3 units covers pixels 20 to 44 of the view, so ground outside that square
        // must keep its colour.
        projector.orthographicSize = 3f;
        projector.farClipPlane = 40f;
        // The projector skips the character, so the shadow falls on the ground and not on its own
        // caster.
        projector.ignoreLayers = 1 << CharacterLayer;
        var shadow = pgo.AddComponent<ModelShadowProjector>();
        shadow.trfTarget = character.transform;
        shadow.projectorAngle = new Vector3(90f, 0f, 0f);
        shadow.SetCullingMask(1 << CharacterLayer);
        Frames(3);

        // Straight down from ten units above the character.
        Assert.True(Vector3.Distance(pgo.transform.position, new Vector3(0f, 11.5f, 0f)) < 1e-3f, pgo.transform.position.ToString());
        Assert.True(projector.orthographic);
        var picture = shadow.shadowTexture!;
        Assert.Equal("ShadowTex", picture.name);
        Assert.Equal((64, 64, 0), (picture.width, picture.height, picture.depth));
        Assert.Same(picture, projector.material!.GetTexture("_ShadowTex"));
        // Alpha carries the shape: full where the character stands, zero in the empty corner.
        Assert.Equal(255, picture.GetPixel32(32, 32).a);
        Assert.Equal(0, picture.GetPixel32(2, 2).a);

        // The ground's red is 0.8 * 255 = 204, so a shadowed pixel has to fall below about 122.
        // Row 54 is 22 pixels, or 5.5 units, from the centre and so outside the projector's 3, as
        // is the corner sample.
        Color32 under = target.GetPixel32(32, 32), away = target.GetPixel32(4, 4), beside = target.GetPixel32(32, 54);
        Assert.True(under.r < 0.6f * 204, "under the character: " + under);
        Assert.Equal(ground.ToColor32(), away);
        Assert.Equal(ground.ToColor32(), beside);

        // Destruction lands at the end of the frame; the frame after draws no shadow.
        EObject.Destroy(pgo);
        Frames(2);
        Assert.Equal(ground.ToColor32(), target.GetPixel32(32, 32));
    }

    [Fact]
    public void A_shadow_object_without_a_projector_logs_and_casts_nothing()
    {
        // Opened before the component is added, so a message logged while it is being added is
        // caught as well.
        using var log = new LogCapture(verbose: true);
        var go = new GameObject("no projector here");
        var shadow = go.AddComponent<ModelShadowProjector>();
        // The test adds no camera itself; this one came with the shadow component.
        var cam = go.GetComponent<Camera>()!;
        Frames(1);
        Assert.Contains(log.Lines, l => l.Contains("当前对象没有设置Projector，ModelShadowProjector失效，请检查！no projector here"));
        // The texture is still made, but the camera is neither pointed at it nor made
        // orthographic, so nothing is drawn into it.
        Assert.NotNull(shadow.shadowTexture);
        Assert.Null(cam.targetTexture);
        Assert.False(cam.orthographic);
    }
}
