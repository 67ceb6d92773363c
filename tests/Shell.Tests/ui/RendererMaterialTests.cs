/*
 * Checks that CommonUtils changes material parameters on a renderer's own copy, so models that
 * share a material do not affect each other. Model builds a renderer whose sharedMaterial is the
 * common one; the first parameter call swaps in a copy, which later calls reuse.
 */
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class RendererMaterialTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static MeshRenderer Model(string name, Material shared, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void A_parameter_set_on_one_model_leaves_the_shared_material_and_other_models_alone()
    {
        var shared = new Material { name = "skin" };
        shared.SetFloat("_Alpha", 1f);
        var a = Model("a", shared);
        var b = Model("b", shared);
        CommonUtils.SetRendererMaterialFloatParam(a.gameObject, "_Alpha", 0.3f);

        // Read through sharedMaterial, which after the call holds the copy; reading it makes no
        // copy of its own, so what is seen here is the utility's work.
        Assert.Equal(0.3f, a.sharedMaterial!.GetFloat("_Alpha"));
        Assert.Equal("skin (Instance)", a.sharedMaterial.name);
        Assert.Equal(1f, shared.GetFloat("_Alpha"));
        Assert.Same(shared, b.sharedMaterial);
        // The copy is kept: asking again gives the same one, not a copy of the copy.
        Assert.Same(a.sharedMaterial, CommonUtils.GetMaterial(a));
        Assert.Single(CommonUtils.GetMaterials(a)!);
    }

    [Fact]
    public void The_named_colour_form_finds_the_material_by_its_name_without_the_copy_mark()
    {
        var r = Model("m", new Material { name = "body" });
        CommonUtils.SetRendererMaterialColor(r, "body", "_TintColor", 1f, 0f, 0f, 1f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.sharedMaterial!.GetColor("_TintColor"));
        // Neither an empty name nor an unknown one matches, so these green writes are dropped and
        // the red stays.
        CommonUtils.SetRendererMaterialColor(r, "", "_TintColor", 0f, 1f, 0f, 1f);
        CommonUtils.SetRendererMaterialColor(r, "other", "_TintColor", 0f, 1f, 0f, 1f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.sharedMaterial.GetColor("_TintColor"));
    }

    [Fact]
    public void Model_parameters_reach_every_renderer_below_and_a_renderer_without_material_logs()
    {
        var root = new GameObject("role");
        var shared = new Material { name = "m" };
        var a = Model("body", shared, root.transform);
        // The weapon hangs below the body, not directly below the root, so the call has to go
        // deeper than the first level.
        var b = Model("weapon", shared, a.transform);
        CommonUtils.SetModelRendererMaterialFloatParam(root, "_Rim", 2f);
        Assert.Equal(2f, a.sharedMaterial!.GetFloat("_Rim"));
        Assert.Equal(2f, b.sharedMaterial!.GetFloat("_Rim"));
        // Both began with one shared material, and each got its own copy.
        Assert.NotSame(a.sharedMaterial, b.sharedMaterial);

        var empty = new GameObject("bare").AddComponent<MeshRenderer>();
        Assert.Null(CommonUtils.GetMaterials(empty));
        Assert.Contains(CommonUtils.BrokenMaterial + "bare", _fx.Log.Text);
    }
}
