/*
 * Tests the camera's view volume and its conversions between world, screen and viewport.
 * Perspective() supplies a camera at the origin facing +z, which tests then turn, move or make
 * orthographic. Culling tests take the planes from the camera and ask whether a box touches the
 * volume they enclose. The host's 200 × 100 backend matters to the numbers: it gives the aspect of
 * 2 and the pixel range of screen points.
 */
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class FrustumTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(200, 100, rasterize: false));

    public void Dispose() => _host.Dispose();

    private static Camera Perspective()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 50f;
        return cam;
    }

    // Camera at the origin looking along +z, 200 × 100 (aspect 2): half-height at depth z is z·tan 30°, half-width twice that.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]      // behind
    [InlineData(0f, 0f, 0.2f, 0.2f, false)]   // nearer than the near plane
    [InlineData(0f, 0f, 60f, 1f, false)]      // beyond the far plane
    [InlineData(0f, 0f, 50.4f, 1f, true)]     // crossing the far plane
    [InlineData(0f, 6.2f, 10f, 1f, true)]     // top edge at 5.77: the box reaches over it
    [InlineData(0f, 7.5f, 10f, 1f, false)]    // above the view
    [InlineData(11f, 0f, 10f, 1f, true)]      // wide aspect: x up to 11.5 is in view
    [InlineData(13f, 0f, 10f, 1f, false)]     // right of the view
    [InlineData(-13f, 0f, 10f, 1f, false)]    // left of the view
    public void Boxes_are_tested_against_the_six_planes(float x, float y, float z, float size, bool expected)
    {
        // At depth 10 the half-height is 5.77. A unit box centred at y = 6.2 starts at 5.7 and is
        // in; one at 7.5 starts at 7.0 and is out.
        var cam = Perspective();
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.one * size)));
    }

    [Fact]
    public void Planes_follow_the_camera_when_it_turns()
    {
        var cam = Perspective();
        var box = new Bounds(new Vector3(10f, 0f, 0f), Vector3.one);
        Assert.False(GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(cam), box));
        // A quarter turn about y swings the view from +z to +x, where the box is. The planes are
        // calculated again, since the first set belongs to the old direction.
        cam.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Assert.True(GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(cam), box));
    }

    [Theory]
    [InlineData(9.5f, 4.5f, true)]
    [InlineData(10.6f, 0f, false)]
    [InlineData(0f, 5.6f, false)]
    public void Orthographic_views_are_boxes(float x, float y, bool expected)
    {
        var cam = Perspective();
        cam.orthographic = true;
        // The size is the half-height, so the view reaches 5 up and, by the aspect, 10 sideways at
        // any depth. In perspective, depth 20 would show y up to about 11.5, so refusing 5.6 shows
        // that the projection changed.
        cam.orthographicSize = 5f;
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, 20f), Vector3.one * 0.1f)));
    }

    [Fact]
    public void Screen_points_map_back_to_the_world_and_rays_pass_through_them()
    {
        var cam = Perspective();
        cam.transform.SetPositionAndRotation(new Vector3(3f, 8f, -6f), Quaternion.Euler(40f, 20f, 0f));
        var world = new Vector3(5f, 1f, 7f);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.x, 0f, 200f);
        Assert.InRange(screen.y, 0f, 100f);
        // The whole vector goes back in, with its z: x and y alone would fix a line through the
        // scene, not a point.
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back} is not {world}");
        Ray ray = cam.ScreenPointToRay(screen);
        Vector3 toPoint = world - ray.origin;
        // The cross product shrinks to zero as the two directions line up, so this measures the
        // angle and not the distance to the point.
        Assert.True(Vector3.Cross(ray.direction, toPoint.normalized).magnitude < 1e-3f, "the ray misses the point it was cast through");
        Vector3 viewport = cam.WorldToViewportPoint(world);
        // Viewport coordinates are the screen's divided by its size in pixels, running from 0 to 1
        // across the view.
        Assert.Equal(screen.x / 200f, viewport.x, 4);
        Assert.Equal(screen.y / 100f, viewport.y, 4);
    }
}
