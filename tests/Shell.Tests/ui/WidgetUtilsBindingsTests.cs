/*
 * Runs Lua snippets against engine objects to check that the widget helpers can be reached from
 * script and hand back the right values. The constructor registers the bindings on a Lua state
 * that belongs to one test. A test then builds objects through the UI fixture, passes them in as
 * Lua globals, and compares what DoString returns or what the C# object holds afterwards.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class WidgetUtilsBindingsTests : IDisposable
{
    private readonly UiFixture _fx = new();
    private readonly LuaState _lua = new();

    public WidgetUtilsBindingsTests()
    {
        LuaEngineMath.Open(_lua);
        Lanternfolk.Shell.Script.EngineBindings.Register(_lua);
        Lanternfolk.Shell.Script.ToolkitBindings.Register(_lua);
        WidgetUtilsBindings.Register(_lua);
    }

    public void Dispose()
    {
        // The Lua state goes before the fixture, because its globals refer to objects built under
        // that fixture.
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void A_script_fits_a_picture_and_asks_for_an_unknown_component_by_name()
    {
        var tex = UiFixture.Child(_fx.Root.transform, "pic").AddComponent<UITexture>();
        tex.mainTexture = new Texture2D(256, 128);
        _lua.SetGlobal("tex", tex);
        _lua.SetGlobal("go", tex.gameObject);
        // A 256 × 128 picture set to width 100 gets height 50. The unknown type gives nil even
        // with the add flag set, and an object without particle systems has length 0.
        var r = _lua.DoString("local W = CoreScripts.Utilities.WidgetUtils; W.AdjustHeight(tex, 100); " +
                              "return tex.width, tex.height, W.GetComponent(go, 'Nope', true) == nil, W.GetParticleSystemLength(go.transform)");
        Assert.Equal([100.0, 50.0, true, 0.0], r);
    }

    [Fact]
    public void A_script_drop_callback_set_on_the_source_hears_the_clone_drop()
    {
        var item = UiFixture.Child(_fx.Panel("a").transform, "item");
        var l = item.AddComponent<UIDragDropListener>();
        l.cloneOnDrag = true;
        _fx.Frame();
        _lua.SetGlobal("l", l);
        _lua.DoString("drops = {}; l.onDragDrop = function(s) drops[#drops + 1] = s and s.name or 'none' end");
        // Dragging yields a clone, so the callback set on the source has to reach that clone. A
        // drop on nothing passes nil, which the script records as 'none'.
        var clone = (UIDragDropListener)l.StartDragging()!;
        clone.StopDragging(UiFixture.Child(_fx.Root.transform, "listB"));
        clone.StartDragging();
        clone.StopDragging(null);
        Assert.Equal(["listB", "none"], _lua.DoString("return drops[1], drops[2]"));
    }

    [Fact]
    public void Scripts_read_the_notch_margin_and_set_board_limits()
    {
        var ctr = UiFixture.Child(_fx.Root.transform, "board").AddComponent<UIRoleNameDepthCtr>();
        _lua.SetGlobal("ctr", ctr);
        var r = _lua.DoString("ctr.fMinScale = 0.5; return WidgetAdaptation.notchSupportOffset, WidgetAdaptation.GetWidgetOffset(), ctr.fMaxDepth");
        Assert.Equal(0.5f, ctr.fMinScale);
        Assert.Equal([0.0, 1.0, 300.0], r);
        // Scripts can read this margin, but assigning to it raises a script error.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("WidgetAdaptation.notchSupportOffset = 3"));
    }
}
