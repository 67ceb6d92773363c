/*
 * Runs Lua chunks against the C# scene classes and checks the outcome on both sides, so a name or
 * property missing from the bindings shows up as a failed chunk or a wrong value. The constructor
 * registers the scene bindings and adds small read-only classes for engine objects that the chunks
 * handle. Tests hand objects over as Lua globals, run a chunk with DoString, and compare what it
 * returned with the state of the C# objects. The fixture supplies the frame loop that the scene
 * switch needs to finish.
 */
using CoreScripts;
using Lanternfolk.Lua;
using SceneLib;
using EngineScenes = Lanternfolk.Engine.Scenes.SceneManager;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneBindingsTests : IDisposable
{
    private readonly SceneFixture _fx = new();
    private readonly LuaState _lua = new();

    public SceneBindingsTests()
    {
        SceneBindings.Register(_lua);
        _lua.RegisterClass<GameObject>("GameObject").ReadOnlyProperty("name", g => g.name).ReadOnlyProperty("activeSelf", g => g.activeSelf);
        _lua.RegisterClass<Transform>("Transform").ReadOnlyProperty("name", t => t.name);
        _lua.RegisterClass<Camera>("Camera");
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine objects its globals refer to still exist.
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Scripts_enter_a_map_through_the_scene_manager_and_hear_its_progress_and_completion()
    {
        _fx.AddPackagedScene("town_01");
        // These are Lua globals, not locals, because the callbacks fire in later frames and the
        // second chunk reads the results after that.
        _lua.DoString("shown = {}; done = 0; mgr = SceneLib.SceneManager.GetIns(); " +
                      "mgr:InitScene('town_01', nil, nil, nil, function() done = done + 1 end, function(p) shown[#shown + 1] = p end)");
        _fx.Frame(4);
        // Lua numbers arrive as doubles, hence 1.0 for the counts. A packaged map gives a single
        // progress report, with the value 1.
        Assert.Equal(["town_01", 1.0, 1.0, 1.0], _lua.DoString("return mgr.curMapSceneId, done, #shown, shown[1]"));
        Assert.Equal("town_01", EngineScenes.GetActiveScene().name);
        Assert.Same(_fx.LoadMgr, _lua.DoString("return SceneLoadMgr.instance")[0]);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("mgr.curMapSceneId = 'x'"));
    }

    [Fact]
    public void Scripts_switch_touch_and_register_effects_by_table()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The camera stays at the origin looking along +z, so b at z = 10 is ahead of it and a at
        // z = -10 is behind it and gets switched off.
        b.transform.position = new Vector3(0f, 0f, 10f);
        a.transform.position = new Vector3(0f, 0f, -10f);
        _lua.SetGlobal("a", a);
        _lua.SetGlobal("b", b);
        // Two writes of true and one of false leave the touch counter at 2 - 1 = 1, so
        // disableTouch still reads true.
        var r = _lua.DoString("SceneControl.disableTouch = true; SceneControl.disableTouch = true; SceneControl.disableTouch = false; " +
                              "local M = CoreScripts.CameraSceneEffActiveMgr; M.maxActive = 64; M.InitScene(); " +
                              "M.AddActives({a, b}, 1, false); M.Update(1); " +
                              "return SceneControl.disableTouch, M.maxActive, a.activeSelf, b.activeSelf, M.IsEffInView(b)");
        Assert.Equal([true, 64.0, false, true, true], r);
        Assert.Same(cam, CameraSceneEffActiveMgr.camera);
        // The counter is static and still stands at 1 here.
        SceneControl.ResetDisableTouch();
    }

    [Fact]
    public void Scripts_tune_the_follower_and_the_fog_manager()
    {
        var follow = new GameObject("pet").AddComponent<SceneObjSmoothFollow>();
        var hero = new GameObject("hero").transform;
        var fog = new GameObject("fog").AddComponent<SceneFogSetting>();
        _lua.SetGlobal("f", follow);
        _lua.SetGlobal("hero", hero);
        _lua.SetGlobal("fog", fog);
        _lua.DoString("f.distance = 3; f.height = 2; f.width = 0; f.posDamping = 0.3; f.rotationDamping = 0.4; f.isFollow = false; f.target = hero; " +
                      "fog.fLerpTotalTime = 5; fog.defaultFogStartDistance = 12; fog.isOpenFog = false; SceneFogSetting.UpdateRegionFog(hero)");
        // Exact equality works because the double 0.3 from Lua, cast to float, gives the same bits
        // as 0.3f.
        Assert.Equal((3f, 2f, 0f, 0.3f, 0.4f, false), (follow.distance, follow.height, follow.width, follow.posDamping, follow.rotationDamping, follow.isFollow));
        Assert.Same(hero, follow.target);
        Assert.Equal((5f, 12f, false), (fog.fLerpTotalTime, fog.defaultFogStartDistance, fog.isOpenFog));
    }
}
