/*
 * Tests small components that tie a script to engine state: a camera's depth texture mode, a
 * transform's world scale and a renderer's visibility. Each test attaches the component, steps the
 * host so that its start code runs, then checks what it wrote to the camera or transform, or what
 * it reported to a callback. Every test gets its own host, which is disposed afterwards.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class SmallEffectComponentTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A plain camera gets Depth, but one that already asks for DepthNormals keeps it, so the
    /// component must look at the existing mode before setting its own. That earlier mode is the
    /// one put back.
    /// </summary>
    [Theory]
    [InlineData(DepthTextureMode.None, DepthTextureMode.Depth)]
    [InlineData(DepthTextureMode.DepthNormals, DepthTextureMode.DepthNormals)]
    public void Camera_depth_is_asked_for_while_on_and_the_cameras_own_mode_comes_back_when_off(DepthTextureMode own, DepthTextureMode whileOn)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.depthTextureMode = own;
        var c = go.AddComponent<EnableCameraDepthInForward>();
        _host.Step(0.02f);
        Assert.Equal(whileOn, cam.depthTextureMode);
        c.SetEnable(false);
        Assert.False(c.enabled);
        Assert.Equal(own, cam.depthTextureMode);
        c.SetEnable(true);
        Assert.Equal(whileOn, cam.depthTextureMode);
    }

    [Fact]
    public void Camera_depth_component_set_off_in_the_scene_turns_itself_off_at_start()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var c = go.AddComponent<EnableCameraDepthInForward>();
        c.enableCameraDepth = false;
        _host.Step(0.02f);
        Assert.False(c.enabled);
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);
    }

    [Fact]
    public void The_world_scale_is_fixed_at_start_whatever_the_parents_scale()
    {
        var parent = new GameObject("panel");
        parent.transform.localScale = new Vector3(2, 4, 0.5f);
        var child = new GameObject("model");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<WidgetSetLossyScale>().lossyScale = new Vector3(1, 1, 1);
        _host.Step(0.02f);
        // World scale here is the parent's times the child's, so the child's local scale has to
        // become (0.5, 0.25, 2) to cancel (2, 4, 0.5).
        Assert.Equal(new Vector3(1, 1, 1), child.transform.lossyScale);
    }

    [Fact]
    public void Scripts_hear_when_a_renderer_comes_into_view_and_when_it_leaves_every_view()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var model = new GameObject("model");
        model.transform.position = new Vector3(0, 0, 5);
        model.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        model.AddComponent<MeshRenderer>();
        var ctr = model.AddComponent<ModelBecameVisibleCtr>();
        var heard = new List<bool>();
        ctr.OnVisible = heard.Add;
        _host.Step(0.02f, 3);
        // Three frames in view give a single true: the callback marks changes, not frames.
        Assert.Equal([true], heard);
        model.transform.position = new Vector3(0, 0, -5); // behind the camera
        _host.Step(0.02f, 3);
        Assert.Equal([true, false], heard);
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(ctr);
        // Destroying the component drops the delegate, so it no longer holds on to its listener.
        Assert.Null(ctr.OnVisible);
        GC.KeepAlive(cam);
    }
}
