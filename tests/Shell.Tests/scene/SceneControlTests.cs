/*
 * Checks what SceneControl finds in the world when it is added and how it then steers the cameras,
 * touch input, sky box and default zoom. Tests first build a main camera and, where needed, a UI
 * root, then add the control, because it looks these up by itself. The control and its touch
 * counter are reached through static members, so state would carry over between tests if Dispose
 * and the fixture did not clear it.
 */
using CoreScripts;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneControlTests : IDisposable
{
    private readonly SceneFixture _fx = new();

    public void Dispose()
    {
        // Destroyed at once rather than at the end of a frame, since no further frame is stepped
        // after the test.
        if (SceneControl.instance is { } c) Lanternfolk.Engine.Objects.Object.DestroyImmediate(c.gameObject);
        _fx.Dispose();
    }

    private static Camera MainCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // A viewport other than the full screen, so that finding the same rect on the UI camera
        // proves it was copied.
        cam.rect = new Rect(0f, 0.1f, 1f, 0.8f);
        return cam;
    }

    /// <summary>A UI root with its 2D camera (tagged) and the five named panels.</summary>
    private static (GameObject layer, Camera ui) UILayer()
    {
        var layer = new GameObject("UIRoot2D");
        layer.AddComponent<UIRoot>();
        var camGo = new GameObject("UICamera") { tag = SceneControl.UICamera2D };
        camGo.transform.SetParent(layer.transform, false);
        var ui = camGo.AddComponent<Camera>();
        camGo.AddComponent<UICamera>();
        // The control's fields are matched to these panels by name, so a renamed panel would leave
        // its field null.
        foreach (var n in new[] { "HurtNumPanel", "HurtNumPanelHD", "DropPanel", "NamePanel", "BubblePanel" })
            new GameObject(n).transform.SetParent(layer.transform, false);
        return (layer, ui);
    }

    [Fact]
    public void Finds_the_cameras_the_ui_layer_and_its_panels_and_shares_the_viewport()
    {
        var main = MainCamera();
        var (layer, ui) = UILayer();
        // No frame is stepped before the asserts, so the lookup has to be complete when
        // AddComponent returns.
        var control = new GameObject("control").AddComponent<SceneControl>();

        Assert.Same(control, SceneControl.instance);
        Assert.Same(main, control.mainCamera);
        Assert.Same(ui, control.uiCamera2D);
        Assert.Same(layer, control.uiLayer2D);
        // With a single UI root in the world, both layer fields refer to it.
        Assert.Same(layer, control.uiLayer2DTop);
        Assert.Equal("NamePanel", control.uiNameParent!.name);
        Assert.Equal("DropPanel", control.uiDropParent!.name);
        Assert.Equal("HurtNumPanel", control.uiHurtNumParent!.name);
        Assert.Equal("HurtNumPanelHD", control.uiHurtNumParentHD!.name);
        Assert.Equal("BubblePanel", control.uiBubbleParent!.name);
        Assert.Equal(main.rect, ui.rect);

        var second = new GameObject("control2").AddComponent<SceneControl>();
        // The newest control becomes the instance at once, but the older one is gone only after a
        // frame. SceneLoadMgr does the reverse: there the newcomer leaves.
        _fx.Frame();
        Assert.Same(second, SceneControl.instance);
        Assert.True(control.IsDestroyed);
    }

    [Fact]
    public void After_one_frame_the_ui_root_and_the_main_camera_outlive_a_scene_change()
    {
        var main = MainCamera();
        var (layer, _) = UILayer();
        var control = new GameObject("control").AddComponent<SceneControl>();
        // The control is kept by the test itself so that its fields can be read afterwards. The UI
        // root and the main camera get no such call here; keeping them is the control's work.
        Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(control.gameObject);
        // The objects are not kept from the start but after a frame, so the scene change must
        // wait.
        _fx.Frame(2);
        _fx.AddPackagedScene("town_01");
        Lanternfolk.Engine.Scenes.SceneManager.LoadScene("town_01");
        _fx.Frame();
        Assert.False(layer.IsDestroyed);
        Assert.False(main.IsDestroyed);
        Assert.Same(layer, control.uiLayer2D);
    }

    [Fact]
    public void Missing_panels_leave_their_fields_empty()
    {
        MainCamera();
        var control = new GameObject("control").AddComponent<SceneControl>();
        Assert.Null(control.uiCamera2D);
        Assert.Null(control.uiLayer2D);
        Assert.Null(control.uiNameParent);
    }

    [Fact]
    public void Touch_stays_off_while_any_caller_keeps_it_off_and_the_counter_never_goes_below_zero()
    {
        MainCamera();
        var (_, ui) = UILayer();
        new GameObject("control").AddComponent<SceneControl>();
        var input = ui.GetComponent<UICamera>()!;

        // The counter runs 1, 2, 1 over these three writes, so touch is still off. The next write
        // of false brings it to 0 and enables the UICamera again.
        SceneControl.disableTouch = true;
        SceneControl.disableTouch = true;
        SceneControl.disableTouch = false;
        Assert.True(SceneControl.disableTouch);
        Assert.False(input.enabled);
        SceneControl.disableTouch = false;
        Assert.False(SceneControl.disableTouch);
        Assert.True(input.enabled);
        // One release too many: the counter stays at 0 instead of going to -1, which would swallow
        // the next request to turn touch off.
        SceneControl.disableTouch = false;
        Assert.Equal(0, SceneControl.disableTimes);

        SceneControl.disableTouch = true;
        // The reset clears the counter without touching the UICamera, so the two disagree for a
        // while.
        SceneControl.ResetDisableTouch();
        Assert.False(SceneControl.disableTouch);
        Assert.False(input.enabled);       // keeps its state until the next write
        // The counter is already 0, yet the write still applies the state to the UICamera and so
        // enables it.
        SceneControl.disableTouch = false;
        Assert.True(input.enabled);
    }

    [Fact]
    public void ClearCamera_stops_both_cameras_drawing_and_RevertCamera_brings_their_masks_back()
    {
        var main = MainCamera();
        // The two masks differ (layers 0 to 3 here, layer 5 for the UI), so restoring one camera's
        // mask to the other would be noticed.
        main.cullingMask = 0x0F;
        var (_, ui) = UILayer();
        ui.cullingMask = 1 << 5;
        var control = new GameObject("control").AddComponent<SceneControl>();
        control.ClearCamera();
        Assert.Equal(0, main.cullingMask);
        Assert.Equal(0, ui.cullingMask);
        control.RevertCamera();
        Assert.Equal(0x0F, main.cullingMask);
        Assert.Equal(1 << 5, ui.cullingMask);
    }

    [Fact]
    public void The_camera_is_placed_at_the_target_turned_and_moved_back_along_its_view()
    {
        var main = MainCamera();
        new GameObject("control").AddComponent<SceneControl>();
        var target = new GameObject("hero").transform;
        target.position = new Vector3(10f, 0f, 5f);
        // The height 1.5 lifts the point to (10, 1.5, 5). A pitch of 90 looks straight down, so 8
        // back along the view gives y = 1.5 + 8 = 9.5.
        SceneControl.SetMainCameraLookatTarget(target, 1.5f, 90f, 0f, 8f);
        // Looking straight down, 8 back along the view is 8 up.
        Assert.True(Vector3.Distance(main.transform.position, new Vector3(10f, 9.5f, 5f)) < 1e-3f, main.transform.position.ToString());
        Assert.True(Vector3.Distance(main.transform.forward, Vector3.down) < 1e-3f);
        // A null target leaves the camera where it was; the distance of 1 is not applied either.
        SceneControl.SetMainCameraLookatTarget(null, 0f, 0f, 0f, 1f);
        Assert.True(Vector3.Distance(main.transform.position, new Vector3(10f, 9.5f, 5f)) < 1e-3f);
    }

    [Fact]
    public void The_sky_box_is_switched_on_and_off_on_the_main_camera()
    {
        var main = MainCamera();
        var sky = main.gameObject.AddComponent<Skybox>();
        var control = new GameObject("control").AddComponent<SceneControl>();
        Assert.Same(sky, control.skybox);
        control.SetSkyBoxEnable(false);
        Assert.False(sky.enabled);
        control.SetSkyBoxEnable(true);
        Assert.True(sky.enabled);
    }

    [Fact]
    public void Camera_reset_and_operation_go_to_the_default_zoom()
    {
        var go = new GameObject("config");
        ShellRuntime.StartFresh();
        var config = go.AddComponent<GameBasicConfig>();
        config.Init();
        // Set before the zoom component exists and before the first frame, so that 14 and 35 are
        // the values it takes as defaults.
        config.cameraDistance = 14f;
        config.cameraAngle = 35f;
        config.cameraLensRotation = -30f;
        var zoom = new GameObject("zoom").AddComponent<CameraDefaultZoom>();
        MainCamera();
        var control = new GameObject("control").AddComponent<SceneControl>();
        _fx.Frame();

        // Moves the live values away from the defaults; otherwise the reset would have nothing to
        // show.
        config.cameraDistance = 17f;
        config.cameraAngle = 32f;
        control.CameraResetDefault();
        Assert.Equal(14f, config.cameraDistance);
        Assert.Equal(35f, config.cameraAngle);

        SceneControl.EnableCameraOpreate(false);
        Assert.False(zoom.enabled);
        SceneControl.EnableCameraOpreate(true);
        Assert.True(zoom.enabled);
        // These settings are static and outlive the test, so they are put back for later ones.
        ShellRuntime.StartFresh();
        VersionMgr.s_GameHost = "";
        ResConst.appSplit = true;
    }
}
