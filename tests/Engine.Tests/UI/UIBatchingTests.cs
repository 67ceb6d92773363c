using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIBatchingTests : IDisposable
{
    private readonly UIScreen _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class Sorter : IUIRenderQueueSorter
    {
        public UIWidget? target;
        public int seen = -1;
        public void UpdateRenderQueue() => seen = target?.drawCall?.renderQueue ?? -2;
    }

    [Theory]
    [InlineData(false, 2)]   // depths group the atlases: one call each
    [InlineData(true, 10)]   // depths alternate the atlases: every widget breaks the batch
    public void Widgets_of_one_atlas_next_in_depth_share_a_draw_call(bool interleave, int expectedCalls)
    {
        var panel = _s.Panel("p");
        var a = UIScreen.Atlas("a", Color.red);
        var b = UIScreen.Atlas("b", Color.blue);
        for (int i = 0; i < 10; i++)
        {
            bool useA = interleave ? i % 2 == 0 : i < 5;
            UIScreen.Sprite(panel.transform, "s" + i, useA ? a : b, "quarter", i * 10 - 50, 0, 8, 8, depth: i);
        }
        _s.Frame();
        Assert.Equal(expectedCalls, panel.drawCallCount);
        Assert.Equal(expectedCalls, _s.backend.lastDrawCallCount);
        Assert.Equal(10, _s.backend.lastDrawCount);
        for (int i = 1; i < panel.drawCallCount; i++)
            Assert.True(panel.drawCalls[i].depthStart >= panel.drawCalls[i - 1].depthEnd);
    }

    [Theory]
    [InlineData(true, true, 2, 1)]    // an interface camera draws the moved widget's layer: it leaves the panel's camera
    [InlineData(true, false, 3, 0)]   // only a scene camera draws that layer: the widget stays with its panel
    [InlineData(false, false, 3, 0)]  // nobody draws that layer: the widget stays with its panel
    public void A_widget_moved_to_a_layer_of_its_own_is_drawn_by_the_interface_camera_of_that_layer(bool layerCamera, bool interfaceCamera, int panelCameraQuads, int layerCameraQuads)
    {
        const int Own = 12;
        var panel = _s.Panel("p");
        var a = UIScreen.Atlas("a", Color.red);
        UIScreen.Sprite(panel.transform, "s0", a, "quarter", -40, 0, 8, 8, depth: 0);
        var moved = UIScreen.Sprite(panel.transform, "s1", a, "quarter", 0, 0, 8, 8, depth: 1);
        UIScreen.Sprite(panel.transform, "s2", a, "quarter", 40, 0, 8, 8, depth: 2);
        moved.gameObject.layer = Own;
        Camera? own = null;
        if (layerCamera)
        {
            own = new GameObject("own").AddComponent<Camera>();
            own.CopyFrom(_s.camera);
            own.cullingMask = 1 << Own;
            own.clearFlags = CameraClearFlags.Nothing;
            own.depth = _s.camera.depth + 1;
            if (interfaceCamera) own.gameObject.AddComponent<UICamera>().eventReceiverMask = 0;
        }
        _s.Frame();
        // The moved widget breaks the batch: one call per layer run.
        Assert.Equal(3, panel.drawCallCount);
        Assert.Equal(Own, panel.drawCalls[1].layer);
        int Quads(Camera cam)
        {
            var f = _s.host.lastFrame;
            for (int p = 0; p < f.passCount; p++)
                if (f.GetPass(p).camera == cam) return f.GetPass(p).commandCount;
            return 0;
        }
        Assert.Equal(panelCameraQuads, Quads(_s.camera));
        if (own is not null) Assert.Equal(layerCameraQuads, Quads(own));
    }

    [Fact]
    public void Draw_order_follows_depth_not_creation_and_a_sliced_sprite_is_nine_quads_in_one_call()
    {
        var panel = _s.Panel("p");
        var a = UIScreen.Atlas("a", Color.red);
        var top = UIScreen.Sprite(panel.transform, "top", a, "box", 0, 0, 40, 40, depth: 9);
        top.type = UIBasicSprite.Type.Sliced;
        UIScreen.Sprite(panel.transform, "under", a, "quarter", 0, 0, 8, 8, depth: 1);
        _s.Frame();
        var dc = Assert.Single(panel.drawCalls);
        Assert.Equal(10, dc.quadCount);
        Assert.Equal(8f, dc.GetQuad(0).rect.width);     // "under" first
        // Corner quads keep the 4-pixel border (bottom-left first); the centre stretches.
        Assert.Equal(new Rect(140, 136, 4, 4), dc.GetQuad(1).rect);
        Assert.Equal(new Rect(0f, 0.75f, 0.25f, 0.25f), dc.GetQuad(1).uv);
        Assert.Equal(new Rect(144, 104, 32, 32), dc.GetQuad(5).rect);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), dc.GetQuad(5).uv);
    }

    [Fact]
    public void Panels_draw_in_depth_order_with_rising_render_queues_and_sorters_hear_them()
    {
        var a = UIScreen.Atlas("a", Color.red);
        var high = _s.Panel("high", depth: 5);
        var low = _s.Panel("low", depth: 1);
        var w1 = UIScreen.Sprite(low.transform, "l", a, "quarter", 0, 0, 8, 8);
        UIScreen.Sprite(low.transform, "l2", UIScreen.Atlas("b", Color.blue), "quarter", 0, 0, 8, 8, depth: 2);
        var w2 = UIScreen.Sprite(high.transform, "h", a, "quarter", 0, 0, 8, 8);
        var sorter = new Sorter { target = w2 };
        high.AddRenderQueueSorter(sorter);
        _s.Frame();
        Assert.Equal(3000, w1.drawCall!.renderQueue);
        Assert.Equal(3001, low.drawCalls[1].renderQueue);
        Assert.Equal(3002, w2.drawCall!.renderQueue);
        Assert.Equal(3002, sorter.seen);
        // Commands reach the frame in that order: the high panel's red quad is last.
        var cmds = _s.host.lastFrame.commands;
        Assert.Same(a.texture, cmds[cmds.Count - 1].texture);
        Assert.Equal(3, _s.backend.lastDrawCallCount);

        high.renderQueue = UIPanel.RenderQueue.Explicit;
        high.startingRenderQueue = 4000;
        _s.Frame();
        Assert.Equal(4000, w2.drawCall!.renderQueue);
    }

    [Fact]
    public void Alpha_of_panel_and_parent_widgets_multiplies_into_the_quads_and_zero_alpha_draws_nothing()
    {
        var panel = _s.Panel("p");
        panel.alpha = 0.5f;
        var parent = UIScreen.Widget<UIWidget>(panel.transform, "group", 0, 0, 10, 10);
        parent.alpha = 0.5f;
        var sp = UIScreen.Sprite(parent.transform, "s", UIScreen.Atlas("a", Color.red), "quarter", 0, 0, 8, 8);
        sp.color = new Color(1f, 1f, 1f, 0.8f);
        _s.Frame();
        Assert.Equal(0.2f, panel.drawCalls[0].GetQuad(0).color.a, 4);
        parent.alpha = 0f;
        _s.Frame();
        Assert.Equal(0, panel.drawCallCount);
        Assert.False(sp.isVisible);
    }

    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, false, 0.25f, 140f, 100f, 10f, 40f)]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, true, 0.25f, 170f, 100f, 10f, 40f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, false, 0.5f, 140f, 120f, 40f, 20f)]
    public void Filled_sprites_cut_their_quad_to_the_fill_amount(UIBasicSprite.FillDirection dir, bool invert, float amount, float x, float y, float w, float h)
    {
        var panel = _s.Panel("p");
        var sp = UIScreen.Sprite(panel.transform, "bar", UIScreen.Atlas("a", Color.red), "box", 0, 0, 40, 40);
        sp.type = UIBasicSprite.Type.Filled;
        sp.fillDirection = dir;
        sp.invert = invert;
        sp.fillAmount = amount;
        _s.Frame();
        Assert.Equal(new Rect(x, y, w, h), panel.drawCalls[0].GetQuad(0).rect);
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_natural_size_and_a_texture_widget_uses_its_uv_rect()
    {
        var panel = _s.Panel("p");
        var tiled = UIScreen.Sprite(panel.transform, "t", UIScreen.Atlas("a", Color.red), "quarter", 0, 0, 20, 16);
        tiled.type = UIBasicSprite.Type.Tiled;
        var tex = new Texture2D(64, 32);
        var ut = UIScreen.Widget<UITexture>(panel.transform, "tex", 0, 0, 32, 32, depth: 1);
        ut.mainTexture = tex;
        ut.uvRect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        _s.Frame();
        Assert.Equal(2, panel.drawCallCount);
        Assert.Equal(6, panel.drawCalls[0].quadCount);   // 3 columns (8, 8, 4) × 2 rows
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), panel.drawCalls[1].GetQuad(0).uv);  // bottom-right quarter
        ut.MakePixelPerfect();
        Assert.Equal(32, ut.width);
        Assert.Equal(16, ut.height);
    }

    [Fact]
    public void A_tiny_tiled_sprite_over_a_huge_area_draws_stretched_and_warns_once()
    {
        var panel = _s.Panel("p");
        var atlas = UIScreen.Atlas("a", Color.red);
        var dot = new UISpriteData { name = "dot" };
        dot.SetRect(0, 0, 1, 1);
        atlas.AddSprite(dot);
        var tiled = UIScreen.Sprite(panel.transform, "huge-tiles", atlas, "dot", 0, 0, 1000, 1000);
        tiled.type = UIBasicSprite.Type.Tiled;
        var warnings = new List<string>();
        EngineLog.LogCallback hook = (m, _, t) => { if (t == LogType.Warning && m.StartsWith("huge-tiles", StringComparison.Ordinal)) lock (warnings) warnings.Add(m); };
        EngineLog.MessageReceived += hook;
        try
        {
            _s.Frame();
            Assert.Equal(1, panel.drawCalls[0].quadCount);
            Rect r = panel.drawCalls[0].GetQuad(0).rect;
            Assert.Equal((1000f, 1000f), (r.width, r.height));
            tiled.width = 900;
            _s.Frame();
            Assert.Equal(1, panel.drawCalls[0].quadCount);
            Assert.Single(warnings);
            // Back within the cap it tiles again: 100 × 100 one-pixel tiles.
            tiled.SetDimensions(100, 100);
            _s.Frame();
            Assert.Equal(UIBasicSprite.MaxTiles, panel.drawCalls[0].quadCount);
        }
        finally { EngineLog.MessageReceived -= hook; }
    }
}
