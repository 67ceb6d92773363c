/*
 * Checks small UI components, each in a scene built for the test: name boards and speech bubbles
 * that are layered and scaled by distance, a scratch card, a drag clone and a centring list. Board
 * and Card build the scenes that several tests share and hand back the parts to inspect. Some
 * tests call the component's method directly to see one step, others step frames to check that its
 * own update gets there. Where nothing should be written, a test first plants an odd value and
 * checks that it survives.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class SmallControllerTests : IDisposable
{
    private readonly UiFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The depth number is ten times the distance. The scale fits a straight fall from 1 at 16 to
    /// 0.2 at 46, so 31, halfway, gives 0.6; nearer or farther it stays at the end values.
    /// </summary>
    [Theory]
    [InlineData(16f, 160, 1f)]
    [InlineData(31f, 310, 0.6f)]
    [InlineData(46f, 460, 0.2f)]
    [InlineData(80f, 800, 0.2f)]
    [InlineData(5f, 50, 1f)]
    public void Name_boards_shrink_with_distance(float distance, int d, float scale)
    {
        var (ctr, _, _) = Board(distance);
        ctr.Refresh();
        Assert.Equal(d, ctr.iLastDynamicDepth);
        Assert.Equal(scale, ctr.transform.localScale.x, 4);
    }

    private (UIRoleNameDepthCtr ctr, UILabel label, Transform role) Board(float distance)
    {
        // The camera stays at the origin and the role is moved along z, so the distance equals z.
        var cam = new GameObject("cam").transform;
        var role = new GameObject("role").transform;
        role.position = new Vector3(0f, 0f, distance);
        var board = UiFixture.Child(_fx.Panel("names").transform, "board");
        var label = _fx.Label(board.transform, "Ada");
        var ctr = board.AddComponent<UIRoleNameDepthCtr>();
        ctr.uiLabels = [label];
        ctr.SetCamera(cam);
        ctr.SetRole(role);
        return (ctr, label, role);
    }

    [Fact]
    public void Label_depth_falls_with_distance_and_symbols_stay_just_above_it()
    {
        var (ctr, label, role) = Board(20f);
        var sym = label.gameObject.AddComponent<WidgetSymbolLabel>();
        var icon = UiFixture.Child(label.transform, "sym").AddComponent<UISprite>();
        ctr.Refresh();
        // At 200 the label gets 5 - 200 = -195, and the symbol sprite one more, so it is drawn
        // over its own label.
        Assert.Equal(-195, label.depth);
        Assert.Equal(-194, icon.depth);

        role.position = new Vector3(0f, 0f, 20.05f);   // still d = 200: nothing is written
        label.depth = 7;
        ctr.Refresh();
        Assert.Equal(7, label.depth);
        Assert.NotNull(sym);
    }

    [Fact]
    public void The_board_updates_every_refresh_time_of_physics_steps()
    {
        var (ctr, label, _) = Board(20f);
        _fx.Frame(6);       // 0.1 s: not yet
        Assert.Equal(-1, ctr.iLastDynamicDepth);
        // After 26 frames, about 0.43 s, the first update must have come; -1 above is the value
        // before it.
        _fx.Frame(20);
        Assert.Equal(200, ctr.iLastDynamicDepth);
        Assert.Equal(-195, label.depth);
    }

    private UIGuaKa Card(int texSize, int widgetSize) => Card(texSize, widgetSize, out _);

    /// <summary>
    /// The texture and the widget size are set before the component is added, so it starts from a
    /// finished picture. With 100 pixels on 200 units, one pixel covers two units. The caller gets
    /// the original texture to compare with the copy that is scratched.
    /// </summary>
    private UIGuaKa Card(int texSize, int widgetSize, out Texture2D original)
    {
        var tex = new Texture2D(texSize, texSize) { name = "card" };
        tex.Fill(new Color(0.5f, 0.5f, 0.5f, 1f));
        original = tex;
        var go = UiFixture.Child(_fx.Panel("card").transform, "card");
        var ui = go.AddComponent<UITexture>();
        ui.mainTexture = tex;
        ui.SetDimensions(widgetSize, widgetSize);
        return go.AddComponent<UIGuaKa>();
    }

    [Fact]
    public void A_scratch_disc_clears_exactly_the_pixels_within_the_radius_on_a_copy()
    {
        var card = Card(100, 200, out var shared);
        Assert.Same(card.scratchTexture, card.GetComponent<UITexture>()!.mainTexture);
        Assert.Equal((50, 50), card.PixelAt(Vector3.zero));

        card.ScratchAtLocal(Vector3.zero);
        var t = card.scratchTexture!;
        int cleared = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                int j = x - 50, i = y - 50;
                // Offsets run from -10 to 9, so the disc is not symmetric: (-10, 0) is cleared
                // since 100 <= 100, while (10, 0) is not.
                bool inDisc = j >= -10 && j <= 9 && i >= -10 && i <= 9 && j * j + i * i <= 100;
                Assert.True(inDisc == (t.GetPixel32(x, y).a == 0), $"pixel {x},{y}");
                if (inDisc) cleared++;
            }
        // 315 of the 10000 pixels fit, which gives a progress of 3.15; GetProgress cuts it to 3.
        Assert.Equal(MathF.Round(cleared / 10000f * 100f, 2), card.progress);
        Assert.Equal((int)card.progress, card.GetProgress());
        Assert.NotSame(shared, t);
        Assert.Equal(255, shared.GetPixel32(50, 50).a);  // the picture it came from is untouched

        card.ScratchAtLocal(Vector3.zero);                // transparent pixels count once
        Assert.Equal(MathF.Round(cleared / 10000f * 100f, 2), card.progress);
        card.Reset();
        Assert.Equal(0, card.GetProgress());
        Assert.Equal(255, t.GetPixel32(50, 50).a);
    }

    [Fact]
    public void ChangeTexture_scratches_a_copy_of_the_new_picture_with_its_own_size()
    {
        var card = Card(100, 200);
        var ui = card.GetComponent<UITexture>()!;
        var next = new Texture2D(40, 20);
        next.Fill(Color.white);
        // ChangeTexture takes the picture from the widget, so it is assigned first. The argument
        // becomes the reported progress until Reset brings it to 0.
        ui.mainTexture = next;
        card.ChangeTexture(50f);
        Assert.Equal(50, card.GetProgress());
        var t = card.scratchTexture!;
        Assert.NotSame(next, t);
        Assert.Equal((40, 20), (t.width, t.height));
        card.Reset();
        Assert.Equal(0, card.GetProgress());
        card.Brush(20, 10);
        Assert.Equal(255, next.GetPixel32(20, 10).a);
        Assert.Equal(0, t.GetPixel32(20, 10).a);
    }

    [Fact]
    public void A_drag_clone_reports_its_drop_to_the_source_callbacks()
    {
        var list = UiFixture.Child(_fx.Panel("lists").transform, "listA");
        var item = UiFixture.Child(list.transform, "item");
        item.AddComponent<UISprite>().SetDimensions(40, 40);
        var listener = item.AddComponent<UIDragDropListener>();
        listener.cloneOnDrag = true;
        var started = new List<GameObject>();
        var dropped = new List<GameObject?>();
        listener.onDragStart = g => started.Add(g);
        listener.onDragDrop = s => dropped.Add(s);
        _fx.Frame();

        // With cloneOnDrag the component returned belongs to a clone. The callbacks were set on
        // the source, yet they report the clone's start and drop.
        var dragged = Assert.IsType<UIDragDropListener>(listener.StartDragging());
        Assert.NotSame(listener, dragged);
        Assert.Single(started);
        Assert.Same(dragged.gameObject, started[0]);
        var surface = UiFixture.Child(_fx.Root.transform, "listB");
        dragged.StopDragging(surface);
        Assert.Equal([surface], dropped);
        // The clone does not clone again when dragged.
        Assert.False(dragged.cloneOnDrag);
    }

    [Fact]
    public void Centring_highlights_the_centred_child_once()
    {
        var root = UiFixture.Child(_fx.Root.transform, "grid");
        var anim = root.AddComponent<UIMotionAnimation>();
        // The children are told apart by name: the centred item shows imgSelect and hides imgBg.
        GameObject Item(string n)
        {
            var c = UiFixture.Child(root.transform, n);
            UiFixture.Child(c.transform, "imgSelect");
            UiFixture.Child(c.transform, "imgBg");
            return c;
        }
        var a = Item("a"); var b = Item("b");
        anim.OnCenter(b);
        Assert.Equal(Vector3.one, b.transform.localScale);
        Assert.Equal(0.9f, a.transform.localScale.x, 4);
        Assert.True(b.transform.Find("imgSelect")!.gameObject.activeSelf);
        Assert.False(b.transform.Find("imgBg")!.gameObject.activeSelf);
        Assert.False(a.transform.Find("imgSelect")!.gameObject.activeSelf);

        b.transform.localScale = new Vector3(2f, 2f, 2f);
        anim.OnCenter(b);                                   // same child: nothing runs again
        Assert.Equal(2f, b.transform.localScale.x);
    }

    [Fact]
    public void A_centre_on_child_list_reports_the_centred_item_by_name_when_the_spring_settles_and_highlights_it()
    {
        var view = UiFixture.Child(_fx.Root.transform, "view");
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        view.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Horizontal;
        var grid = UiFixture.Child(view.transform, "grid");
        // Inactive while the items, the link between the two components and the handler are set,
        // so that waking finds them in place. Item a lies at the centre of the view and is centred
        // first.
        grid.SetActive(false);
        var a = UiFixture.Child(grid.transform, "a");
        var b = UiFixture.Child(grid.transform, "b");
        b.transform.localPosition = new Vector3(120, 0, 0);
        foreach (var item in new[] { a, b }) { UiFixture.Child(item.transform, "imgSelect"); UiFixture.Child(item.transform, "imgBg"); }
        var centre = grid.AddComponent<MyUICenterOnChild>();
        var motion = grid.AddComponent<UIMotionAnimation>();
        motion.centerOnChild = centre;
        var finished = new List<string>();
        centre.onFinishedHandler = n => finished.Add(n);
        grid.SetActive(true);
        _fx.Frame(3);
        Assert.Equal("a", motion.nowObjName);
        Assert.Contains("a", finished);

        centre.CenterOn(b.transform);
        // 180 frames give the spring time to settle, since the finish is reported at its end; the
        // last entry is read because a is already in the list.
        _fx.Frame(180);
        Assert.Equal("b", finished[^1]);
        Assert.Equal("b", motion.nowObjName);
        Assert.Equal(0.9f, a.transform.localScale.x, 4);
        Assert.True(b.transform.Find("imgSelect")!.gameObject.activeSelf);
        var pressed = new List<string>();
        centre.onPressedHandler = n => pressed.Add(n);
        centre.onPressed();
        Assert.Equal(["b"], pressed);
    }

    [Fact]
    public void A_speech_bubble_layers_its_label_children_and_both_sprites_by_distance()
    {
        var cam = new GameObject("cam");
        // The bubble is given a role but no camera, so the camera has to be found through this
        // tag.
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var role = new GameObject("role").transform;
        role.position = new Vector3(0f, 0f, 31f);
        var bubble = UiFixture.Child(_fx.Panel("bubbles").transform, "bubble");
        var label = _fx.Label(bubble.transform, "hello");
        var inLabel = UiFixture.Child(label.transform, "icon").AddComponent<UISprite>();
        var ctr = bubble.AddComponent<UIRoleBubbleDepthCtr>();
        ctr.uiLabel = label;
        ctr.uiSprite = UiFixture.Child(bubble.transform, "tail").AddComponent<UISprite>();
        ctr.uiSpriteBg = UiFixture.Child(bubble.transform, "bg").AddComponent<UISprite>();
        ctr.SetRole(role);
        _fx.Frame(2);
        Assert.Equal(0.6f, bubble.transform.localScale.x, 4);
        // At 31 the number is 310: the label gets -308, the sprite inside it -307, and both outer
        // sprites -309, behind the text.
        Assert.Equal(2 - 310, label.depth);
        Assert.Equal(label.depth + 1, inLabel.depth);
        Assert.Equal((1 - 310, 1 - 310), (ctr.uiSprite.depth, ctr.uiSpriteBg.depth));
        bubble.SetActive(false);
        // Hiding lets go of the role, so SetRole is needed again before the bubble is reused.
        Assert.Null(ctr.trsRole);
    }
}
