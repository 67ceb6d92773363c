using System.Text;

namespace Lanternfolk.Engine.Tests.Assets;

public sealed class Badge : MonoBehaviour
{
    public string label = "";
    public int level;
    public string labelAtCreation = "?";

    protected override void Awake()
    {
        labelAtCreation = label;
    }
}

[Collection(MainThreadCollection.Name)]
public sealed class BundleLoadingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public BundleLoadingTests() => Threading.MainThreadQueue.BindToCurrentThread();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_file_opens_synchronously_and_asynchronously_with_progress()
    {
        string file = _dir.File("every.ravel3d");
        AssetFixtures.EveryKind().WriteTo(file);

        var sync = AssetBundle.LoadFromFile(file)!;
        Assert.Equal("hello bundle", sync.LoadAsset<TextAsset>("notes")!.text);
        sync.Unload(true);

        var request = AssetBundle.LoadFromFileAsync(file);
        MainThreadPump.Until(() => request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Equal(13, request.assetBundle!.LoadAllAssets().Length);

        var missing = AssetBundle.LoadFromFileAsync(_dir.File("none.ravel3d"));
        using var log = new LogCapture();
        MainThreadPump.Until(() => missing.isDone);
        Assert.Null(missing.assetBundle);
        Assert.Contains("file not found", log.Text);
    }

    [Fact]
    public void An_unforeseen_fault_while_opening_completes_the_request_with_nothing()
    {
        string file = _dir.File("fault.ravel3d");
        AssetFixtures.EveryKind().WriteTo(file);
        using var log = new LogCapture();
        AssetWorkerFault.hook.Value = _ => throw new NullReferenceException("worker broke");
        AssetBundleCreateRequest request;
        try { request = AssetBundle.LoadFromFileAsync(file); }
        finally { AssetWorkerFault.hook.Value = null; }
        MainThreadPump.Until(() => request.isDone, 5000);
        Assert.Null(request.assetBundle);
        Assert.Contains("fault.ravel3d", log.Text);
        Assert.Contains("worker broke", log.Text);
    }

    [Fact]
    public void A_damaged_entry_is_logged_and_loads_as_nothing()
    {
        var data = new AssetBundleBuilder().Add("a.txt", AssetKind.Text, "aaaa"u8.ToArray()).Add("b.txt", AssetKind.Text, "bbbb"u8.ToArray()).ToArray();
        data[^1] ^= 0xFF;
        string file = _dir.File("damaged.ravel3d");
        File.WriteAllBytes(file, data);
        var bundle = AssetBundle.LoadFromFile(file)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset("b.txt"));
        Assert.Contains("cannot load 'b.txt': entry 'b.txt' checksum mismatch", log.Text);
        Assert.Single(bundle.LoadAllAssets());
    }

    [Fact]
    public void A_template_builds_its_tree_with_fields_set_before_notices()
    {
        ComponentBinders.Register<Badge>(static (c, f, v) =>
        {
            switch (f)
            {
                case "label": c.label = v.AsString(); return true;
                case "level": c.level = v.AsInt(); return true;
                default: return false;
            }
        });
        var data = new AssetBundleBuilder().Add("hud.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("""
            {"root":{"name":"Hud","layer":5,"children":[
              {"name":"Name","position":[1,2,0],"components":[{"type":"Badge","fields":{"label":"Hero","level":"7"}},{"type":"ScreenText","fields":{"text":"hi","fontSize":30}}]},
              {"name":"Hidden","active":false}]}}
            """)).ToArray();
        var template = AssetBundle.LoadFromMemory(data)!.LoadAsset<ObjectTemplate>("hud")!;

        var go = template.Instantiate();
        try
        {
            Assert.Equal("Hud", go.name);
            Assert.Equal(5, go.layer);
            var name = go.transform.Find("Name")!;
            Assert.Equal(new Vector3(1, 2, 0), name.localPosition);
            var badge = name.GetComponent<Badge>()!;
            Assert.Equal(("Hero", 7, "Hero"), (badge.label, badge.level, badge.labelAtCreation));
            Assert.Equal(("hi", 30), (name.GetComponent<ScreenText>()!.text, name.GetComponent<ScreenText>()!.fontSize));
            Assert.False(go.transform.Find("Hidden")!.gameObject.activeSelf);
            Assert.True(go.activeInHierarchy);
            var nested = template.Instantiate(go.transform);
            Assert.Same(go.transform, nested.transform.parent);
            Assert.NotSame(badge, nested.transform.Find("Name")!.GetComponent<Badge>());
        }
        finally { Object.DestroyImmediate(go); }
    }

    [Fact]
    public void A_scene_bundle_makes_its_scene_loadable_by_name()
    {
        var data = new AssetBundleBuilder().Add("bundle_test_scene.scene", AssetKind.Scene, Encoding.UTF8.GetBytes("""
            {"name":"bundle_test_scene","roots":[{"name":"SceneRootFromBundle","children":[{"name":"Child"}]}]}
            """)).ToArray();
        var bundle = AssetBundle.LoadFromMemory(data)!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["bundle_test_scene"], bundle.GetAllScenePaths());

        SceneManager.LoadScene("bundle_test_scene");
        var root = GameObject.Find("SceneRootFromBundle");
        Assert.NotNull(root);
        Assert.Equal("bundle_test_scene", root!.scene.name);
    }

    [Fact]
    public void Unloading_a_scene_bundle_removes_its_scene_but_not_a_later_one_of_the_same_name()
    {
        static byte[] SceneBundle(string root) => new AssetBundleBuilder().Add("bundle_gone_scene.scene", AssetKind.Scene, Encoding.UTF8.GetBytes(
            "{\"name\":\"bundle_gone_scene\",\"roots\":[{\"name\":\"" + root + "\"}]}")).ToArray();
        var first = AssetBundle.LoadFromMemory(SceneBundle("FromFirst"))!;
        Assert.NotNull(SceneManager.GetDefinition("bundle_gone_scene"));
        first.Unload(false);
        Assert.Null(SceneManager.GetDefinition("bundle_gone_scene"));

        var second = AssetBundle.LoadFromMemory(SceneBundle("FromSecond"))!;
        var stale = AssetBundle.LoadFromMemory(SceneBundle("FromStale"))!;
        var replaced = SceneManager.GetDefinition("bundle_gone_scene");
        second.Unload(true);
        Assert.Same(replaced, SceneManager.GetDefinition("bundle_gone_scene"));
        stale.Unload(false);
        Assert.Null(SceneManager.GetDefinition("bundle_gone_scene"));
    }
}
