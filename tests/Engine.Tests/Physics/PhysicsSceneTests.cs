
namespace Lanternfolk.Engine.Tests.Physics;

public class PhysicsSceneTests
{
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>A square of two triangles at height y covering [x0, x1] × [z0, z1].</summary>
    private static MeshCollider Quad(float x0, float z0, float x1, float z1, float y, int layer = 0) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) },
            new[] { 0, 1, 2, 0, 2, 3 }) { layer = layer };

    [Fact]
    public void RayDownHitsAMeshWithPointDistanceNormalAndCollider()
    {
        var scene = new PhysicsScene();
        var ground = Quad(0, 0, 10, 10, 2f);
        scene.AddCollider(ground);
        Assert.True(scene.Raycast(new Vector3(3f, 100f, 4f), Down, out RaycastHit hit, 200f, ~0));
        Assert.Equal(3f, hit.point.x, 4);
        Assert.Equal(2f, hit.point.y, 4);
        Assert.Equal(4f, hit.point.z, 4);
        Assert.Equal(98f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.y, 4);
        Assert.Same(ground, hit.collider);
    }

    [Fact]
    public void LengthLimitsTheRay()
    {
        var scene = new PhysicsScene();
        scene.AddCollider(Quad(0, 0, 10, 10, 2f));
        Assert.False(scene.Raycast(new Vector3(3f, 100f, 4f), Down, out _, 97.9f, ~0));
        Assert.True(scene.Raycast(new Vector3(3f, 100f, 4f), Down, out _, 98.1f, ~0));
        Assert.False(scene.Raycast(new Vector3(3f, 1f, 4f), Down, out _, 200f, ~0)); // ground is above the origin
        Assert.False(scene.Raycast(new Vector3(3f, 100f, 4f), Vector3.zero, out _, 200f, ~0));
        Assert.False(scene.Raycast(new Vector3(11f, 100f, 4f), Down, out _, 200f, ~0));
    }

    [Fact]
    public void MaskAndEnabledFlagSelectColliders()
    {
        var scene = new PhysicsScene();
        var upper = Quad(0, 0, 10, 10, 5f, layer: 3);
        var lower = Quad(0, 0, 10, 10, 1f, layer: 8);
        scene.AddCollider(upper);
        scene.AddCollider(lower);
        Assert.True(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out var hit, 100f, ~0));
        Assert.Same(upper, hit.collider); // nearest wins
        Assert.True(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out hit, 100f, 1 << 8));
        Assert.Same(lower, hit.collider);
        Assert.False(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out _, 100f, 1 << 4));
        lower.enabled = false;
        Assert.False(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out _, 100f, 1 << 8));
        Assert.True(scene.RemoveCollider(upper));
        Assert.False(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out _, 100f, ~0));
    }

    [Fact]
    public void IgnoreRaycastLayerIsLeftOutByDefault()
    {
        var scene = new PhysicsScene();
        scene.AddCollider(Quad(0, 0, 10, 10, 1f, layer: 2));
        Assert.False(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out _));
        Assert.True(scene.Raycast(new Vector3(5f, 50f, 5f), Down, out _, 100f, global::Lanternfolk.Engine.Physics.Physics.AllLayers));
    }

    [Fact]
    public void SlantedRayFindsTheNearestTriangle()
    {
        var scene = new PhysicsScene();
        // a wall at x = 4 standing in front of the ground
        var wall = new MeshCollider(new[] { new Vector3(4, 0, 0), new Vector3(4, 10, 0), new Vector3(4, 10, 10), new Vector3(4, 0, 10) },
            new[] { 0, 1, 2, 0, 2, 3 });
        scene.AddCollider(Quad(0, 0, 10, 10, 0f));
        scene.AddCollider(wall);
        var dir = new Vector3(1f, -1f, 0f);
        Assert.True(scene.Raycast(new Vector3(0f, 6f, 5f), dir, out var hit, 100f, ~0));
        Assert.Same(wall, hit.collider);
        Assert.Equal(2f, hit.point.y, 4);
        Assert.Equal(-1f, hit.normal.x, 4); // faces the ray
        Assert.Equal(MathF.Sqrt(32f), hit.distance, 4);
    }

    private static HeightFieldCollider Slope(float[]? heights = null)
    {
        // 11×11 samples 1 apart from (0, 0, 0): height = 0.1·x + 0.2·z, a plane the triangles reproduce exactly
        heights ??= Enumerable.Range(0, 121).Select(i => 0.1f * (i % 11) + 0.2f * (i / 11)).ToArray();
        return new HeightFieldCollider(new Vector3(0f, 1f, 0f), 11, 11, 1f, 1f, heights) { layer = 8 };
    }

    [Theory]
    [InlineData(2.5f, 3.5f)]
    [InlineData(0f, 0f)]
    [InlineData(9.99f, 0.01f)]
    [InlineData(7.25f, 9.75f)]
    public void HeightFieldGivesThePlaneHeight(float x, float z)
    {
        var scene = new PhysicsScene();
        scene.AddCollider(Slope());
        Assert.True(scene.Raycast(new Vector3(x, 200f, z), Down, out var hit, 400f, 1 << 8));
        Assert.Equal(1f + 0.1f * x + 0.2f * z, hit.point.y, 3);
        var n = new Vector3(-0.1f, 1f, -0.2f).normalized;
        Assert.Equal(n.x, hit.normal.x, 3);
        Assert.Equal(n.z, hit.normal.z, 3);
    }

    [Fact]
    public void HeightFieldSlantedRayMatchesTheMeshOfTheSameSurface()
    {
        var field = Slope();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int iz = 0; iz < 11; iz++)
            for (int ix = 0; ix < 11; ix++)
                verts.Add(new Vector3(ix, field.GetSampleHeight(ix, iz), iz));
        for (int iz = 0; iz < 10; iz++)
            for (int ix = 0; ix < 10; ix++)
            {
                int a = iz * 11 + ix;
                tris.AddRange(new[] { a, a + 1, a + 12, a, a + 12, a + 11 });
            }
        var mesh = new MeshCollider(verts.ToArray(), tris.ToArray());
        var fieldScene = new PhysicsScene();
        fieldScene.AddCollider(field);
        var meshScene = new PhysicsScene();
        meshScene.AddCollider(mesh);
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 14f - 2f, 3f + (float)rng.NextDouble() * 5f, (float)rng.NextDouble() * 14f - 2f);
            var d = new Vector3((float)rng.NextDouble() * 2f - 1f, -(float)rng.NextDouble(), (float)rng.NextDouble() * 2f - 1f);
            bool a = fieldScene.Raycast(o, d, out var ha, 50f, ~0);
            bool b = meshScene.Raycast(o, d, out var hb, 50f, ~0);
            Assert.Equal(b, a);
            if (a) Assert.Equal(hb.distance, ha.distance, 3);
        }
    }

    [Fact]
    public void HeightFieldHolesLetRaysThrough()
    {
        var heights = Enumerable.Range(0, 121).Select(i => 0.1f * (i % 11) + 0.2f * (i / 11)).ToArray();
        heights[5 * 11 + 5] = float.NaN; // sample (5, 5)
        var scene = new PhysicsScene();
        scene.AddCollider(Slope(heights));
        Assert.False(scene.Raycast(new Vector3(5.2f, 200f, 5.1f), Down, out _, 400f, ~0));
        Assert.False(scene.Raycast(new Vector3(4.8f, 200f, 4.9f), Down, out _, 400f, ~0));
        Assert.True(scene.Raycast(new Vector3(6.5f, 200f, 5.5f), Down, out _, 400f, ~0));
    }

    [Fact]
    public void LayerOutsideTheTableIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshCollider(Array.Empty<Vector3>(), Array.Empty<int>()).layer = 32);

    [Fact]
    public void RayFormMatchesTheOriginAndDirectionForm()
    {
        var scene = new PhysicsScene();
        scene.AddCollider(Quad(0, 0, 10, 10, 2f));
        Assert.True(scene.Raycast(new Ray(new Vector3(3f, 10f, 4f), new Vector3(0f, -5f, 0f)), out var hit, 20f, ~0));
        Assert.Equal(8f, hit.distance, 4);
        Assert.False(scene.Raycast(new Ray(new Vector3(3f, 10f, 4f), new Vector3(0f, 1f, 0f)), out _, 20f, ~0));
    }
}
