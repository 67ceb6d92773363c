/*
 * Checks the guide's rules on a small object tree with nothing rasterized: which layer objects are
 * on, which scroll views are frozen, which camera takes touches, and when the guide's own camera
 * exists. A test starts the guide with the static ApplyGuideMaskEffect, steps a frame where the
 * markers or the camera have to react, and looks at the state during the guide, after
 * StopGuideMaskEffect, or both. The running effect and the post-render handlers are static, so the
 * fixture stops the guide and starts the shell fresh around each test.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class GuideMaskEffectTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly UIRoot _root;
    private readonly int _guideLayer;

    /// <summary>
    /// xUnit creates a new instance per test, so this and Dispose enclose each one. Rasterizing is
    /// off because the tests read object state and not pixels.
    /// </summary>
    public GuideMaskEffectTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(64, 64, rasterize: false));
        _root = UIRoot.Create(64, 64);
        _guideLayer = ShellLayers.NameToLayer(ShellLayers.UIGuide);
    }

    /// <summary>
    /// The guide is stopped while the host is still alive, since stopping restores and destroys
    /// objects. This also runs after tests that stopped the guide themselves, so a stop with no
    /// guide on must be accepted.
    /// </summary>
    public void Dispose()
    {
        CameraGuideMaskEffect.StopGuideMaskEffect();
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    /// <summary>
    /// The interface camera that UIRoot.Create places under the root, looked up afresh at each use.
    /// </summary>
    private UICamera MainUICamera => _root.transform.Find("Camera")!.GetComponent<UICamera>()!;

    /// <summary>
    /// Tests pass a layer other than the default to tell an object's own layer from its parent's
    /// after the restore.
    /// </summary>
    private static GameObject Child(Transform parent, string name, int layer = UIRoot.UILayer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void The_guide_layer_is_a_named_layer_of_the_program() =>
        Assert.Equal(ShellLayers.UIGuide, LayerMask.LayerToName(_guideLayer));

    /// <summary>
    /// Button, icon and fx start on three different layers, so a stop that wrote one layer over the
    /// whole subtree would fail.
    /// </summary>
    [Fact]
    public void Targets_move_to_the_guide_layer_and_each_object_gets_its_own_layer_back()
    {
        var button = Child(_root.transform, "button");
        var icon = Child(button.transform, "icon", layer: 0);
        var fx = Child(icon.transform, "fx", layer: 1);
        // The null entry must be skipped without stopping the start.
        CameraGuideMaskEffect.ApplyGuideMaskEffect([button, null], true);
        Assert.NotNull(button.GetComponent<GuideWidgetTargetObject>());
        Assert.All(new[] { button, icon, fx }, go => Assert.Equal(_guideLayer, go.layer));
        // The marker holds the layer from before the move, which is what the stop writes back.
        Assert.Equal(UIRoot.UILayer, button.GetComponent<GuideWidgetTargetObject>()!.layer);

        // Something resets the layer: the marker puts the target back on the guide layer next frame.
        button.layer = UIRoot.UILayer;
        _host.Step(0.02f);
        Assert.Equal(_guideLayer, button.layer);

        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.Null(button.GetComponent<GuideWidgetTargetObject>());
        Assert.Equal(UIRoot.UILayer, button.layer);
        Assert.Equal(0, icon.layer);
        Assert.Equal(1, fx.layer);
    }

    /// <summary>
    /// Marking the outer object moves the inner one to the guide layer as well. If the inner marker
    /// then recorded the layer it found, the stop would put the inner object back on the guide
    /// layer; it must record 0.
    /// </summary>
    [Fact]
    public void A_target_inside_another_target_does_not_keep_the_guide_layer_after_both_go()
    {
        var outer = Child(_root.transform, "outer");
        var inner = Child(outer.transform, "inner", layer: 0);
        CameraGuideMaskEffect.ApplyGuideMaskEffect([outer, inner], true);
        Assert.Equal(0, inner.GetComponent<GuideWidgetTargetObject>()!.layer);
        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.Equal(UIRoot.UILayer, outer.layer);
        Assert.Equal(0, inner.layer);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_nearest_scroll_view_up_to_the_fourth_ancestor_is_frozen_while_the_target_is_marked(int ancestor, bool keepsScrolling)
    {
        var list = Child(_root.transform, "list");
        var scroll = list.AddComponent<UIScrollView>();
        Transform t = list.transform;
        // Builds the levels between list and item. With ancestor 4 there are three, so the list is
        // the item's fourth ancestor and is frozen; with 5 there are four, the list is the fifth,
        // and the search no longer reaches it.
        for (int i = 1; i < ancestor; i++) t = Child(t, "level" + i).transform;
        var item = Child(t, "item");
        CameraGuideMaskEffect.ApplyGuideMaskEffect([item], true);
        Assert.Equal(keepsScrolling, scroll.enabled);
        // Enabling it again does not last while the marker is there.
        scroll.enabled = true;
        _host.Step(0.02f);
        Assert.Equal(keepsScrolling, scroll.enabled);
        CameraGuideMaskEffect.StopGuideMaskEffect();
        // Holds in both cases: the frozen view is released and the distant one was never touched.
        Assert.True(scroll.enabled);
    }

    [Fact]
    public void A_scroll_view_frozen_by_two_targets_scrolls_again_once_both_are_gone()
    {
        var list = Child(_root.transform, "list");
        var scroll = list.AddComponent<UIScrollView>();
        var a = Child(list.transform, "a");
        var b = Child(list.transform, "b");
        CameraGuideMaskEffect.ApplyGuideMaskEffect([a, b], true);
        Assert.False(scroll.enabled);
        // Removes only the marker and leaves the object, as if one target ended early. The view
        // may be released only when its last marker goes.
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(a.GetComponent<GuideWidgetTargetObject>());
        _host.Step(0.02f);
        Assert.False(scroll.enabled); // b still holds it
        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.True(scroll.enabled);
    }

    /// <summary>
    /// The stop must bring back the earlier state of the view and not simply switch it on.
    /// </summary>
    [Fact]
    public void A_scroll_view_that_was_off_stays_off_after_the_guide()
    {
        var list = Child(_root.transform, "list");
        var scroll = list.AddComponent<UIScrollView>();
        scroll.enabled = false;
        var a = Child(list.transform, "a");
        CameraGuideMaskEffect.ApplyGuideMaskEffect([a], true);
        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.False(scroll.enabled);
    }

    /// <summary>
    /// The limit is inclusive: 0.1 still gives the transparent shader, and anything above it the
    /// dimming one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, CameraGuideMaskEffect.TransparentShaderName)]
    [InlineData(0.11f, CameraGuideMaskEffect.DimShaderName)]
    public void The_mask_alpha_picks_the_mask_shader(float alpha, string shader)
    {
        // An empty target list still starts the effect.
        CameraGuideMaskEffect.ApplyGuideMaskEffect([], true, alpha);
        Assert.Equal(shader, CameraGuideMaskEffect.instance!._maskMat!.shaderName);
    }

    [Fact]
    public void A_second_start_restores_the_previous_targets_marks_the_new_ones_and_keeps_the_first_material()
    {
        var first = Child(_root.transform, "first");
        var second = Child(_root.transform, "second");
        CameraGuideMaskEffect.ApplyGuideMaskEffect([first], true, 0.05f);
        var effect = CameraGuideMaskEffect.instance!;
        var mat = effect._maskMat;
        // Targets and the mask flag are taken from the second call, but its alpha is not: 0.9
        // would pick the dimming shader, yet the material made for 0.05 stays.
        CameraGuideMaskEffect.ApplyGuideMaskEffect([second], false, 0.9f);
        Assert.Same(effect, CameraGuideMaskEffect.instance);
        Assert.Same(mat, effect._maskMat);
        Assert.Equal(CameraGuideMaskEffect.TransparentShaderName, mat!.shaderName);
        Assert.False(effect._useGuideMask);
        Assert.Null(first.GetComponent<GuideWidgetTargetObject>());
        Assert.Equal(UIRoot.UILayer, first.layer);
        Assert.NotNull(second.GetComponent<GuideWidgetTargetObject>());
        // The running component is reused, so a second start must not add another beside it.
        Assert.Single(effect.gameObject.GetComponents<CameraGuideMaskEffect>());
    }

    [Fact]
    public void While_the_guide_is_on_only_its_own_camera_takes_touches_and_the_main_mask_comes_back_after()
    {
        var main = MainUICamera;
        // A recognisable mask, so that it can be followed from the main camera to the guide camera
        // and back.
        main.eventReceiverMask = 0x7fff;
        var button = Child(_root.transform, "button");
        CameraGuideMaskEffect.ApplyGuideMaskEffect([button], true);
        var effect = CameraGuideMaskEffect.instance!;
        Assert.Same(main.gameObject, effect.gameObject);
        // The main camera's mask is emptied and its old value handed to the guide camera. The
        // effect also keeps that value for the restore.
        Assert.Equal(0, main.eventReceiverMask);
        Assert.Equal(0x7fff, effect._guideMaskUICamera!.eventReceiverMask);
        Assert.Equal(0x7fff, effect.uiUICameraLayerMask);
        // The guide camera draws (and hits) the guide layer only, and draws only when the effect asks.
        Assert.Equal(1 << _guideLayer, effect._guideMaskCamera!.cullingMask);
        Assert.False(effect._guideMaskCamera.enabled);
        var rig = effect._guideMaskEffectRoot!;
        Assert.Equal(CameraGuideMaskEffect.RigObjectName, rig.name);
        Assert.Equal(HideFlags.HideAndDontSave, rig.hideFlags);
        // Both cameras need the same parent, because the guide camera copies the local position of
        // the interface camera.
        Assert.Same(main.transform.parent, rig.transform.parent);

        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.Null(CameraGuideMaskEffect.instance);
        Assert.Equal(0x7fff, main.eventReceiverMask);
        // The rig was fetched before the stop, as the static instance is null afterwards and leads
        // nowhere.
        Assert.True(rig.IsDestroyed);
        Assert.Null(main.GetComponent<CameraGuideMaskEffect>());
    }

    [Fact]
    public void While_the_guide_is_on_a_press_hits_only_the_target_and_after_it_everything_again()
    {
        var panel = Child(_root.transform, "panel").AddComponent<UIPanel>();
        // Makes a 16 × 16 widget with a collider, which the raycast needs in order to hit it.
        UIWidget Button(string name, float x)
        {
            var w = Child(panel.transform, name).AddComponent<UIWidget>();
            w.SetDimensions(16, 16);
            w.transform.localPosition = new Vector3(x, 0f, 0f);
            UIWidget.AddWidgetCollider(w.gameObject);
            return w;
        }
        // Screen x is 32 plus the offset: this one spans 8 to 24 and the target 40 to 56, so the
        // two points below are their centres.
        var other = Button("other", -16f);
        var target = Button("target", 16f);
        _host.Step(0.02f);
        var atOther = new Vector2(16f, 32f);
        var atTarget = new Vector2(48f, 32f);
        Assert.Same(other.gameObject, UICamera.RaycastAll(atOther));
        Assert.Same(target.gameObject, UICamera.RaycastAll(atTarget));

        CameraGuideMaskEffect.ApplyGuideMaskEffect([target.gameObject], true);
        _host.Step(0.02f);
        // The other button is still there, but the main camera's mask is 0 and the guide camera
        // sees only the guide layer, so nothing is hit.
        Assert.Null(UICamera.RaycastAll(atOther));
        Assert.Same(target.gameObject, UICamera.RaycastAll(atTarget));
        // UICamera.current shows which camera took the hit.
        Assert.Same(CameraGuideMaskEffect.instance!._guideMaskUICamera, UICamera.current);

        CameraGuideMaskEffect.StopGuideMaskEffect();
        _host.Step(0.02f);
        Assert.Same(other.gameObject, UICamera.RaycastAll(atOther));
        Assert.Same(target.gameObject, UICamera.RaycastAll(atTarget));
        Assert.Same(MainUICamera, UICamera.current);
    }

    [Fact]
    public void The_guide_camera_follows_the_interface_camera_with_its_own_depth_planes_and_no_clearing()
    {
        CameraGuideMaskEffect.ApplyGuideMaskEffect([], true);
        var effect = CameraGuideMaskEffect.instance!;
        var uiCam = MainUICamera.cachedCamera!;
        // Changed after the start, so a copy made only once at the start would fail.
        uiCam.transform.localPosition = new Vector3(3, 4, 5);
        uiCam.orthographicSize = 2.5f;
        _host.Step(0.02f);
        var cam = effect._guideMaskCamera!;
        Assert.Equal(new Vector3(3, 4, 5), cam.transform.localPosition);
        Assert.Equal(2.5f, cam.orthographicSize);
        // Depth and clip planes are the guide camera's own and do not follow. Without clearing, it
        // draws on top of the picture already there.
        Assert.Equal((-100f, -28f, -8f), (cam.depth, cam.nearClipPlane, cam.farClipPlane));
        Assert.Equal(CameraClearFlags.Nothing, cam.clearFlags);
    }

    [Fact]
    public void A_re_enabled_guide_builds_its_camera_again_and_takes_touches_again()
    {
        var main = MainUICamera;
        main.eventReceiverMask = 0x0f;
        CameraGuideMaskEffect.ApplyGuideMaskEffect([], true);
        var effect = CameraGuideMaskEffect.instance!;
        // Disabling takes the whole rig down and gives the touches back at once, without a frame
        // passing.
        effect.enabled = false;
        Assert.Equal(0x0f, main.eventReceiverMask);
        Assert.Null(effect._guideMaskEffectRoot);
        effect.enabled = true;
        Assert.NotNull(effect._guideMaskEffectRoot);
        Assert.False(effect._guideMaskEffectRoot!.IsDestroyed);
        Assert.Equal(0, main.eventReceiverMask);
        // The mask is read from the main camera again on enabling. It is 0x0f and not 0 only
        // because disabling restored it first.
        Assert.Equal(0x0f, effect._guideMaskUICamera!.eventReceiverMask);
        Assert.Contains(CameraPostRenderEffect.handlers, h => h.postRenderEffect == effect);
        CameraGuideMaskEffect.StopGuideMaskEffect();
        Assert.Equal(0x0f, main.eventReceiverMask);
    }

    [Fact]
    public void Stopping_unregisters_the_effect_and_a_new_start_wakes_a_new_one()
    {
        CameraGuideMaskEffect.ApplyGuideMaskEffect([], true);
        var first = CameraGuideMaskEffect.instance!;
        Assert.Contains(CameraPostRenderEffect.handlers, h => h.postRenderEffect == first && h.postRenderPriority == PostRenderPriority.GuideMaskEffect);
        CameraGuideMaskEffect.StopGuideMaskEffect();
        // The handler list is static, so an entry left behind would outlive the effect it points
        // to.
        Assert.DoesNotContain(CameraPostRenderEffect.handlers, h => h.postRenderEffect == first);
        CameraGuideMaskEffect.ApplyGuideMaskEffect([], true);
        Assert.NotSame(first, CameraGuideMaskEffect.instance);
    }
}
