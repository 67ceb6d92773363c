using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class EffectsBindingsTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly LuaState _lua = new();
    private readonly UIRoot _root;

    public EffectsBindingsTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(32, 32, rasterize: false));
        _root = UIRoot.Create(32, 32);
        LuaEngineMath.Open(_lua);
        Lanternfolk.Shell.Script.EngineBindings.Register(_lua);
        EffectsBindings.Register(_lua);
        Lanternfolk.Shell.Script.EffectComponentNames.Register();
    }

    public void Dispose()
    {
        CameraGuideMaskEffect.StopGuideMaskEffect();
        _lua.Dispose();
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    [Fact]
    public void A_script_guides_to_the_objects_of_its_table_skipping_entries_that_are_not_objects()
    {
        var a = new GameObject("a") { layer = UIRoot.UILayer };
        var b = new GameObject("b") { layer = UIRoot.UILayer };
        _lua.SetGlobal("a", a);
        _lua.SetGlobal("b", b);
        var r = _lua.DoString("CameraGuideMaskEffect.ApplyGuideMaskEffect({a, 5, 'x', b}, false, 0.5) " +
                              "return a.layer, b.layer");
        int guide = ShellLayers.NameToLayer(ShellLayers.UIGuide);
        Assert.Equal([(double)guide, (double)guide], r);
        Assert.False(CameraGuideMaskEffect.instance!._useGuideMask);
        _lua.SetGlobal("fx", CameraGuideMaskEffect.instance);
        _lua.DoString("fx._useGuideMask = true; CameraGuideMaskEffect.StopGuideMaskEffect()");
        Assert.Null(CameraGuideMaskEffect.instance);
        Assert.Equal(UIRoot.UILayer, a.layer);
    }

    [Fact]
    public void A_script_starts_the_radial_blur_with_a_function_that_is_called_once()
    {
        var go = new GameObject("main");
        go.AddComponent<Camera>();
        _lua.SetGlobal("blur", go.AddComponent<CameraRadialBlurEffect>());
        _lua.DoString("calls = 0; blur.totleTime = 0.4; blur:SetEnable(true, function() calls = calls + 1 end)");
        _host.Step(0.05f, 10);
        Assert.Equal([1.0, 0.4], _lua.DoString("return calls, blur.totleTime").Select(v => Math.Round((double)v!, 4)).ToArray());
    }

    [Theory]
    [InlineData("ShowFPSInUI")]
    [InlineData("CameraRadialBlurEffect")]
    [InlineData("CameraWaterWaveEffect")]
    public void A_script_adds_a_rendering_component_by_its_name_and_finds_it_again(string name)
    {
        var go = new GameObject("host");
        go.AddComponent<Camera>();
        _lua.SetGlobal("go", go);
        var r = _lua.DoString($"local c = go:AddComponent('{name}') return c ~= nil and tostring(c) == tostring(go:GetComponent('{name}'))");
        Assert.Equal([true], r);
        Assert.Equal(name, go.GetComponents<Component>().Last().GetType().Name);
    }
}
