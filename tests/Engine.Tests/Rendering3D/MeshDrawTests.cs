/*
 * Steps whole frames over small scenes and checks what reaches the backend: mesh draws, triangles,
 * visibility flags, sky, fog and light. Tests build a scene with LookingAlongZ and Cube, call
 * Frame, then read the counters on the backend or the passes in the host's last frame. Those
 * results describe the latest frame, so a change to the scene shows up after another Frame. The
 * bounds and fog amount tests read their values directly and step nothing.
 */
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class MeshDrawTests : IDisposable
{
    /// <summary>
    /// Kept in a field beside the host because the tests read its draw and triangle counters after
    /// a frame. Rasterizing is off, as they look at counts and not pixels.
    /// </summary>
    private readonly HeadlessBackend _backend = new(160, 120, rasterize: false);
    private readonly EngineHost _host;

    public MeshDrawTests() => _host = new EngineHost(_backend);

    public void Dispose() => _host.Dispose();

    private void Frame() => _host.Step(1f / 60f);

    private static Camera LookingAlongZ()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// Builds an object with a filter and a renderer sharing one cube mesh of 12 triangles. A null
    /// material is allowed and still draws.
    /// </summary>
    private static MeshRenderer Cube(Vector3 at, Material? material = null, int layer = 0, string name = "cube")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Bounds_follow_the_object_turned_and_scaled()
    {
        var r = Cube(new Vector3(1f, 2f, 3f));
        r.transform.localScale = new Vector3(2f, 1f, 1f);
        r.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Bounds are read straight after the transform changes, without a frame between.
        Bounds b = r.bounds;
        Assert.True(Vector3.Distance(b.center, new Vector3(1f, 2f, 3f)) < 1e-4f);
        // Turned a quarter round, the long side lies along z.
        Assert.True(Vector3.Distance(b.size, new Vector3(1f, 1f, 2f)) < 1e-4f, b.size.ToString());
    }

    [Fact]
    public void Only_renderers_in_view_and_on_the_camera_layers_are_drawn()
    {
        var cam = LookingAlongZ();
        var ahead = Cube(new Vector3(0f, 0f, 10f));
        // Three of the four cubes are ruled out, each for its own reason: behind the camera, on a
        // masked layer, or inactive.
        var behind = Cube(new Vector3(0f, 0f, -10f));
        var otherLayer = Cube(new Vector3(1f, 0f, 10f), layer: 9);
        var off = Cube(new Vector3(-1f, 0f, 10f));
        off.gameObject.SetActive(false);
        // Every layer bit is set except 9, so the default layer 0 stays in view.
        cam.cullingMask = ~(1 << 9);
        Frame();

        Assert.Equal(1, _backend.lastMeshDrawCount);
        Assert.Equal(12, _backend.lastTriangleCount);
        Assert.True(ahead.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(otherLayer.isVisible);
        Assert.False(off.isVisible);
        // A pass names its meshes by a start index and a count into the frame's mesh list, so
        // firstMesh is looked up on the frame and not on the pass.
        ref readonly var pass = ref _host.lastFrame.GetPass(0);
        Assert.Equal(1, pass.meshCount);
        Assert.Same(ahead, _host.lastFrame.GetMesh(pass.firstMesh).renderer);
    }

    [Fact]
    public void A_static_batch_draws_once_while_all_its_members_show_and_one_by_one_otherwise()
    {
        var cam = LookingAlongZ();
        // One material instance shared by the four walls lets them join in a batch. The roof has
        // its own material and stays out.
        var wall = new Material { name = "wall" };
        wall.SetColor("_Color", Color.red);
        var root = new GameObject("town");
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var r = Cube(new Vector3(i - 1.5f, 0f, 12f), wall, name: "wall" + i);
            r.transform.SetParent(root.transform, true);
            parts.Add(r);
        }
        var lone = Cube(new Vector3(0f, 2f, 12f), new Material { name = "roof" });
        lone.transform.SetParent(root.transform, true);

        // Combine returns the number of batches it made: one for the walls, none for the lone
        // roof.
        Assert.Equal(1, StaticBatchingUtility.Combine(root));
        Assert.All(parts, p => Assert.True(p.isPartOfStaticBatch));
        Assert.False(lone.isPartOfStaticBatch);
        Frame();
        // Two draws are the wall batch and the roof, while the triangles still add up to 4 × 12 +
        // 12 = 60.
        Assert.Equal(2, _backend.lastMeshDrawCount);
        Assert.Equal(4 * 12 + 12, _backend.lastTriangleCount);
        Assert.All(parts, p => Assert.True(p.isVisible));

        // Partly out of view, the batch still goes as one item; the camera clips the rest.
        cam.transform.rotation = Quaternion.Euler(0f, 35f, 0f);
        Frame();
        // These two checks prove the setup: the first wall is outside the view and the last
        // inside, so the batch really is cut by its edge.
        Assert.False(GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(cam), parts[0].bounds));
        Assert.True(GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(cam), parts[3].bounds));
        Assert.Equal(2, _backend.lastMeshDrawCount);
        // Turned back before the next frame, so the hidden wall is the one thing that can split
        // the batch.
        cam.transform.rotation = Quaternion.identity;

        parts[2].gameObject.SetActive(false);
        Frame();
        // With one member inactive the combined mesh would show a wall that should be gone, so the
        // three others are drawn singly beside the roof: 4 draws, 48 triangles.
        Assert.Equal(3 + 1, _backend.lastMeshDrawCount);
        Assert.Equal(3 * 12 + 12, _backend.lastTriangleCount);
        Assert.False(parts[2].isVisible);

        // Batching twice leaves the existing batch alone.
        Assert.Equal(0, StaticBatchingUtility.Combine(root));
    }

    [Fact]
    public void A_sky_box_on_a_sky_clearing_camera_gives_its_pass_the_sky_colours()
    {
        var cam = LookingAlongZ();
        cam.clearFlags = CameraClearFlags.Skybox;
        var sky = new Material();
        // The tint becomes the top colour of the sky and the ground colour its bottom.
        sky.SetColor("_Tint", Color.blue);
        sky.SetColor("_GroundColor", Color.gray);
        var box = cam.gameObject.AddComponent<Skybox>();
        box.material = sky;
        Frame();
        ref readonly var pass = ref _host.lastFrame.GetPass(0);
        Assert.True(pass.hasSky);
        Assert.Equal(Color.blue, pass.skyTop);
        Assert.Equal(Color.gray, pass.skyBottom);

        // The camera still clears to the sky, but a disabled box supplies none, so the pass has no
        // sky.
        box.enabled = false;
        Frame();
        Assert.False(_host.lastFrame.GetPass(0).hasSky);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(35f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    public void Linear_fog_grows_from_its_start_to_its_end(float distance, float expected)
    {
        FogSettings.fog = true;
        FogSettings.fogMode = FogMode.Linear;
        FogSettings.fogStartDistance = 20f;
        FogSettings.fogEndDistance = 50f;
        // The amount is (distance − 20) / 30 held between 0 and 1: 35 gives 15 / 30 = 0.5, and 80
        // stays at 1.
        Assert.Equal(expected, FogSettings.FogAmount(distance), 4);
        FogSettings.fog = false;
        // With fog off the amount is 0 at every tested distance, whatever the range set above.
        Assert.Equal(0f, FogSettings.FogAmount(distance));
    }

    [Fact]
    public void The_frame_carries_the_fog_and_the_main_light()
    {
        LookingAlongZ();
        FogSettings.fog = true;
        FogSettings.fogMode = FogMode.Linear;
        FogSettings.fogColor = Color.green;
        var sun = new GameObject("sun").AddComponent<Light>();
        // A quarter turn about x tips the light's forward from +z to straight down; the frame
        // reports the way the light travels, not the way to its source.
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        sun.intensity = 0.5f;
        Frame();
        var l = _host.lastFrame.lighting;
        Assert.True(l.fog);
        Assert.Equal(Color.green, l.fogColor);
        Assert.True(Vector3.Distance(l.lightDirection, Vector3.down) < 1e-4f);
        // Intensity is already multiplied into the colour the frame carries.
        Assert.Equal(0.5f, l.lightColor.r, 4);
    }
}
