using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UICopyTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_copied_screen_draws_on_its_own_and_shares_no_widget_state_with_the_original()
    {
        var panel = _s.Panel("screen");
        var atlas = UIScreen.Atlas("a", Color.red);
        var frame = UIScreen.Sprite(panel.transform, "frame", atlas, "box", -80, 0, 100, 60);
        frame.type = UIBasicSprite.Type.Sliced;
        var inner = UIScreen.Widget<UIWidget>(frame.transform, "inner", 0, 0, 10, 10);
        inner.SetAnchor(frame.gameObject, 5, 5, -5, -5);
        _s.Frame();

        var copyGo = UITools.AddChild(_s.root.gameObject, panel.gameObject);
        copyGo.transform.localPosition = new Vector3(160, 0, 0);
        var copy = copyGo.GetComponent<UIPanel>()!;
        var copyFrame = copyGo.transform.Find("frame")!.gameObject.GetComponent<UISprite>()!;
        var copyInner = copyFrame.transform.Find("inner")!.gameObject.GetComponent<UIWidget>()!;
        Assert.Equal("screen", copyGo.name);
        _s.Frame();

        Assert.Same(copy, copyFrame.panel);
        Assert.Single(copy.widgets, w => w is UISprite);
        Assert.Single(panel.widgets, w => w is UISprite);
        Assert.NotSame(frame.geometry, copyFrame.geometry);
        Assert.NotSame(inner.leftAnchor, copyInner.leftAnchor);
        Assert.Equal(9, copy.drawCalls[0].quadCount);
        Assert.Equal(9, panel.drawCalls[0].quadCount);

        copyFrame.SetDimensions(200, 60);
        copyInner.leftAnchor.target = copyFrame.transform;
        copyInner.rightAnchor.target = copyFrame.transform;
        copyInner.ResetAndUpdateAnchors();
        _s.Frame();
        Assert.Equal(100, frame.width);
        Assert.Equal(90, inner.width);
        Assert.Equal(190, copyInner.width);
        // Both panels draw the same atlas unclipped, one after the other: the backend batches them together.
        Assert.Equal(18, _s.backend.lastDrawCount);
        Assert.Equal(1, _s.backend.lastDrawCallCount);
    }
}
