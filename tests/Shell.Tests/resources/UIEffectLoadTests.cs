/*
 * Loads a UI effect from a fixture template onto a small screen made of a parent and one sprite,
 * then checks what the effect carries and where it hangs. One test gets the effect as a return
 * value; the other passes a Lua function and has to pump the loader with Load before anything
 * arrives. The Lua state and the fixture are created per test and disposed after it.
 */
using CoreScripts.Utilities;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>UI effects loaded for a screen, at once and asynchronously with a script callback.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class UIEffectLoadTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();
    private readonly LuaState _lua = new();

    public UIEffectLoadTests() => _lua.RegisterClass<GameObject>("GameObject").ReadOnlyProperty("name", g => g.name);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    private static (Transform parent, UIWidget widget) Screen()
    {
        var parent = new GameObject("screen") { layer = UIRoot.UILayer };
        var widget = new GameObject("button") { layer = UIRoot.UILayer }.AddComponent<UISprite>();
        widget.transform.SetParent(parent.transform, false);
        return (parent.transform, widget);
    }

    /// <summary>
    /// Each pass steps the manager, completes the fake's pending work and steps the loader, so a
    /// request that needs several such rounds can finish within one call.
    /// </summary>
    private void Load(int steps = 4)
    {
        for (int i = 0; i < steps; i++)
        {
            ResourceMgr.Step();
            _fx.Fake.CompleteAll();
            _fx.Loader.Step();
        }
    }

    [Fact]
    public void An_effect_arrives_on_the_screen_layer_with_its_sorter_and_scale()
    {
        _fx.AddTemplate("effect/glow");
        var (parent, widget) = Screen();
        var fx = WidgetUtils.GetUIEffect("effect", "glow", parent, widget, 3, false, false, 2f, 0.5f)!;
        Assert.Equal(UIRoot.UILayer, fx.layer);
        var sort = fx.GetComponent<EffectWidgetDepthSort>()!;
        Assert.Same(widget, sort.target);
        Assert.Equal(3, sort.offset);
        Assert.Equal(new Vector3(2f, 0.5f, 1f), fx.transform.localScale);
        // The mask component is absent with the first flag false; the callback test passes true
        // and finds it.
        Assert.Null(fx.GetComponent<UIEffectMaskAdaption>());
    }

    [Fact]
    public void The_callback_gets_the_effect_and_a_released_one_sends_it_back_unpooled_with_the_error()
    {
        _fx.AddTemplate("effect/glow");
        var (parent, widget) = Screen();
        _lua.DoString("got = {}; function keep(go) got[#got + 1] = go end");
        WidgetUtils.GetUIEffect("effect", "glow", parent, widget, true, false, _lua.GetFunction("keep"));
        Load();
        Assert.True(1.0.Equals(_lua.DoString("return #got")[0]), _fx.Log.Text);
        var first = parent.Find("glow")!.gameObject;
        Assert.NotNull(first.GetComponent<UIEffectMaskAdaption>());

        var released = _lua.GetFunction("keep")!;
        WidgetUtils.GetUIEffect("effect", "glow", parent, widget, true, false, released);
        // The function is released before Load runs, so the request is still pending and completes
        // with no callback left to take it.
        released.Dispose();
        Load();
        _fx.Frame();
        Assert.Equal(1.0, _lua.DoString("return #got")[0]);
        Assert.Equal(1, _fx.Count("GetAsync：调用已被移除的LuaFunction回调"));
        Assert.Equal(0, ResourceMgr.PooledCount("effect/glow"));   // destroyed, not kept for reuse
        Assert.Equal(2, parent.childCount);                        // the button and the first effect
    }
}
