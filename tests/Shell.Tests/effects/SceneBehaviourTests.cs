/*
 * Runs small scene effects (movement, tint, delayed switching, frame rate text, slow motion,
 * trails, scrolling, destruction) in an engine host without a screen. Each test builds its own
 * objects, advances time with _host.Step(seconds, frames) and compares component fields or engine
 * state with values worked out by hand. xUnit makes a new instance for each test, so each gets a
 * fresh host. Time's fields are static, though, so a test that relies on a certain physics step or
 * time scale sets it before stepping.
 */
using Lanternfolk.Engine.Particles;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because Time and the shell runtime are static state.
/// </summary>
[Collection(EffectsCollection.Name)]
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly EngineHost _host;

    public SceneBehaviourTests()
    {
        Lanternfolk.Shell.Core.ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(64, 64, rasterize: false));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ping_pong_moves_two_units_to_the_left_in_a_second_then_turns_back()
    {
        Time.fixedDeltaTime = 0.125f; // one physics step per frame below
        var go = new GameObject("float");
        var p = go.AddComponent<PingPongPosAnim>();
        var xs = new List<float>();
        var speeds = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _host.Step(0.125f);
            xs.Add(go.transform.localPosition.x);
            speeds.Add(p.speed);
        }
        Assert.Equal(-0.25f, xs[0], 4);
        Assert.Equal(-2f, xs[7], 4); // eight steps = 1 s
        // The eighth step reaches the 2-unit limit and flips the sign within that same step, so
        // index 7 already holds -2 while x is at its far point; the next step comes back to -1.75.
        Assert.Equal([2f, 2f, 2f, 2f, 2f, 2f, 2f, -2f, -2f, -2f], speeds);
        Assert.Equal(-1.75f, xs[8], 4);
        Assert.Equal(-1.5f, xs[9], 4);
    }

    [Fact]
    public void Ping_pong_rotation_turns_back_at_its_angle_and_the_spin_keeps_going()
    {
        Time.fixedDeltaTime = 0.125f;
        var swing = new GameObject("sign");
        var p = swing.AddComponent<PingPongRotateAnim>(); // 100°/s × 0.125 s = 12.5° a step, turning at 30°
        var spin = new GameObject("coin");
        var r = spin.AddComponent<RotateAnimation>();
        r.X = false;
        r.Y = true;
        var angles = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _host.Step(0.125f);
            angles.Add(p.fAngle);
        }
        // The limit is tested after the turn: 25 is under 30, 37.5 is past it and is kept rather
        // than clamped, and the flipped speed then brings 25 and 12.5.
        Assert.Equal([12.5f, 25f, 37.5f, 25f, 12.5f], angles);
        Assert.Equal(-100f, p.speed);
        Assert.Equal(62.5f, spin.transform.localEulerAngles.y, 3);
    }

    [Fact]
    public void The_alpha_tint_swaps_blue_and_green_and_stays_between_min_and_max()
    {
        var go = new GameObject("glow");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var shared = new Material { name = "glow" };
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var a = go.AddComponent<AnimationAlpha>();
        a.newColor = new Color(1f, 0.5f, 0f, 1f);
        var alphas = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(0.1f);
            // The component's own material may not exist yet in the first frames, so those are
            // skipped. Min and Max below would throw if no frame had been recorded.
            if (a.mat is null) continue;
            var tint = a.mat.GetColor("_TintColor");
            // newColor (1, 0.5, 0) comes out as (1, 0, 0.5): green and blue trade places, and
            // alpha is the animated part.
            Assert.Equal((1f, 0f, 0.5f), (tint.r, tint.g, tint.b));
            alphas.Add(tint.a);
        }
        Assert.Equal(0.2f, alphas.Min(), 5);
        Assert.Equal(0.6f, alphas.Max(), 5);
        Assert.False(shared.HasProperty("_TintColor")); // the renderer's own copy is tinted
    }

    [Fact]
    public void Move_slides_until_its_distance_from_the_origin_reaches_the_square_root_of_length_then_destroys_it()
    {
        var go = new GameObject("arrow");
        var m = go.AddComponent<Move>();
        m.xSpeed = 4f;
        // length acts as a squared distance, so 100 means 10 units; 4 units/s at 0.25 s a frame is
        // one unit a frame.
        m.length = 100;
        float last = 0f;
        // A destroyed object converts to false and ends the loop; the bound of 14 makes a Move
        // that never finishes fail the assertion instead of hanging the test.
        for (int i = 0; i < 14 && go; i++)
        {
            // Read before the step, since the step may destroy the object; the value kept at the
            // end is the position just before destruction.
            last = go.transform.position.x;
            _host.Step(0.25f);
        }
        Assert.False(go);
        Assert.Equal(10f, last, 4);
    }

    [Fact]
    public void Delay_set_active_true_hides_at_once_comes_back_after_the_delay_and_restarts_the_wait_when_switched_on_again()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var c = go.AddComponent<DelaySetActiveTrue>();
        c.delayTime = 1f;
        go.SetActive(true);
        Assert.False(go.activeSelf); // hidden at once
        _host.Step(0.25f, 2);
        go.SetActive(true); // switched on again half way: hidden again, the wait starts over
        Assert.False(go.activeSelf);
        _host.Step(0.25f, 3);
        // This is 0.75 s after the second switch but 1.25 s after the first: had the first wait
        // survived, the object would be visible by now.
        Assert.False(go.activeSelf);
        _host.Step(0.25f, 2);
        Assert.True(go.activeSelf); // back 1 s after the second switch
        Assert.False(c.canInvoke);
        _host.Step(0.25f, 8);
        Assert.True(go.activeSelf); // stays
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(go.activeSelf); // the next activation hides it again
        _host.Step(0.25f, 5);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Delay_set_active_false_switches_off_after_its_life_unless_switched_off_first()
    {
        var go = new GameObject("hit");
        go.SetActive(false); // fields are in place before it switches on, as in a template
        go.AddComponent<DelaySetActiveFalse>().lifeTime = 0.5f;
        go.SetActive(true);
        _host.Step(0.25f, 3);
        Assert.False(go.activeSelf);
        go.SetActive(true);
        _host.Step(0.25f);
        go.SetActive(false); // cancels the pending call
        _host.Step(0.25f);
        go.SetActive(true);
        _host.Step(0.25f);
        // A call left over from the earlier activation would have been due 0.5 s after it, and
        // 0.75 s have passed, so being active here proves the cancellation.
        Assert.True(go.activeSelf); // 0.25 s into a fresh 0.5 s life
        _host.Step(0.25f, 2);
        Assert.False(go.activeSelf);
    }

    [Theory]
    [InlineData(0.03125f, 32, "31.25ms 32.00FPS")]
    [InlineData(0.0625f, 16, "62.50ms 16.00FPS")]
    public void The_frame_rate_text_shows_frame_time_and_rate(float frame, int rate, string text)
    {
        // 1/32 s and 1/16 s are exact in binary, so the times print without rounding noise. 2 *
        // rate + 3 frames last a little over two seconds.
        var fps = new GameObject("fps").AddComponent<ShowFPSInUI>();
        // The first interval also counts the start frame; the second is a clean measure.
        _host.Step(frame, 2 * rate + 3);
        Assert.Equal(text, fps.sFPS);
    }

    [Fact]
    public void The_frame_rate_colour_turns_yellow_at_25_fps_and_stays_yellow_at_15()
    {
        var fps = new GameObject("fps").AddComponent<ShowFPSInUI>();
        // 54 frames of 0.04 s are 2.16 s. The later runs of 32 and 84 frames also last over two
        // seconds, which pushes out the interval that mixes old and new frame times.
        _host.Step(0.04f, 54);
        Assert.Equal("40.00ms 25.00FPS", fps.sFPS);
        Assert.Equal(Color.yellow, fps.color);
        _host.Step(1f / 15f, 32);
        Assert.Equal("66.67ms 15.00FPS", fps.sFPS);
        Assert.Equal(Color.yellow, fps.color);
        _host.Step(1f / 40f, 84);
        Assert.Equal(Color.green, fps.color);
    }

    [Theory]
    [InlineData(10, 0.1f)]
    [InlineData(4, 0.25f)]
    [InlineData(0, 1f)] // no divisor: normal speed instead of a failed division
    public void Skill_timing_slows_the_game_while_it_runs_and_gives_the_speed_back_when_switched_off(int slow, float scale)
    {
        // timeScale is static, so it is set to 1 first to give the component a known speed to
        // return to.
        Time.timeScale = 1f;
        var go = new GameObject("skill");
        var c = go.AddComponent<ShowSkillPlayerTime>();
        c.iTimeSlowScale = slow;
        _host.Step(0.02f);
        Assert.Equal(scale, Time.timeScale, 6);
        _host.Step(0.2f);
        Assert.Equal("当前对象没有找到Animator", c.animationText);
        Assert.Equal((c.startTime * 1000f).ToString(System.Globalization.CultureInfo.InvariantCulture), c.timerText);
        c.enabled = false;
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_effect_without_particle_systems_switches_itself_off_on_its_first_frame_and_one_with_them_when_all_stopped()
    {
        var empty = new GameObject("empty");
        empty.AddComponent<ParticleAutoActiveFalse>();
        var fx = new GameObject("fx");
        var ps = new GameObject("sparks");
        // The particle system sits on a child, so the component has to search below its own
        // object; otherwise fx would switch off at once like empty.
        ps.transform.SetParent(fx.transform, false);
        var system = ps.AddComponent<ParticleSystem>();
        system.Play();
        fx.AddComponent<ParticleAutoActiveFalse>();
        _host.Step(0.02f);
        Assert.False(empty.activeSelf);
        Assert.True(fx.activeSelf);
        system.Stop();
        _host.Step(0.02f);
        Assert.False(fx.activeSelf);
    }

    [Fact]
    public void A_reused_effect_starts_its_trails_afresh_and_the_toggle_follows_its_flag()
    {
        var fx = new GameObject("slash");
        var trail = fx.AddComponent<TrailRenderer>();
        fx.AddComponent<ResetTrail>();
        fx.transform.position = new Vector3(5, 0, 0);
        _host.Step(0.02f);
        fx.SetActive(false);
        fx.transform.position = new Vector3(-5, 0, 0);
        fx.SetActive(true);
        // The old point at x = 5 must be gone on activation, or the trail would draw a streak from
        // 5 to -5.
        Assert.Equal(0, trail.positionCount);
        _host.Step(0.02f);
        Assert.Equal(-5f, trail.GetPosition(0).x);

        var target = new GameObject("aura");
        var toggle = new GameObject("switch").AddComponent<ResetAnim>();
        toggle.fx = target;
        // Each call flips isfx and gives the target that active state: the first call leaves the
        // active target on, the second turns it off.
        toggle.ResetAnims();
        Assert.True(toggle.isfx);
        Assert.True(target.activeSelf);
        toggle.ResetAnims();
        Assert.False(target.activeSelf);
    }

    [Fact]
    public void Uv_scrolling_moves_the_renderers_own_material_and_starts_again_when_enabled()
    {
        Time.fixedDeltaTime = 0.125f;
        var go = new GameObject("water");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var shared = new Material { name = "water" };
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        var uv = go.AddComponent<UvAnimation>();
        uv.render = r;
        uv.xspeed = 1f;
        uv.yspeed = -2f;
        _host.Step(0.125f, 5);
        // Five steps of 0.125 s are 0.625 s, giving 1 × 0.625 and -2 × 0.625; both are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(new Vector2(0.625f, -1.25f), r.material!.mainTextureOffset);
        Assert.Equal(Vector2.zero, shared.mainTextureOffset);
        uv.enabled = false;
        uv.enabled = true;
        _host.Step(0.125f);
        // One step's worth of offset, 0.125, shows a restart from zero; carrying on would have
        // given 0.75.
        Assert.Equal(new Vector2(0.125f, -0.25f), r.material!.mainTextureOffset);
    }

    [Fact]
    public void Delayed_destruction_by_time_and_by_named_call()
    {
        var a = new GameObject("a");
        a.SetActive(false);
        a.AddComponent<DelayDestroy>().time = 0.5f;
        a.SetActive(true);
        var b = new GameObject("b");
        b.AddComponent<InvokeDestroy>().delay = 0.5f;
        _host.Step(0.25f);
        Assert.True(a && b);
        _host.Step(0.25f, 3);
        Assert.False(a);
        Assert.False(b);
    }
}
