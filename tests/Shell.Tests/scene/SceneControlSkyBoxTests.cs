/*
 * Checks that SceneControl.SetSkyBox loads a material by path, shows it on the main camera's
 * Skybox and gives the previous one back. The materials come from bundles built in memory, each
 * carrying a JSON tint by which the test recognises it. The loader's count for a path tells
 * whether the material is still held.
 */
using System.Text;
using Lanternfolk.Shell.Tests.Resources;
using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneControlSkyBoxTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();

    public void Dispose()
    {
        // The control goes before the fixture that owns the loader its material came from.
        if (SceneControl.instance is { } c) Lanternfolk.Engine.Objects.Object.DestroyImmediate(c.gameObject);
        _fx.Dispose();
    }

    private void AddSky(string resPath, Color tint)
    {
        // The entry name is the part after the last slash: "materials/sky_day" gives "sky_day".
        // Without a slash LastIndexOf returns -1 and the whole path is used.
        string name = resPath[(resPath.LastIndexOf('/') + 1)..];
        // Color.blue becomes [0,0,1,1]; the alpha is written as 1 whatever the tint holds.
        string json = "{\"colors\":{\"_Tint\":[" + tint.r + "," + tint.g + "," + tint.b + ",1]}}";
        _fx.Fake.files[FakeAssetBackend.CachePath(resPath)] = new AssetBundleBuilder()
            .Add(name + ".mat", AssetKind.Material, Encoding.UTF8.GetBytes(json)).ToArray();
    }

    [Fact]
    public void A_new_sky_box_material_replaces_the_old_one_which_goes_back_to_the_resource_manager()
    {
        AddSky("materials/sky_day", Color.blue);
        AddSky("materials/sky_night", Color.black);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var sky = cam.gameObject.AddComponent<Skybox>();
        var control = new GameObject("control").AddComponent<SceneControl>();

        control.SetSkyBox("materials/sky_day");
        Assert.Equal(Color.blue, sky.material!.GetColor("_Tint"));
        Assert.Equal(1, _fx.Loader.GetCite("materials/sky_day"));

        control.SetSkyBox("materials/sky_night");
        Assert.Equal(Color.black, sky.material!.GetColor("_Tint"));
        // A released path reports null, not a count of zero.
        Assert.Null(_fx.Loader.GetCite("materials/sky_day"));
        Assert.Equal("materials/sky_night", control.skyBoxPath);

        control.SetSkyBox("");
        Assert.Null(sky.material);
        Assert.Null(_fx.Loader.GetCite("materials/sky_night"));
        Assert.Equal("", control.skyBoxPath);
    }
}
