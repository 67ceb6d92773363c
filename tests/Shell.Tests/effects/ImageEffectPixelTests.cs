/*
 * Draws three coloured cubes through one camera into a render target and compares pictures taken
 * before, during and after an effect. A test takes its reference with PlainPicture before adding
 * the effect, starts the effect with SetEnable or ScreenShot, and lets time pass with Frame. Since
 * a frame lasts 0.05 s, the time limits of the effects are counted in frames. TotalVariation and
 * HardEdges turn blurriness into numbers where an exact picture cannot be predicted.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>The full-screen effects on a small scene drawn into render targets, read back pixel by pixel.</summary>
[Collection(EffectsCollection.Name)]
public sealed class ImageEffectPixelTests : IDisposable
{
    private const int Size = 48;
    private readonly EngineHost _host;
    private readonly Camera _cam;
    private readonly RenderTexture _out = new(Size, Size, 24);
    /// <summary>
    /// Kept so that a test can move a cube later; the first is the red one in the middle of the
    /// picture.
    /// </summary>
    private readonly List<GameObject> _things = new();

    public ImageEffectPixelTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(Size, Size, rasterize: true));
        _cam = new GameObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        _cam.farClipPlane = 100f;
        _cam.backgroundColor = new Color(0f, 0f, 1f, 1f);
        // Sends the picture to a texture the tests can read. The capture tests clear this, as the
        // effect there sets the target itself.
        _cam.targetTexture = _out;
        // Sharp edges for the blurs to soften: a few cubes of different colours.
        Thing(new Vector3(0f, 0f, 5f), new Color(1f, 0f, 0f, 1f));
        Thing(new Vector3(1.2f, 0.8f, 6f), new Color(0f, 1f, 0f, 1f));
        Thing(new Vector3(-1.3f, -0.9f, 6f), new Color(1f, 1f, 1f, 1f));
    }

    public void Dispose()
    {
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    private void Thing(Vector3 at, Color color)
    {
        var go = new GameObject("thing");
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        // Each cube gets its own material, because a shared one would give them all the last
        // colour.
        var m = new Material();
        m.SetColor("_Color", color);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        _things.Add(go);
    }

    /// <summary>
    /// Twenty frames make one second.
    /// </summary>
    private void Frame(int n = 1) => _host.Step(0.05f, n);

    /// <summary>
    /// Cloned so that later frames cannot alter a picture already taken.
    /// </summary>
    private static Color32[] Snapshot(RenderTexture rt) => (Color32[])rt.GetPixels().Clone();

    /// <summary>Sum of the colour steps between neighbouring pixels: lower is smoother.</summary>
    private static long TotalVariation(Color32[] px, int w)
    {
        long tv = 0;
        int h = px.Length / w;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color32 p = px[y * w + x];
                // Looking only right and down counts each neighbouring pair once, and the last
                // column and row have no partner there. A step from black to white adds 765.
                if (x + 1 < w) tv += Step(p, px[y * w + x + 1]);
                if (y + 1 < h) tv += Step(p, px[(y + 1) * w + x]);
            }
        return tv;

        static int Step(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
    }

    /// <summary>Neighbouring pixels whose colours differ sharply: the hard edges of the picture.</summary>
    private static int HardEdges(Color32[] px, int w)
    {
        int n = 0, h = px.Length / w;
        // Both loops stop one short, so each visited pixel has a right and a lower neighbour.
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                Color32 p = px[y * w + x], r = px[y * w + x + 1], d = px[(y + 1) * w + x];
                // Red next to blue differs by 510 and counts as hard; the same change spread
                // evenly over three pixels is 170 per step and does not.
                if (Math.Abs(p.r - r.r) + Math.Abs(p.g - r.g) + Math.Abs(p.b - r.b) > 200) n++;
                if (Math.Abs(p.r - d.r) + Math.Abs(p.g - d.g) + Math.Abs(p.b - d.b) > 200) n++;
            }
        return n;
    }

    /// <summary>
    /// Has to be called before the effect is added, or the reference would already be altered.
    /// </summary>
    private Color32[] PlainPicture()
    {
        Frame();
        return Snapshot(_out);
    }

    [Fact]
    public void The_radial_blur_softens_the_picture_then_holds_its_last_blurred_frame()
    {
        var plain = PlainPicture();
        var blur = _cam.gameObject.AddComponent<CameraRadialBlurEffect>();
        // 5 per second for 0.2 s gives the strength of 1 reached after four frames.
        blur.factorSpeed = 5f;
        blur.SetEnable(true, null);
        Frame(4); // 0.2 s: strength 1, still before the hold
        var blurred = Snapshot(_out);
        // Edges across the lines to the centre become ramps (those along the lines stay sharp); the
        // centre itself does not move.
        Assert.True(HardEdges(blurred, Size) < HardEdges(plain, Size) * 0.8,
            $"hard edges: blurred {HardEdges(blurred, Size)} vs plain {HardEdges(plain, Size)}");
        // Pixel (24, 24): the blur runs along the lines to the centre, so the centre samples only
        // itself.
        Assert.Equal(plain[Size / 2 * Size + Size / 2], blurred[Size / 2 * Size + Size / 2]);

        // From 0.3 s on the picture stands still whatever the scene does.
        Frame(2);
        var held = Snapshot(_out);
        // Moving the red cube would show at once in a live picture; equality three frames later
        // proves the old frame is being repeated.
        _things[0].transform.position += new Vector3(1.5f, 0f, 0f);
        Frame(3);
        Assert.Equal(held, Snapshot(_out));

        // A new run starts from the scene as it is now, not from the old run's last picture.
        blur.SetEnable(false, null);
        // Switching off first is what drops the held picture, so the next run begins with none.
        blur.SetEnable(true, null);
        Assert.False(blur.hasHeldPicture);
        Frame();
        Assert.NotEqual(held, Snapshot(_out));
    }

    [Fact]
    public void A_short_radial_blur_repeats_its_first_blurred_picture_from_then_on()
    {
        var plain = PlainPicture();
        var blur = _cam.gameObject.AddComponent<CameraRadialBlurEffect>();
        // With the total time cut to 0.5 s the hold begins at the first blurred frame. The
        // strength goes on rising, so picture and strength can be checked apart.
        blur.totleTime = 0.5f;
        blur.factorSpeed = 5f;
        blur.SetEnable(true, null);
        Frame();
        var first = Snapshot(_out);
        Assert.NotEqual(plain, first);
        // The strength keeps growing, but the picture no longer follows it.
        float strength = blur.curFactor;
        Frame(3);
        Assert.True(blur.curFactor > strength);
        Assert.Equal(first, Snapshot(_out));
    }

    [Fact]
    public void A_radial_blur_without_a_usable_shader_passes_the_picture_through()
    {
        var plain = PlainPicture();
        var blur = _cam.gameObject.AddComponent<CameraRadialBlurEffect>();
        blur.shader = null;
        Frame();
        Assert.False(blur.enabled); // switched itself off at its first frame
        // Switching it on again by hand must not bring the blur back either: without a shader the
        // picture is copied as it is.
        blur.SetEnable(true, null);
        Frame(3);
        Assert.Equal(plain, Snapshot(_out));
    }

    [Fact]
    public void A_ripple_without_a_material_is_an_exact_copy_and_switches_off_without_calling_back()
    {
        var plain = PlainPicture();
        // Made without a shader (the scene left it empty): no material is ever made.
        _cam.gameObject.SetActive(false);
        var wave = _cam.gameObject.AddComponent<CameraWaterWaveEffect>();
        wave.enabled = false;
        _cam.gameObject.SetActive(true);
        wave.shader = null;
        int calls = 0;
        wave.SetEnable(true, () => calls++, 2f);
        Assert.Null(wave._Material);
        Frame();
        Assert.Equal(plain, Snapshot(_out));
        Assert.False(wave.enabled);
        // 2.5 s is longer than the 2 s asked for, so a late callback would be caught.
        Frame(50);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_ripple_of_two_seconds_runs_at_half_speed_changes_the_picture_and_calls_back_once_at_its_end()
    {
        var plain = PlainPicture();
        var wave = _cam.gameObject.AddComponent<CameraWaterWaveEffect>();
        wave.enabled = false;
        var calledAt = new List<float>();
        float start = Time.time;
        // The speed is one over the time: 1 / 2 s = 0.5.
        wave.SetEnable(true, () => calledAt.Add(Time.time - start), 2f);
        Assert.Equal(0.5f, wave.waveSpeed);
        Assert.NotNull(wave._Material);
        Assert.Equal(wave.waveWidth, wave._Material!.GetFloat("_waveWidth"));
        Frame(10); // half-way: the ring is at a quarter of the screen
        Assert.NotEqual(plain, Snapshot(_out));
        // Ten frames are 0.5 s, and at speed 0.5 the ring has travelled 0.25.
        Assert.InRange(wave._Material.GetFloat("_curWaveDis"), 0.2f, 0.3f);
        Frame(40);
        Assert.Single(calledAt);
        // The end is noticed by the first frame at or after 2 s, so the call may come up to one
        // frame late; the extra thousandth allows for rounding.
        Assert.InRange(calledAt[0], 2f - 1e-3f, 2.05f + 1e-3f);
        Assert.False(wave.enabled);
        Frame();
        Assert.Equal(plain, Snapshot(_out));

        // A time of 0 keeps the speed; switching off early forgets the callback.
        wave.SetEnable(true, () => calledAt.Add(-1f), 0f);
        Assert.Equal(0.5f, wave.waveSpeed);
        Frame(5);
        wave.SetEnable(false, null, 0f);
        // Longer than the full 2 s run, so a callback kept by mistake would have added a second
        // entry by now.
        Frame(50);
        Assert.Single(calledAt);
    }

    [Fact]
    public void Switching_the_ripple_on_while_it_runs_does_not_restart_it()
    {
        var wave = _cam.gameObject.AddComponent<CameraWaterWaveEffect>();
        wave.enabled = false;
        int calls = 0;
        wave.SetEnable(true, () => calls++, 1f);
        Frame(10);
        float startedAt = wave.waveStartTime;
        wave.SetEnable(true, () => calls++, 1f);
        Assert.Equal(startedAt, wave.waveStartTime);
        // 22 frames are 1.1 s, past the end of the first run at 1 s. A restart at 0.5 s would last
        // until 1.5 s and leave the ripple still enabled here.
        Frame(12); // 0.5 s later the first run has ended
        Assert.Equal(1, calls);
        Assert.False(wave.enabled);
    }

    /// <summary>
    /// Puts a blur, switched off, and the capture controller on the same camera, and gives the
    /// controller a target texture. Call PlainPicture before this, since the camera no longer draws
    /// into the usual texture afterwards.
    /// </summary>
    private (IterativeBlurEffect blur, CameraUIBlurEffectCtr ctr, RenderTexture rt) Capture()
    {
        _cam.targetTexture = null; // the main camera draws to the screen between captures
        var blur = _cam.gameObject.AddComponent<IterativeBlurEffect>();
        blur.enabled = false;
        var ctr = _cam.gameObject.AddComponent<CameraUIBlurEffectCtr>();
        var rt = new RenderTexture(Size, Size, 24);
        ctr._uiBlurRT = rt;
        return (blur, ctr, rt);
    }

    [Fact]
    public void A_capture_fills_its_target_with_a_blurred_picture_and_gives_the_camera_back_two_frames_later()
    {
        var plain = PlainPicture();
        var (blur, ctr, rt) = Capture();
        // An unusual rectangle, so that its return after the capture can be told from the full one
        // used during it.
        _cam.rect = new Rect(0.1f, 0.1f, 0.8f, 0.8f);
        int calls = 0;
        ctr.ScreenShot(() => calls++);
        // Rendered at once, through the blur, over the whole target.
        var captured = Snapshot(rt);
        Assert.True(blur.enabled);
        Assert.Same(rt, _cam.targetTexture);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), _cam.rect);
        Assert.True(TotalVariation(captured, Size) < TotalVariation(plain, Size),
            $"captured {TotalVariation(captured, Size)} vs plain {TotalVariation(plain, Size)}");
        // This blur works in all directions, so nearly all hard edges must go, unlike the radial
        // blur, which keeps those along its lines.
        Assert.True(HardEdges(captured, Size) < HardEdges(plain, Size) / 10,
            $"hard edges: captured {HardEdges(captured, Size)} vs plain {HardEdges(plain, Size)}");
        // The middle pixel must not be the background colour: the capture has to show the cubes
        // and not just a cleared texture.
        Assert.NotEqual(_cam.backgroundColor.ToColor32(), captured[Size * Size / 2 + Size / 2]);

        Frame();
        // After one frame the capture is still holding the camera; the callback and the restore
        // come together in the second.
        Assert.Equal(0, calls);
        Assert.Same(rt, _cam.targetTexture);
        Frame();
        Assert.Equal(1, calls);
        Assert.Null(_cam.targetTexture);
        Assert.Equal(new Rect(0.1f, 0.1f, 0.8f, 0.8f), _cam.rect);
        Assert.False(blur.enabled);
        Frame(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_stopped_capture_still_gives_the_camera_back_and_calls_nothing()
    {
        var (blur, ctr, _) = Capture();
        int calls = 0;
        ctr.ScreenShot(() => calls++);
        // Stopping drops the callback only. The camera stays borrowed until the capture winds up,
        // well within the three frames below.
        ctr.StopScreenShot();
        Frame(3);
        Assert.Equal(0, calls);
        Assert.Null(_cam.targetTexture);
        Assert.False(blur.enabled);
    }

    [Fact]
    public void A_capture_cut_off_by_deactivating_its_object_still_gives_the_camera_back()
    {
        var (blur, ctr, rt) = Capture();
        var holder = new GameObject("holder");
        // The camera is placed under a holder so that it is deactivated through its parent and not
        // directly.
        _cam.transform.SetParent(holder.transform, false);
        int calls = 0;
        ctr.ScreenShot(() => calls++);
        Assert.Same(rt, _cam.targetTexture);
        holder.SetActive(false);
        // Checked without a frame in between: deactivation itself must restore the camera, as an
        // inactive object gets no later frame to do it in.
        Assert.Null(_cam.targetTexture);
        Assert.False(blur.enabled);
        holder.SetActive(true);
        // Activating again must not resume the old capture or bring its callback back.
        Frame(3);
        Assert.Equal(0, calls);
        Assert.False(ctr.capturing);
    }

    [Fact]
    public void A_second_capture_during_one_only_replaces_the_callback()
    {
        var (_, ctr, rt) = Capture();
        var heard = new List<string>();
        ctr.ScreenShot(() => heard.Add("first"));
        Frame();
        // Asked one frame into the first capture. The wait is not restarted, so the next frame
        // ends it and calls the newer callback alone.
        ctr.ScreenShot(() => heard.Add("second"));
        Frame();
        Assert.Equal(["second"], heard);
        Assert.Null(_cam.targetTexture);
        Frame(3);
        Assert.Equal(["second"], heard);
        Assert.Null(_cam.targetTexture);
        GC.KeepAlive(rt);
    }

    [Fact]
    public void A_capture_without_a_blur_effect_changes_nothing_and_calls_nothing()
    {
        _cam.targetTexture = null;
        // No blur component is added this time, and the controller must then leave the camera
        // alone.
        var ctr = _cam.gameObject.AddComponent<CameraUIBlurEffectCtr>();
        var rt = new RenderTexture(Size, Size, 24);
        ctr._uiBlurRT = rt;
        int calls = 0;
        ctr.ScreenShot(() => calls++);
        Frame(3);
        Assert.Equal(0, calls);
        Assert.Null(_cam.targetTexture);
        // The camera's background has alpha 1, so any drawing into the texture would leave an
        // alpha other than 0.
        Assert.All(rt.GetPixels(), p => Assert.Equal(0, p.a));
    }
}
