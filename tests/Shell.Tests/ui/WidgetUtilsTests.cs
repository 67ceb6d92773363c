/*
 * Checks the widget helpers directly from C#: component lookup, world-to-UI projection, particle
 * timing and scaling, picture sizing, input limits, greying and render queues. Each test builds a
 * small object tree, calls one helper and compares the resulting component state. Cameras and
 * System are the shared builders for the projection and particle tests. Tests that need time to
 * pass advance it through the fixture's Frame, and the shared collection keeps these classes from
 * running in parallel over the same engine state.
 */
using CoreScripts.Utilities;
using Lanternfolk.Engine.Animation;
using Lanternfolk.Engine.Particles;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;
using SceneLib;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class WidgetUtilsTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The flag asks for a missing component to be added, but an unknown name adds nothing even
    /// then. Once UILabel has been added, a second call returns the same instance instead of
    /// stacking another one. Transform is found because the object already has it.
    /// </summary>
    [Fact]
    public void GetComponent_adds_only_listed_types_and_an_unknown_name_gives_none()
    {
        var go = UiFixture.Child(_fx.Root.transform, "w");
        Assert.Null(WidgetUtils.GetComponent(go, "NoSuchThing", true));
        Assert.Null(WidgetUtils.GetComponent(go, "UILabel", false));
        Assert.Single(go.GetComponents<Component>());   // only its transform: nothing was added

        var label = WidgetUtils.GetComponent(go, "UILabel", true);
        Assert.IsType<UILabel>(label);
        Assert.Same(label, WidgetUtils.GetComponent(go, "UILabel", true));
        Assert.Same(go.transform, WidgetUtils.GetComponent(go, "Transform", true));
    }

    [Fact]
    public void GetChildByName_finds_a_component_deep_below_including_inactive_objects()
    {
        var a = UiFixture.Child(_fx.Root.transform, "a");
        var b = UiFixture.Child(a.transform, "b");
        var c = UiFixture.Child(b.transform, "icon");
        var sprite = c.AddComponent<UISprite>();
        // With b inactive, its child icon is inactive in the hierarchy too, so the lookups below
        // also prove that inactive objects are found.
        b.SetActive(false);
        // A bare name matches direct children only, and icon sits one level deeper. It is reached
        // by the path "b/icon" or by passing true for a deep search.
        Assert.Null(WidgetUtils.GetChildByName(a, "UISprite", "icon"));
        Assert.Same(sprite, WidgetUtils.GetChildByName(a, "UISprite", "b/icon"));
        Assert.Same(sprite, WidgetUtils.GetChildByName(a.transform, "UISprite", "icon", true));
        Assert.Same(b, WidgetUtils.GetChildByName(a, "b"));
    }

    /// <summary>
    /// Builds a main camera and an orthographic UI camera of half height 1, found by its tag. The
    /// SceneControl component is added last, when the tagged UI camera already exists.
    /// </summary>
    private static (Camera world, Camera ui) Cameras()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var layer = new GameObject("UILayer");
        var uiGo = new GameObject("UICam") { tag = SceneControl.UICamera2D };
        uiGo.transform.SetParent(layer.transform, false);
        var ui = uiGo.AddComponent<Camera>();
        ui.orthographic = true;
        ui.orthographicSize = 1f;
        new GameObject("SceneControl").AddComponent<SceneControl>();
        return (main, ui);
    }

    [Fact]
    public void A_world_point_behind_the_camera_lands_mirrored_on_the_UI()
    {
        var (main, _) = Cameras();
        Assert.Same(main, Camera.main);
        // Straight ahead lands in the middle of the UI camera's view.
        Vector3 ahead = WidgetUtils.WorldToUI(new Vector3(0f, 0f, 10f));
        Assert.True(Vector3.Distance(ahead, Vector3.zero) < 1e-4f, ahead.ToString());
        // Straight behind projects to the screen centre too, but negated: (−160, −120) on the 320 × 240
        // screen, half a view beyond the bottom-left corner of the orthographic UI camera (half height 1).
        Vector3 behind = WidgetUtils.WorldToUI(new Vector3(0f, 0f, -10f));
        // Viewport (−0.5, −0.5) lies one full view from the centre (0.5, 0.5). The view is 2 high
        // and 2 × aspect wide, which gives (−2 × aspect, −2).
        float aspect = 320f / 240f;
        Assert.Equal(-2f * aspect, behind.x, 3);
        Assert.Equal(-2f, behind.y, 3);
        Assert.Equal(0f, behind.z);
    }

    /// <summary>
    /// Only the main camera exists here, so there is no UI space to convert into and the input
    /// point is the result.
    /// </summary>
    [Fact]
    public void Without_a_UI_camera_the_point_comes_back_unchanged()
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var p = new Vector3(3f, 4f, 5f);
        Assert.Equal(p, WidgetUtils.WorldToUI(p));
    }

    /// <summary>
    /// Builds one particle system under the parent with just the values that the length calculation
    /// depends on. A rate of 0 stands for a system that does not emit over time.
    /// </summary>
    private static ParticleSystem System(Transform parent, bool loop, float delay, float duration, float lifetime, float rate)
    {
        var go = new GameObject("ps");
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = loop; ps.main.startDelay = delay; ps.main.duration = duration; ps.main.startLifetime = lifetime;
        ps.emission.rateOverTime = rate;
        return ps;
    }

    [Fact]
    public void Particle_length_is_delay_plus_the_longer_of_duration_and_lifetime_and_minus_one_with_an_animator()
    {
        var fx = new GameObject("fx");
        // Delay 0.5 plus the longer of duration 1 and lifetime 2 gives 2.5.
        System(fx.transform, false, 0.5f, 1f, 2f, 10f);
        Assert.Equal(2.5f, WidgetUtils.GetParticleSystemLength(fx.transform), 4);

        var burst = System(fx.transform, false, 1f, 9f, 2f, 0f);     // only a burst: lifetime counts, not duration
        // The new system counts delay 1 plus lifetime 2, which is 3, and the longest system
        // decides the result. With its emission switched off it no longer counts, so the answer
        // falls back to 2.5.
        Assert.Equal(3f, WidgetUtils.GetParticleSystemLength(fx.transform), 4);
        burst.emission.enabled = false;
        Assert.Equal(2.5f, WidgetUtils.GetParticleSystemLength(fx.transform), 4);

        // The animator hangs two levels below the root, so the search for it has to cover the
        // whole subtree. One is enough to make the length −1, the same answer as for a looping
        // system.
        var deep = new GameObject("deep");
        deep.transform.SetParent(fx.transform.GetChild(0), false);
        deep.AddComponent<Animator>();
        Assert.Equal(-1f, WidgetUtils.GetParticleSystemLength(fx.transform));

        var looping = new GameObject("loop");
        System(looping.transform, true, 0f, 1f, 1f, 5f);
        Assert.Equal(-1f, WidgetUtils.GetParticleSystemLength(looping.transform));
        Assert.Equal(0f, WidgetUtils.GetParticleSystemLength(new GameObject("empty").transform));
    }

    [Fact]
    public void Pause_holds_effects_and_animators_play_resumes_and_stop_rewinds()
    {
        var fx = new GameObject("fx");
        var ps = System(fx.transform, true, 0f, 5f, 1f, 5f);
        var anim = fx.AddComponent<Animator>();
        // Some frames must pass first, so that the clock is above zero and a pause can be told
        // apart from a system that never ran.
        _fx.Frame(30);
        float t = ps.time;
        Assert.True(t > 0f);
        WidgetUtils.PauseParticleSystem(fx);
        _fx.Frame(10);
        Assert.Equal(t, ps.time);
        Assert.Equal(0f, anim.speed);
        WidgetUtils.ResumeParticleSystem(fx);
        _fx.Frame(10);
        Assert.True(ps.time > t);
        Assert.Equal(1f, anim.speed);
        // Stop differs from pause in that it puts the clock back to 0.
        WidgetUtils.StopParticleSystem(fx);
        Assert.Equal(0f, ps.time);
    }

    /// <summary>
    /// The argument is the target scale, not a factor. Going from 2 to 3 gives the factor 1.5, so
    /// size 1 becomes 1.5, speed 4 becomes 6 and the local scale ends at 3.
    /// </summary>
    [Fact]
    public void ScaleParticleSystem_to_a_scale_multiplies_start_values_and_the_local_scale_by_the_same_factor()
    {
        var fx = new GameObject("fx");
        fx.transform.localScale = new Vector3(2f, 2f, 2f);
        var ps = System(fx.transform, false, 0f, 1f, 1f, 1f);
        ps.main.startSize = 1f; ps.main.startSpeed = 4f;
        WidgetUtils.ScaleParticleSystem(fx, 3f);
        Assert.Equal(1.5f, ps.main.startSize, 4);
        Assert.Equal(6f, ps.main.startSpeed, 4);
        Assert.Equal(3f, fx.transform.localScale.x, 4);
    }

    /// <summary>
    /// Height is the requested width divided by the texture's aspect, cut to a whole number. A
    /// requested width of 0 keeps the texture's own size. For 3 × 2 an integer ratio would be 1 and
    /// give height 100, while the real ratio 1.5 gives 66.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 100, 100, 50)]
    [InlineData(256, 128, 0, 256, 128)]
    [InlineData(300, 200, 100, 100, 66)]     // 66.67 truncated: the ratio is a real division
    [InlineData(3, 2, 100, 100, 66)]
    public void AdjustHeight_keeps_the_texture_aspect(int tw, int th, int w, int ew, int eh)
    {
        var tex = UiFixture.Child(_fx.Root.transform, "t").AddComponent<UITexture>();
        tex.mainTexture = new Texture2D(tw, th);
        WidgetUtils.AdjustHeight(tex, w);
        Assert.Equal((ew, eh), (tex.width, tex.height));
    }

    [Fact]
    public void AdjustHeight_of_a_sprite_uses_its_atlas_sprite()
    {
        var s = UiFixture.Child(_fx.Root.transform, "s").AddComponent<UISprite>();
        s.atlas = UiFixture.SymbolAtlas("gem");   // 44 × 22
        s.spriteName = "gem";
        // The sprite's aspect is 44 / 22 = 2, so width 88 gives height 44.
        WidgetUtils.AdjustHeight(s, 88);
        Assert.Equal((88, 44), (s.width, s.height));
    }

    [Fact]
    public void SetUIInputLimitLength_with_a_negative_value_changes_nothing()
    {
        var input = UiFixture.Child(_fx.Root.transform, "in").AddComponent<UIInput>();
        input.characterLimit = 7; input.byteLimit = 9;
        // One negative argument is enough to leave both limits alone: the valid 20 is not applied
        // either.
        WidgetUtils.SetUIInputLimitLength(input, -1, 20);
        Assert.Equal((7, 9), (input.characterLimit, input.byteLimit));
        WidgetUtils.SetUIInputLimitLength(input, 5, 20);
        Assert.Equal((5, 20), (input.characterLimit, input.byteLimit));
    }

    /// <summary>
    /// Greying turns a sprite's colour to black and a label's to GrayLabel. Switching it off sets
    /// white rather than the earlier colour, so the sprite's (0.2, 0.4, 0.6) is lost and only its
    /// alpha of 0.5 survives both steps.
    /// </summary>
    [Fact]
    public void EasyToGray_greys_sprites_keeping_alpha_and_labels_to_167()
    {
        var go = UiFixture.Child(_fx.Root.transform, "btn");
        var sprite = go.AddComponent<UISprite>();
        sprite.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var label = _fx.Label(go.transform, "ok");
        WidgetUtils.EasyToGray(go, true);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), sprite.color);
        Assert.Equal(WidgetUtils.GrayLabel, label.color);
        WidgetUtils.EasyToGray(go, false);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), sprite.color);
        Assert.Equal(Color.white, label.color);
    }

    /// <summary>
    /// Two renderers share one material and only the first is raised. It must receive its own copy,
    /// because setting the queue on the shared material would move the second renderer too; the
    /// shared queue therefore stays at −1.
    /// </summary>
    [Fact]
    public void SetEffectOrder_gives_every_renderer_its_own_material_at_the_queue()
    {
        var shared = new Material { name = "fx" };
        var a = new GameObject("a"); var b = new GameObject("b");
        var ra = a.AddComponent<MeshRenderer>(); ra.sharedMaterial = shared;
        var rb = b.AddComponent<MeshRenderer>(); rb.sharedMaterial = shared;
        WidgetUtils.SetEffectByGo(a);
        Assert.Equal(WidgetUtils.TopEffectQueue, ra.material!.renderQueue);
        Assert.Equal(-1, shared.renderQueue);
        Assert.NotSame(shared, ra.material);
        Assert.Same(shared, rb.material);
    }
}
