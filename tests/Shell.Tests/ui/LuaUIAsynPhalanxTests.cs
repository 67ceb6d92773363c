/*
 * Checks that the grid builder hides its template on waking, logs an error naming its object when
 * none is set, and lets go of it when destroyed.
 */
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class LuaUIAsynPhalanxTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_missing_template_is_reported_after_the_object_name()
    {
        UiFixture.Child(_fx.Root.transform, "bag").AddComponent<LuaUIAsynPhalanx>();

        Assert.Contains("[error] bag  template 预设丢失关联！", _fx.Log.Lines);
    }

    [Fact]
    public void The_template_is_hidden_when_the_component_wakes_and_forgotten_when_it_goes()
    {
        var go = UiFixture.Child(_fx.Root.transform, "bag");
        var template = UiFixture.Child(go.transform, "cell");
        // Inactive first, so the template is assigned before the component wakes; otherwise the
        // error of the test above would be logged.
        go.SetActive(false);
        var p = go.AddComponent<LuaUIAsynPhalanx>();
        p.template = template;

        go.SetActive(true);
        Assert.False(template.activeSelf);
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Contains("template", StringComparison.Ordinal));

        Lanternfolk.Engine.Objects.Object.Destroy(p);
        // Destroy takes effect with the frame, so the reference is checked after it.
        _fx.Frame();
        Assert.Null(p.template);
    }
}
