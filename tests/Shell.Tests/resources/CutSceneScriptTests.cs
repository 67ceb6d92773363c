using System.Text;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Effects;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>The demo cut-scene as the scripts play it: loaded through the resource API, its end reported to a script function.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class CutSceneScriptTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();
    private readonly LuaState _lua = new();
    private static readonly string s_content = Content();

    public CutSceneScriptTests()
    {
        EngineBindings.Register(_lua);
        ResourceBindings.Register(_lua);
        Lanternfolk.Shell.Core.CoreBindings.Register(_lua);
        EffectsBindings.Register(_lua);
        // The demo bundle, built from the checkout's own sources.
        string dir = Path.Combine(s_content, "prefabs", "timeline", "demo_cutscene.bundle");
        var builder = new AssetBundleBuilder();
        foreach (var name in new[] { "demo_cutscene.prefab", "demo_cutscene_seq.json", "idle.anim", "run.anim" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name));
            builder.Add(name, AssetKinds.FromFile(name, bytes), bytes);
        }
        _fx.Fake.files[FakeAssetBackend.CachePath("prefabs/timeline/demo_cutscene")] = builder.ToArray();
    }

    public void Dispose()
    {
        TimelineManager.Clear();
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void The_demo_module_plays_the_cut_scene_and_its_end_reaches_the_script_once()
    {
        string module = File.ReadAllText(Path.Combine(s_content, "lua", "Common", "CutScene", "CutScene.lua"));
        _lua.DoString("CutScene = (function() " + module + " end)()");
        var r = _lua.DoString("""
            ends = {}
            local player = CutScene.Play(nil, function(data) ends[#ends + 1] = data end)
            return player ~= nil, player.duration, TimelineManager.director == player
            """);
        Assert.Equal(new object?[] { true, 3.0, true }, r);
        var title = GameObject.Find("Title");
        Assert.Null(title); // switched off until its clip starts at 0.25 s
        _fx.Frame(0.25f);
        _fx.Frame(0.25f);
        Assert.NotNull(GameObject.Find("Title"));
        for (int i = 0; i < 11; i++) _fx.Frame(0.25f);
        Assert.Equal(new object?[] { 1.0, "demo_cutscene" }, _lua.DoString("return #ends, ends[1]"));
        Assert.Null(GameObject.Find("demo_cutscene(Clone)") ?? GameObject.Find("demo_cutscene"));
        Assert.Equal(new object?[] { true }, _lua.DoString("return CommonUtils.LoadTimelinePrefeb('prefabs/timeline', 'nothing_here', nil) == nil"));
    }

    private static string Content()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new InvalidOperationException("checkout not found"), "content");
    }
}
