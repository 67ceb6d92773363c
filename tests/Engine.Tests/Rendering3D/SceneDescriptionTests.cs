using System.Text;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class SceneDescriptionTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    private const string Town = """
        {
          "name": "town_test",
          "fog": { "mode": "Linear", "color": [0.2, 0.3, 0.4, 1], "start": 15, "end": 60 },
          "ambient": [0.3, 0.3, 0.3, 1],
          "materials": { "stone": { "colors": { "_Color": [0.5, 0.5, 0.5, 1] } }, "sky": { "colors": { "_Tint": [0, 0, 1, 1] } } },
          "meshes": { "ramp": { "vertices": [[0,0,0],[0,1,4],[4,1,4],[4,0,0]], "triangles": [0,1,2,0,2,3] } },
          "roots": [
            { "name": "Camera", "tag": "MainCamera", "components": [
                { "type": "Camera", "fields": { "clearFlags": "Skybox" } },
                { "type": "Skybox", "fields": { "material": "sky" } } ] },
            { "name": "Scene", "children": [ { "name": "Terrain", "children": [
                { "name": "wall", "position": [0, 0, 8], "components": [
                    { "type": "MeshFilter", "fields": { "mesh": "Cube" } },
                    { "type": "MeshRenderer", "fields": { "material": "stone" } },
                    { "type": "BoxCollider" } ] },
                { "name": "m1_phy", "layer": 8, "components": [
                    { "type": "MeshFilter", "fields": { "mesh": "ramp" } },
                    { "type": "MeshCollider" } ] } ] } ] },
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "fields": { "type": "Directional", "intensity": 0.8 } } ] }
          ]
        }
        """;

    private static SceneAsset Decode(string json) =>
        (SceneAsset)AssetDecoder.Decode("town_test.scene", AssetKind.Scene, Encoding.UTF8.GetBytes(json), _ => null);

    [Fact]
    public void A_scene_description_builds_meshes_materials_colliders_lights_fog_and_sky()
    {
        var scene = Decode(Town);
        SceneManager.RegisterScene(new SceneDefinition(scene.sceneName, scene.Build));
        SceneManager.LoadScene("town_test");

        Assert.True(FogSettings.fog);
        Assert.Equal(FogMode.Linear, FogSettings.fogMode);
        Assert.Equal(15f, FogSettings.fogStartDistance);
        Assert.Equal(60f, FogSettings.fogEndDistance);
        Assert.Equal(0.3f, FogSettings.ambientLight.r, 4);

        var wall = GameObject.Find("Scene/Terrain/wall")!;
        var renderer = wall.GetComponent<MeshRenderer>()!;
        Assert.Equal("stone", renderer.sharedMaterial!.name);
        Assert.Equal(12, wall.GetComponent<MeshFilter>()!.sharedMesh!.triangleCount);
        Assert.NotNull(wall.GetComponent<BoxCollider>());
        Assert.Equal(Color.blue, Camera.main!.GetComponent<Skybox>()!.material!.GetColor("_Tint"));
        Assert.Equal(LightType.Directional, Light.mainDirectional!.type);

        // The ramp's own mesh collides: 1 unit high at z = 4, so 0.5 at z = 2.
        Assert.True(Lanternfolk.Engine.Physics.Physics.Raycast(new Vector3(2f, 10f, 2f), Vector3.down, out RaycastHit hit, 20f, 1 << 8));
        Assert.Equal(9.5f, hit.distance, 3);

        _host.Step(1f / 60f);
        Assert.Equal(1, _host.lastFrame.GetPass(0).meshCount);
        Assert.True(_host.lastFrame.GetPass(0).hasSky);
    }

    [Theory]
    [InlineData("\"meshes\": { \"bad\": { \"vertices\": [[0,0,0]], \"triangles\": [0,1,2] } }", "mesh 'bad'")]
    [InlineData("\"fog\": { \"start\": 50, \"end\": 10 }", "fog ends before it starts")]
    [InlineData("\"materials\": { \"m\": { \"colors\": { \"_Color\": \"red\" } } }", "town_test.scene")]
    public void Faulty_descriptions_are_refused_with_a_reason(string part, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Decode("{\"name\":\"town_test\"," + part + ",\"roots\":[]}"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_material_takes_its_main_picture_from_its_own_bundle_and_keeps_other_names()
    {
        var tile = new Texture2D(2, 2);
        tile.Fill(Color.red);
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("wall.mat", AssetKind.Material, Encoding.UTF8.GetBytes("{\"textures\":{\"_MainTex\":\"tile.png\",\"_BumpMap\":\"elsewhere.png\"}}"))
            .Add("lost.mat", AssetKind.Material, Encoding.UTF8.GetBytes("{\"textures\":{\"_MainTex\":\"missing.png\"}}"))
            .Add("tile.png", AssetKind.Texture, tile.EncodeToPNG())
            .ToArray())!;
        var wall = bundle.LoadAsset<Material>("wall")!;
        Assert.Equal(2, wall.mainTexture!.width);
        Assert.Equal("elsewhere.png", wall.textures["_BumpMap"]);
        var lost = bundle.LoadAsset<Material>("lost")!;
        Assert.Null(lost.mainTexture);
        Assert.Equal("missing.png", lost.textures["_MainTex"]);
        bundle.Unload(true);
    }
}
