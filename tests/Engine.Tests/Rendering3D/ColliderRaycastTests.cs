/*
 * Casts rays at box and mesh colliders and checks the distance, normal and collider reported, or
 * that nothing is struck. Each test gets a fresh host from the field initialiser, because xUnit
 * builds a new instance per test, and Dispose closes it. Objects sit on layer 8 and the casts pass
 * the mask 1 << 8. No test steps the host: a cast sees objects as they stand at that moment.
 */
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class ColliderRaycastTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_turned_scaled_box_is_struck_on_its_face_with_its_normal()
    {
        var go = new GameObject("crate") { layer = 8 };
        go.transform.position = new Vector3(0f, 0f, 10f);
        go.transform.localScale = new Vector3(4f, 4f, 4f);
        go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var box = go.AddComponent<BoxCollider>();
        // Size times scale makes the box 4 × 4 × 2 before turning. The quarter turn puts the 2
        // along world x, so from z = 10 the near face is at 10 − 2 = 8, and from x = −10 the face
        // at −1 is 9 away.
        box.size = new Vector3(1f, 1f, 0.5f);

        // Turned a quarter, the box's thin local z side lies along world x; along z it is 4 deep.
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit, 100f, 1 << 8));
        Assert.Equal(8f, hit.distance, 3);
        // The normal points back toward the ray's origin, against its direction.
        Assert.True(Vector3.Distance(hit.normal, Vector3.back) < 1e-3f, hit.normal.ToString());
        Assert.Same(box, hit.componentCollider);
        Assert.Same(go.transform, hit.transform);

        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(-10f, 0f, 10f), Vector3.right, out hit, 100f, 1 << 8));
        Assert.Equal(9f, hit.distance, 3);
    }

    [Fact]
    public void Switched_off_objects_other_layers_and_rays_from_inside_miss()
    {
        var go = new GameObject("crate") { layer = 8 };
        go.transform.position = new Vector3(0f, 0f, 5f);
        var box = go.AddComponent<BoxCollider>();
        // This hit is the baseline: the casts after it change one thing at a time, so a miss can
        // be put down to that change.
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, 1 << 8));
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, 1 << 9));
        // The box's centre is 5 away, but its near face lies beyond a reach of 4.
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 4f, 1 << 8));
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.forward, 100f, 1 << 8));
        box.enabled = false;
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, 1 << 8));
        // Switched back on first, so the last miss comes from the inactive object and not from the
        // disabled collider.
        box.enabled = true;
        go.SetActive(false);
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, 1 << 8));
    }

    [Fact]
    public void A_mesh_collider_takes_its_filter_mesh_and_follows_its_object()
    {
        var go = new GameObject("ground") { layer = 8 };
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Grid(10f, 2);
        // The collider is given no mesh of its own; it has to find the one on the filter, which is
        // already set when it is added.
        var col = go.AddComponent<MeshColliderComponent>();
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(1f, 10f, 1f), Vector3.down, out RaycastHit hit, 100f, 1 << 8));
        Assert.Equal(10f, hit.distance, 3);
        Assert.Same(col, hit.componentCollider);

        // Raising the ground by 3 shortens the drop from 10 to 7, with no step between the move
        // and the cast.
        go.transform.position = new Vector3(0f, 3f, 0f);
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(1f, 10f, 1f), Vector3.down, out hit, 100f, 1 << 8));
        Assert.Equal(7f, hit.distance, 3);
        // Moved away, the old place is empty.
        go.transform.position = new Vector3(100f, 0f, 0f);
        Assert.False(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(1f, 10f, 1f), Vector3.down, 100f, 1 << 8));
    }

    [Fact]
    public void A_collider_that_was_never_added_to_an_object_is_skipped()
    {
        // Made with new, this collider has no game object behind it. The cast must pass over it
        // and still reach the real box.
        _ = new BoxCollider();
        var go = new GameObject("crate") { layer = 8 };
        go.transform.position = new Vector3(0f, 0f, 5f);
        go.AddComponent<BoxCollider>();
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, 1 << 8));
    }
}
