using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIClippingTests : IDisposable
{
    private readonly UIScreen _s = new(rasterize: true);

    public void Dispose() => _s.Dispose();

    private UIPanel Clipped(UIDrawCall.Clipping mode, Vector4 region, Vector2 softness, float x = 0f, float y = 0f)
    {
        var p = _s.Panel("clip");
        p.transform.localPosition = new Vector3(x, y, 0f);
        p.clipping = mode;
        p.baseClipRegion = region;
        p.clipSoftness = softness;
        return p;
    }

    [Fact]
    public void The_clip_region_maps_to_screen_pixels_with_offset_and_panel_position()
    {
        var p = Clipped(UIDrawCall.Clipping.SoftClip, new Vector4(10, 0, 100, 80), new Vector2(6, 4), x: 20f, y: 10f);
        p.clipOffset = new Vector2(5, -5);
        _s.Frame();
        Assert.True(p.GetScreenClip(out Rect clip, out Vector2 soft));
        // Centre: panel (20, 10) + region (10, 0) + offset (5, -5) = (35, 5) → pixel (195, 115).
        Assert.Equal(new Rect(195 - 50, 115 - 40, 100, 80), clip);
        Assert.Equal(new Vector2(6, 4), soft);
        Assert.Equal(new Vector4(15, -5, 100, 80), p.finalClipRegion);
        Assert.Equal(new Vector2(100, 80), p.GetViewSize());
        Assert.Equal(new Vector2(UIScreen.W, UIScreen.H), p.GetWindowSize());
        var wc = p.worldCorners;
        var proj = UIProjection.For(_s.camera);
        Vector2 bl = proj.WorldToPixel(wc[0]), tr = proj.WorldToPixel(wc[2]);
        Assert.InRange(bl.x, 144.99f, 145.01f);
        Assert.InRange(bl.y, 154.99f, 155.01f);
        Assert.InRange(tr.x, 244.99f, 245.01f);
        Assert.InRange(tr.y, 74.99f, 75.01f);
    }

    [Fact]
    public void A_hard_clip_has_no_soft_band_and_a_nested_panel_is_cut_by_its_parent_too()
    {
        var outer = Clipped(UIDrawCall.Clipping.HardClip, new Vector4(0, 0, 100, 100), new Vector2(8, 8));
        var inner = _s.Panel("inner", 1, outer.transform);
        inner.clipping = UIDrawCall.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(40, 0, 100, 20);
        inner.clipSoftness = new Vector2(2, 2);
        _s.Frame();
        Assert.True(outer.GetScreenClip(out Rect oc, out Vector2 os));
        Assert.Equal(Vector2.zero, os);
        Assert.Equal(new Rect(110, 70, 100, 100), oc);
        Assert.True(inner.GetScreenClip(out Rect ic, out _));
        Assert.Equal(Rect.MinMaxRect(150, 110, 210, 130), ic);
        Assert.True(inner.IsVisible(new Vector3(0f, 0f, 0f) + _s.root.transform.TransformPoint(new Vector3(45, 0, 0))));
        Assert.False(inner.IsVisible(_s.root.transform.TransformPoint(new Vector3(-20, 0, 0))));
        Assert.False(inner.IsVisible(_s.root.transform.TransformPoint(new Vector3(80, 0, 0))));
    }

    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(false, 80f, false)]     // outside the parent's region, though the panel itself does not clip
    [InlineData(true, 80f, false)]      // inside the panel's own wide region, outside the parent's
    [InlineData(true, 45f, true)]       // straddles the parent's edge
    public void A_widget_is_visible_only_inside_every_clip_region_above_it(bool innerClips, float x, bool visible)
    {
        var outer = Clipped(UIDrawCall.Clipping.HardClip, new Vector4(0, 0, 100, 100), Vector2.zero);
        var inner = _s.Panel("inner", 1, outer.transform);
        if (innerClips)
        {
            inner.clipping = UIDrawCall.Clipping.SoftClip;
            inner.baseClipRegion = new Vector4(0, 0, 300, 300);
        }
        var w = UIScreen.Widget<UIWidget>(inner.transform, "w", x, 0, 20, 20);
        _s.Frame();
        Assert.Equal(visible, inner.IsVisible(w));
    }

    [Theory]
    [InlineData(-20f, 30f, -20f, 30f, 0f, 0f)]       // inside: no move
    [InlineData(-80f, -30f, 0f, 20f, 30f, 0f)]      // left of the region: push right
    [InlineData(-60f, 80f, -20f, 30f, 0f, 0f)]      // wider than the region, covering it: stays
    [InlineData(10f, 200f, -20f, 30f, -60f, 0f)]    // wider, but its left edge inside: left edge goes to the region's
    [InlineData(-20f, 30f, 40f, 90f, 0f, -50f)]     // above: pull down
    public void Constrain_offset_brings_content_inside_the_region(float minX, float maxX, float minY, float maxY, float dx, float dy)
    {
        var p = Clipped(UIDrawCall.Clipping.HardClip, new Vector4(0, 0, 100, 80), Vector2.zero);
        Vector3 o = p.CalculateConstrainOffset(new Vector2(minX, minY), new Vector2(maxX, maxY));
        Assert.Equal(dx, o.x, 3);
        Assert.Equal(dy, o.y, 3);
    }

    [Fact]
    public void Soft_clipping_fades_pixels_across_the_band_and_cuts_outside()
    {
        var p = Clipped(UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, 100, 100), new Vector2(20, 20));
        UIScreen.Sprite(p.transform, "white", UIScreen.Atlas("w", Color.white), "quarter", 0, 0, 200, 200);
        _s.camera.clearFlags = CameraClearFlags.SolidColor;
        _s.camera.backgroundColor = Color.black;
        _s.Frame();
        var c = _s.backend.canvas;
        // Region spans x 110..210 at y 120 (the middle row); the band is 20 pixels wide.
        Assert.Equal(255, c.GetPixel(160, 120).r);
        Assert.Equal(0, c.GetPixel(105, 120).r);
        Assert.Equal(0, c.GetPixel(215, 120).r);
        Assert.InRange(c.GetPixel(120, 120).r, 115, 140);   // 10.5 of 20 pixels in
        Assert.InRange(c.GetPixel(111, 120).r, 5, 25);
        Assert.Equal(255, c.GetPixel(131, 120).r);
        // A widget wholly outside the region is not drawn at all.
        UIScreen.Sprite(p.transform, "far", UIScreen.Atlas("f", Color.red), "quarter", 150, 0, 20, 20);
        _s.Frame();
        Assert.Single(p.drawCalls);
    }
}
