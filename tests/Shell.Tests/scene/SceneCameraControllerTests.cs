/*
 * Drives SceneCameraController with simulated mouse input and checks that a click on the ground
 * moves the target to the point hit, while the camera keeps a fixed offset from the target. The
 * ground has a real mesh collider, so the click passes from screen position to ray to hit point.
 * Input changes take effect in the next stepped frame, which is why each one is followed by a
 * frame.
 */
using CoreScripts;
using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneCameraControllerTests : IDisposable
{
    private readonly SceneFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_click_on_the_ground_moves_the_target_there_and_the_camera_follows_at_its_offset()
    {
        var ground = new GameObject("ground") { layer = SceneConst.PHY_LAYER_INDEX };
        ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Grid(100f, 4);
        ground.AddComponent<MeshColliderComponent>();
        var target = new GameObject("target").transform;
        var rig = new GameObject("rig");
        var cam = rig.AddComponent<Camera>();
        var ctrl = rig.AddComponent<SceneCameraController>();
        ctrl._tranTarget = target;
        _fx.Frame();
        // Ten units back along a view pitched and turned by 45 degrees: about (-5, 7.07, -5) from
        // the target, which still stands at the origin.
        Vector3 expected = Quaternion.Euler(45f, 45f, 0f) * new Vector3(0f, 0f, -10f);
        Assert.True(Vector3.Distance(rig.transform.position, expected) < 1e-3f, rig.transform.position.ToString());

        // Click the centre of the screen: the ray along the camera's view meets the ground at the target's old place.
        _fx.Backend.input.MoveMouse(160f, 120f);
        target.position = new Vector3(3f, 0f, 3f);
        // The camera has to catch up with the moved target first; only then does the centre ray
        // point at (3, 0, 3).
        _fx.Frame();
        Vector3 before = target.position;
        _fx.Backend.input.MouseDown(0);
        _fx.Frame();
        Assert.True(Vector3.Distance(target.position, before) < 0.05f, target.position.ToString());
        Assert.True(Vector3.Distance(rig.transform.position, target.position + expected) < 1e-3f);

        // A click at the bottom edge lands nearer to the camera.
        _fx.Backend.input.MouseUp(0);
        _fx.Backend.input.MoveMouse(160f, 0f);
        // A frame with the button up makes the next MouseDown a new press.
        _fx.Frame();
        _fx.Backend.input.MouseDown(0);
        _fx.Frame();
        Assert.True(Vector3.Distance(target.position, before) > 1f);
        Assert.Equal(0f, target.position.y, 3);
    }
}
