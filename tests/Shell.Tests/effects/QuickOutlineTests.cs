/*
 * Checks the outline that CommonUtils.SetQuickOutline puts on a model: a coloured copy of each
 * renderer, set behind it and large enough to show around its edge. Cube and CameraAt build the
 * scene, one step lets the outline settle, and the tests then inspect outline.copies. Nothing is
 * rasterized, so visibility is judged from bounds projected by ScreenBox instead of pixels.
 * Calling SetQuickOutline again on the same model must update the existing component.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class QuickOutlineTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    private static GameObject Cube(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name };
        return go;
    }

    /// <summary>
    /// The camera is never turned, so it looks along positive z and the tests put it at a negative
    /// z to face their models.
    /// </summary>
    private static Camera CameraAt(Vector3 pos, bool orthographic = false)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = pos;
        cam.orthographic = orthographic;
        return cam;
    }

    /// <summary>Screen rectangle (min x, min y, max x, max y) of a world box as the camera sees its corners.</summary>
    private static (float, float, float, float) ScreenBox(Camera cam, Bounds b)
    {
        // The limits start inverted so that the first corner replaces them all. All eight corners
        // are needed, because in perspective any of them may be the outermost on screen.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var sx in new[] { -1, 1 }) foreach (var sy in new[] { -1, 1 }) foreach (var sz in new[] { -1, 1 })
        {
            var p = cam.WorldToScreenPoint(b.center + Vector3.Scale(b.extents, new Vector3(sx, sy, sz)));
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return (x0, y0, x1, y1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_renderer_gets_a_coloured_copy_set_back_from_the_camera_that_shows_past_the_models_edge(bool orthographic)
    {
        // The camera stands off the model's axis, so a copy that is not placed in line with the
        // camera would show on one side only. In perspective a copy farther away also looks
        // smaller and needs extra size; in the orthographic case it does not.
        var cam = CameraAt(new Vector3(0.5f, 0.3f, -8f), orthographic);
        var model = Cube("hero");
        model.transform.position = new Vector3(1f, 0f, 2f);
        var weapon = Cube("weapon", model.transform);
        weapon.transform.localPosition = new Vector3(0f, 1.5f, 0f);

        // The arguments after the model are mode, width and the four colour channels; mode 1 comes
        // out as OutlineVisible.
        var outline = CommonUtils.SetQuickOutline(model, 1, 4f, 1f, 0.8f, 0f, 1f);
        _host.Step(0.02f);

        Assert.NotNull(outline);
        Assert.Equal(2, outline!.copies.Count);
        Assert.Equal(new Color(1f, 0.8f, 0f, 1f), outline.material!.GetColor("_Color"));
        Assert.Equal(QuickOutlineMode.OutlineVisible, outline.outlineMode);
        foreach (var r in new[] { model, weapon }.Select(g => g.GetComponent<MeshRenderer>()!))
        {
            // The weapon is itself a child of the hero, so copies are matched by their direct
            // parent. Single fails if a renderer has no copy or more than one.
            var copy = outline.copies.Single(c => c.transform.parent == r.transform).GetComponent<MeshRenderer>()!;
            Assert.Same(outline.material, copy.sharedMaterial);
            Assert.Same(r.GetComponent<MeshFilter>()!.sharedMesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
            Bounds m = r.bounds, c = copy.bounds;
            // Behind the model: its centre is farther from the camera than the model's by the model's own depth.
            float depth(Vector3 p) => Vector3.Dot(p - cam.transform.position, cam.transform.forward);
            // The magnitude of the extents is half the box's diagonal, about 0.87 for a cube with
            // sides of 1. The factor 0.99 leaves room for rounding.
            Assert.True(depth(c.center) - depth(m.center) >= m.extents.magnitude * 0.99f, $"copy at {c.center}, model at {m.center}");
            // Seen from the camera it is larger than the model on every side.
            var (mx0, my0, mx1, my1) = ScreenBox(cam, m);
            var (cx0, cy0, cx1, cy1) = ScreenBox(cam, c);
            Assert.True(cx0 < mx0 && cy0 < my0 && cx1 > mx1 && cy1 > my1, $"copy {(cx0, cy0, cx1, cy1)} does not surround model {(mx0, my0, mx1, my1)}");
        }
    }

    [Fact]
    public void Setting_it_again_updates_the_one_outline_and_a_disabled_outline_hides_its_copies()
    {
        CameraAt(new Vector3(0f, 0f, -6f));
        var model = Cube("npc");
        var first = CommonUtils.SetQuickOutline(model, 0, 2f, 1f, 0f, 0f, 1f)!;
        _host.Step(0.02f);
        // Stored as a number now, because the second call returns the same outline and changes the
        // scale of this same copy.
        float thin = first.copies[0].transform.localScale.x;

        first.enabled = false;
        _host.Step(0.02f);
        // Disabling hides the copy but keeps it in the list, ready to be shown again.
        Assert.False(first.copies[0].activeSelf);

        var again = CommonUtils.SetQuickOutline(model, 4, 6f, 0f, 0f, 1f, 0.5f)!;
        _host.Step(0.02f);
        Assert.Same(first, again);
        Assert.True(again.enabled);
        // The copy is a renderer under the model too, so a second call that took it for part of
        // the model would leave more than one.
        Assert.Single(again.copies);
        Assert.True(again.copies[0].activeSelf);
        Assert.True(again.copies[0].transform.localScale.x > thin);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), again.material!.GetColor("_Color"));
        Assert.Equal(QuickOutlineMode.SilhouetteOnly, again.outlineMode);

        Lanternfolk.Engine.Objects.Object.Destroy(again);
        _host.Step(0.02f);
        // The true argument includes inactive objects, so a copy that was merely hidden would be
        // found as well.
        Assert.DoesNotContain(model.GetComponentsInChildren<MeshRenderer>(true), r => r.gameObject.name == QuickOutline.CopyName);
        // A null model yields null and does not throw.
        Assert.Null(CommonUtils.SetQuickOutline(null, 0, 1f, 1f, 1f, 1f, 1f));
    }

    [Fact]
    public void A_skinned_model_is_outlined_with_its_posed_mesh()
    {
        CameraAt(new Vector3(0f, 0f, -6f));
        var model = new GameObject("rider");
        // There is no MeshFilter to take a mesh from, so the copy's mesh has to come from the
        // skinned renderer.
        var skinned = model.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = PrimitiveMeshes.Cube();
        var outline = CommonUtils.SetQuickOutline(model, 0, 2f, 1f, 1f, 1f, 1f)!;
        _host.Step(0.02f);
        var copyMesh = outline.copies.Single().GetComponent<MeshFilter>()!.sharedMesh;
        Assert.NotNull(copyMesh);
        // A separate mesh with the same number of vertices: the copy holds the pose without
        // touching the shared mesh.
        Assert.NotSame(skinned.sharedMesh, copyMesh);
        Assert.Equal(skinned.sharedMesh!.vertexCount, copyMesh!.vertexCount);
    }
}
